using Microsoft.Data.Sqlite;
using Regrip.Server.Storage;

namespace Regrip.Server.Tests;

/// <summary>The SQLite store's memory of each account's days answers as the file would, and never holds an uncommitted day.</summary>
public sealed class DayIndexTests
{
    private static DayWrite Write(long user, string date, int? maxDays = null) =>
        new(user, new DayRow(date, $"{{\"date\":\"{date}\"}}", null, 0, 0, 0, 0), 1, maxDays);

    private static void AssertLimits(DayLimits? limits, bool hasDate, int daysIfNew)
    {
        Assert.NotNull(limits);
        Assert.Equal((hasDate, daysIfNew), (limits.HasDate, limits.DaysIfNew));
    }

    [Fact]
    public void A_committed_day_is_counted_once_and_an_entry_is_served_only_while_recent()
    {
        var index = new DayIndex();
        Assert.True(index.Load(7, "2026.03.01", ["2026.03.02", "2026.03.04"], nowMs: 1000));
        Assert.True(index.TryGet(7, "2026.03.03", 1000, out var limits));
        AssertLimits(limits, false, 2);

        // Its own group added the day: known from now on, and sending it again adds nothing.
        index.Stored([Write(7, "2026.03.03"), Write(7, "2026.03.03"), Write(7, "2026.03.01")]);
        Assert.True(index.TryGet(7, "2026.03.03", 1000, out limits));
        AssertLimits(limits, true, 0);
        Assert.True(index.TryGet(7, "2026.03.05", 1000, out limits));
        AssertLimits(limits, false, 4);
        Assert.Equal("2026.03.01", limits.StartDate);

        // An account never loaded stays unknown: its first upload reads the file.
        index.Stored([Write(8, "2026.03.03")]);
        Assert.False(index.TryGet(8, "2026.03.03", 1000, out _));

        // Too old, or the clock went back: read again.
        Assert.True(index.TryGet(7, "2026.03.03", 1000 + DayIndex.MaxAgeMilliseconds - 1, out _));
        Assert.False(index.TryGet(7, "2026.03.03", 1000 + DayIndex.MaxAgeMilliseconds, out _));
        Assert.False(index.TryGet(7, "2026.03.03", 999, out _));

        index.Remove(7);
        Assert.False(index.TryGet(7, "2026.03.03", 1000, out _));
    }

    [Theory]
    [InlineData("2026.03.01", true, 20260301)]
    [InlineData("0000.00.00", true, 0)]
    [InlineData("2026-03-01", false, 0)] // another separator
    [InlineData("2026.3.1", false, 0)]   // without leading zeros: another text, so not the same number
    [InlineData("2026.03.0x", false, 0)]
    [InlineData("", false, 0)]
    public void Only_dates_of_the_wire_form_become_numbers(string date, bool valid, int number)
    {
        Assert.Equal(valid, DayIndex.TryNumber(date, out var n));
        if (valid) Assert.Equal(number, n);
    }

    [Fact]
    public void An_account_with_a_date_of_another_form_is_not_kept()
    {
        var index = new DayIndex();
        Assert.False(index.Load(7, "2026.03.01", ["2026.03.02", "2026-03-04"], 1000));
        Assert.False(index.TryGet(7, "2026.03.02", 1000, out _));
    }

    [Fact]
    public async Task The_store_answers_from_its_commits_a_refused_group_adds_nothing_and_a_deleted_account_is_gone()
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-dayindex-" + Guid.NewGuid().ToString("N"));
        var store = SqliteStore.ForFolder(folder);
        try
        {
            await store.InitializeAsync();
            var user = (await store.CreateUserAsync(new NewUser("a@example.org", "a@example.org", "hash", "2026.03.01", 0)))!.Value;
            await store.SaveDaysAsync([Write(user, "2026.03.02"), Write(user, "2026.03.03")]);
            // The first question reads the file; the answers after it come from the commits.
            AssertLimits(await store.GetDayLimitsAsync(user, "2026.03.04"), false, 2);
            await store.SaveDaysAsync([Write(user, "2026.03.04", maxDays: 3)]);
            AssertLimits(await store.GetDayLimitsAsync(user, "2026.03.04"), true, 0);

            // At the cap, a group with two new days is rolled back whole: neither day counts.
            await Assert.ThrowsAsync<DayCapReachedException>(() => store.SaveDaysAsync([Write(user, "2026.03.05", 4), Write(user, "2026.03.06", 4)]));
            AssertLimits(await store.GetDayLimitsAsync(user, "2026.03.05"), false, 3);
            AssertLimits(await store.GetDayLimitsAsync(user, "2026.03.06"), false, 3);

            Assert.Null(await store.GetDayLimitsAsync(user + 1, "2026.03.02"));
            Assert.True(await store.DeleteUserAsync(user, []));
            Assert.Null(await store.GetDayLimitsAsync(user, "2026.03.02"));
        }
        finally
        {
            store.Dispose();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
