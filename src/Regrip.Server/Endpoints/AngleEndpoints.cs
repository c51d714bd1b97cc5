using Microsoft.AspNetCore.Http.HttpResults;
using Regrip.Server.Protocol;
using Regrip.Server.Storage;

namespace Regrip.Server.Endpoints;

/// <summary>
/// The joint angles of measuring runs: one record per user, day and place in the day (a run sent
/// again, e.g. a queue entry repeated after a crash, replaces the earlier upload). Under the user
/// data policy and the day records' bounds (body size, plausible dates, days per account);
/// deleted with the account.
/// </summary>
public static class AngleEndpoints
{
    /// <summary>Most readings a run can carry (the app sends at most 34).</summary>
    public const int MaxReadings = 64;

    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/angle/create", SaveAngles).RequireUserData().RequireRoom();
        api.MapGet("/angle/all", GetAngles).RequireUserData();
    }

    private static async Task<FileContentHttpResult> SaveAngles(HttpContext ctx, Backend b)
    {
        var userId = await b.RequireUserAsync(ctx);
        var run = await Wire.ReadAsync<MeasuredAngleData>(ctx);
        run.date = Validation.RequireDate(run.date, "date");
        if (run.date.Length == 0)
            run.date = b.Today;
        // The day's fifteen places, or the healthy hand's measurement.
        if (run.exerciseIndex is < -1 or > 14)
            throw new ProtocolError(StatusCodes.Status400BadRequest, "exerciseIndex must lie between -1 and 14.", ErrorCodes.BodyInvalid);
        run.hand ??= "";
        if (run.hand is not ("" or MeasuredAngleData.LeftHand or MeasuredAngleData.RightHand))
            throw new ProtocolError(StatusCodes.Status400BadRequest, "hand must be \"left\", \"right\" or empty.", ErrorCodes.BodyInvalid);
        if (run.programmeDay is < 0 or > 100000)
            throw new ProtocolError(StatusCodes.Status400BadRequest, "programmeDay is out of range.", ErrorCodes.BodyInvalid);
        var readings = run.readings ?? [];
        if (readings.Count > MaxReadings)
            throw new ProtocolError(StatusCodes.Status400BadRequest, $"A run carries at most {MaxReadings} readings.", ErrorCodes.TooManyEntries);
        foreach (var r in readings)
        {
            if (r is null || !IsMeasureName(r.measure))
                throw new ProtocolError(StatusCodes.Status400BadRequest, "A reading's measure must be a name of capital letters and underscores.", ErrorCodes.BodyInvalid);
            if (!float.IsFinite(r.degrees) || MathF.Abs(r.degrees) > 360 || !float.IsFinite(r.spread) || r.spread is < 0 or > 720
                || !float.IsFinite(r.uncertainty) || r.uncertainty is < 0 or > 720)
                throw new ProtocolError(StatusCodes.Status400BadRequest, "A reading's degrees are out of range.", ErrorCodes.BodyInvalid);
            if (r.step is < 0 or > AngleReading.MaxStep)
                throw new ProtocolError(StatusCodes.Status400BadRequest, $"A reading's step is 0 or a step of the healthy hand's measurement, 1 to {AngleReading.MaxStep}.", ErrorCodes.BodyInvalid);
        }
        run.readings = readings;

        var limits = b.Settings.Limits;
        var user = await b.Store.GetUserAsync(userId, ctx.RequestAborted)
            ?? throw new ProtocolError(StatusCodes.Status401Unauthorized, "Your session has expired. Please log in again.", ErrorCodes.SessionExpired);
        if (!DataEndpoints.IsPlausibleDay(run.date, user.StartDate, b.Today, limits))
            throw new ProtocolError(StatusCodes.Status400BadRequest,
                $"date must lie between {limits.DaysBeforeStart} days before the programme's start and {limits.DaysAfterToday} days after today.", ErrorCodes.InvalidDate);
        var row = new AngleRow(run.date, run.exerciseIndex, run.healthyHand, ProtocolJson.SerializeCompact(run));
        if (!await b.Store.SaveAnglesAsync(userId, row, b.Now, limits.MaxDaysPerUser, ctx.RequestAborted))
            throw new ProtocolError(StatusCodes.Status409Conflict, $"No more than {limits.MaxDaysPerUser} days can be stored for one account.", ErrorCodes.TooManyDays);
        return Wire.Ok();
    }

    /// <summary>
    /// Without "since" the first form (every run, indented), which programs of earlier versions read;
    /// with it only the runs changed since that version, compact, with the version to ask with next.
    /// </summary>
    private static async Task<Results<ContentHttpResult, FileContentHttpResult>> GetAngles(HttpContext ctx, Backend b)
    {
        var userId = await b.RequireUserAsync(ctx);
        if (DataEndpoints.Since(ctx) is { } since)
        {
            var changed = await b.Store.GetAnglesChangedAsync(userId, DataEndpoints.From(b, since), ctx.RequestAborted);
            return Wire.AnswerChanges(ctx, "angles", changed.Bodies, DataEndpoints.Version(b, since, changed));
        }
        var stored = await b.Store.GetAnglesAsync(userId, ctx.RequestAborted);
        return Wire.Answer(new AngleRecords { angles = stored.Select(s => ProtocolJson.Deserialize<MeasuredAngleData>(s)!).ToList() });
    }

    private static bool IsMeasureName(string? name) =>
        name is { Length: > 0 and <= 40 } && name.All(c => c is (>= 'A' and <= 'Z') or '_');
}
