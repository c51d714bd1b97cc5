using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Regrip.Server.Protocol;
using Regrip.Server.Storage;

namespace Regrip.Server.Endpoints;

/// <summary>
/// The user's hand range record, day records, best improvements and feelings; each under the user data
/// policy (token, per-user request rate). Day records are bounded in size, date and count
/// (<see cref="LimitSettings"/>), which also bounds every download.
/// </summary>
public static class DataEndpoints
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/hand/create", SaveHand).RequireUserData().RequireRoom();
        api.MapGet("/hand", GetHand).RequireUserData();
        // Admitted in the handler, with the day's checks in the same call: one round trip less an upload.
        api.MapPost("/game/create", SaveDay).RequireUserData(countsInHandler: true).RequireRoom();
        api.MapGet("/game/improvement", GetImprovement).RequireUserData();
        api.MapGet("/feeling/all", GetFeelings).RequireUserData();
        api.MapGet("/game/all", GetDays).RequireUserData();
    }

    /// <summary>
    /// The earliest row time a download with <paramref name="since"/> sends. A row's time is taken
    /// before its write commits (a day upload waits for its group), and on PostgreSQL by the clock of
    /// the instance that wrote it: rows within <see cref="LimitSettings.RestoreClockSlackSeconds"/>
    /// before the version come again, and the device replaces them by date and place.
    /// </summary>
    internal static long From(Backend b, long since)
    {
        var slack = b.Settings.Limits.RestoreClockSlackSeconds
            ?? (string.Equals(b.Settings.Storage.Provider, "postgres", StringComparison.OrdinalIgnoreCase) ? 300 : 5);
        return Math.Max(0, since - Math.Max(0, slack));
    }

    /// <summary>The version a download hands out: the time it read at, so the next one asks for what came after.</summary>
    internal static long Version(Backend b, long since, ChangedRows changed) => Math.Max(Math.Max(since, changed.Version), b.Now);

    /// <summary>
    /// The "since" of a download: absent for the whole history in its first form (null), else a
    /// version a device kept (0 for everything), in the compact form.
    /// </summary>
    internal static long? Since(HttpContext ctx)
    {
        if (!ctx.Request.Query.TryGetValue("since", out var values)) return null;
        if (values.Count != 1 || !long.TryParse(values[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var since))
            throw new ProtocolError(StatusCodes.Status400BadRequest, "since must be a version the backend gave, or 0.", ErrorCodes.BodyInvalid);
        return since;
    }

    /// <summary>Every day record changed since the version asked with (all of them without one), compact.</summary>
    private static async Task<FileContentHttpResult> GetDays(HttpContext ctx, Backend b)
    {
        var userId = await b.RequireUserAsync(ctx);
        var since = Since(ctx) ?? 0;
        var changed = await b.Store.GetDaysChangedAsync(userId, From(b, since), ctx.RequestAborted);
        return Wire.AnswerChanges(ctx, "days", changed.Bodies, Version(b, since, changed));
    }

    private static async Task<FileContentHttpResult> SaveHand(HttpContext ctx, Backend b)
    {
        var userId = await b.RequireUserAsync(ctx);
        var hand = await Wire.ReadAsync<BasicMeasuredData>(ctx);
        hand.healthyHand ??= new MeasuredHandData();
        hand.sickHand ??= new MeasuredHandData();
        // Stored in the wire form, so the download gives back exactly what the application reads.
        await b.Store.SaveHandAsync(userId, ProtocolJson.Serialize(hand), b.Now, ctx.RequestAborted);
        return Wire.Ok();
    }

    /// <summary>A user who never uploaded gets a new record (nothing measured), which leads the application to the measurement.</summary>
    private static async Task<ContentHttpResult> GetHand(HttpContext ctx, Backend b)
    {
        var userId = await b.RequireUserAsync(ctx);
        var stored = await b.Store.GetHandAsync(userId, ctx.RequestAborted);
        return stored is null ? Wire.Answer(new BasicMeasuredData()) : Wire.AnswerText(stored);
    }

    /// <summary>
    /// One record per day: the same day sent again (a second questionnaire, or a queue entry repeated
    /// after a crash) replaces the earlier upload instead of counting twice.
    /// </summary>
    private static async Task<FileContentHttpResult> SaveDay(HttpContext ctx, Backend b, UserDataPolicy policy)
    {
        var day = await Wire.ReadAsync<TimeZoneSaveJSON>(ctx);
        var limits = b.Settings.Limits;
        var today = b.Today;
        day.date = Validation.RequireDate(day.date, "date");
        if (day.date.Length == 0)
            day.date = today;
        var dayLimits = await policy.AdmitDayUploadAsync(b, ctx, day.date);
        var userId = await b.RequireUserAsync(ctx);
        day.questionnaire ??= new DayQuestionnaireRequest();
        day.questionnaire.numbers ??= [];
        day.questionnaire.comment = Validation.RequireText(day.questionnaire.comment, "comment");
        day.sets = (day.sets ?? []).Select(s => s ?? new SetData()).ToArray();
        day.improvementPercents = (day.improvementPercents ?? []).Where(i => i is not null).ToList();
        day.skipped ??= [];
        Validation.RequireCount(day.skipped.Count, limits.MaxSetsPerDay, "skipped");
        if (day.skipped.Any(k => k < 0 || k >= limits.MaxSetsPerDay))
            throw new ProtocolError(StatusCodes.Status400BadRequest, "skipped holds entries of the day's sets only.", ErrorCodes.BodyInvalid);
        Validation.RequireCount(day.questionnaire.numbers.Length, limits.MaxAnswersPerQuestionnaire, "questionnaire.numbers");
        Validation.RequireCount(day.sets.Length, limits.MaxSetsPerDay, "sets");
        Validation.RequireCount(day.improvementPercents.Count, limits.MaxResultsPerDay, "improvementPercents");
        // Fractions of the healthy hand's range, as the application computes them: the best of them is
        // what the patient and the therapist are shown, so 1e30 or a negative would stand there for good.
        foreach (var r in day.improvementPercents)
            if (!IsFraction(r.fingerExtension) || !IsFraction(r.fingerFist) || !IsFraction(r.wristMovement) || !IsFraction(r.forearmMovement))
                throw new ProtocolError(StatusCodes.Status400BadRequest, "improvementPercents values must lie between 0 and 1.", ErrorCodes.BodyInvalid);

        var (startDate, known, days) = dayLimits
            ?? throw new ProtocolError(StatusCodes.Status401Unauthorized, "Your session has expired. Please log in again.", ErrorCodes.SessionExpired);
        if (!IsPlausibleDay(day.date, startDate, today, limits))
            throw new ProtocolError(StatusCodes.Status400BadRequest,
                $"date must lie between {limits.DaysBeforeStart} days before the programme's start and {limits.DaysAfterToday} days after today.", ErrorCodes.InvalidDate);
        if (!known && days >= limits.MaxDaysPerUser)
            throw TooManyDays(limits);

        var feeling = day.questionnaire.numbers.Length > 0 ? JsonSerializer.Serialize(day.questionnaire.numbers) : null;
        var results = day.improvementPercents;
        var row = new DayRow(day.date, ProtocolJson.SerializeCompact(day), feeling,
            Best(results, r => r.fingerFist), Best(results, r => r.wristMovement),
            Best(results, r => r.forearmMovement), Best(results, r => r.fingerExtension));
        try
        {
            await b.Days.SaveDayAsync(new DayWrite(userId, row, b.Now, known ? null : limits.MaxDaysPerUser), ctx.RequestAborted);
        }
        catch (DayCapReachedException)
        {
            // Other new days of the account were stored since the check above.
            throw TooManyDays(limits);
        }
        return Wire.Ok();
    }

    private static bool IsFraction(float value) => value is >= 0f and <= 1f;

    private static ProtocolError TooManyDays(LimitSettings limits) =>
        new(StatusCodes.Status409Conflict, $"No more than {limits.MaxDaysPerUser} days can be stored for one account.", ErrorCodes.TooManyDays);

    internal static bool IsPlausibleDay(string date, string startDate, string today, LimitSettings limits)
    {
        var d = Validation.ParseDate(date);
        var now = Validation.ParseDate(today)!.Value;
        var start = Validation.ParseDate(startDate) ?? now;
        var first = (start < now ? start : now).AddDays(-limits.DaysBeforeStart);
        var last = now.AddDays(limits.DaysAfterToday);
        return d >= first && d <= last;
    }

    private static float Best(List<MeasuredImprovementData> results, Func<MeasuredImprovementData, float> value) =>
        results.Count == 0 ? 0f : Math.Max(0f, results.Max(value));

    private static async Task<ContentHttpResult> GetImprovement(HttpContext ctx, Backend b)
    {
        var userId = await b.RequireUserAsync(ctx);
        var best = await b.Store.GetBestImprovementAsync(userId, ctx.RequestAborted);
        return Wire.Answer(new BestImprovementResponse { highestImprovement = best });
    }

    private static async Task<ContentHttpResult> GetFeelings(HttpContext ctx, Backend b)
    {
        var userId = await b.RequireUserAsync(ctx);
        var stored = await b.Store.GetFeelingsAsync(userId, ctx.RequestAborted);
        return Wire.Answer(new Feeling { feelings = stored.Select(s => JsonSerializer.Deserialize<int[]>(s) ?? []).ToList() });
    }
}
