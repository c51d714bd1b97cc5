/*
 * Tests the checks that `RegripServer.Build` makes on its settings, before any server runs. Each
 * row of `Wrong` goes through `Build` alone and must give a `SettingsException` with exactly the
 * listed text. The second test covers what single rows cannot: several wrong values in one
 * message, and values on the bounds that must pass.
 */
namespace Regrip.Server.Tests;

public class SettingsTests
{
    /// <summary>
    /// Many values lie one step outside their range, such as 1023 for a minimum of 1024 or 65 for a
    /// maximum of 64, so a bound that shifts by one is noticed. The last row is of another kind:
    /// 'many' cannot become an integer, so binding fails before there is a number to compare, and
    /// the message includes the configuration library's own wording.
    /// </summary>
    public static TheoryData<string, string, string> Wrong => new()
    {
        // setting, value, the one line the program prints
        { "Auth:TokenLifetimeDays", "0", "Auth:TokenLifetimeDays must be more than 0." },
        { "Auth:RateWindowSeconds", "0", "Auth:RateWindowSeconds must be at least 1." },
        { "Auth:LoginSlowdownSeconds", "-3", "Auth:LoginSlowdownSeconds must be at least 1." },
        { "Auth:ResetTokenLifetimeMinutes", "0", "Auth:ResetTokenLifetimeMinutes must be at least 1." },
        { "Auth:Argon2MemoryKiB", "4", "Auth:Argon2MemoryKiB must be between 8 and 1048576." },
        { "Auth:Argon2Iterations", "65", "Auth:Argon2Iterations must be between 1 and 64." },
        { "Auth:Argon2Parallelism", "4", "Auth:Argon2Parallelism must be 1 (libsodium computes one lane)." },
        { "Limits:MaxRequestBodyBytes", "1023", "Limits:MaxRequestBodyBytes must be at least 1024." },
        { "Limits:MaxSetsPerDay", "0", "Limits:MaxSetsPerDay must be at least 1." },
        { "Limits:MaxResultsPerDay", "0", "Limits:MaxResultsPerDay must be at least 1." },
        { "Limits:MaxAnswersPerQuestionnaire", "0", "Limits:MaxAnswersPerQuestionnaire must be at least 1." },
        { "Limits:MaxDaysPerUser", "0", "Limits:MaxDaysPerUser must be at least 1." },
        { "Limits:DataRequestsPerUser", "0", "Limits:DataRequestsPerUser must be at least 1." },
        { "Limits:DaysBeforeStart", "-1", "Limits:DaysBeforeStart must be at least 0." },
        { "Limits:DaysAfterToday", "-1", "Limits:DaysAfterToday must be at least 0." },
        { "Storage:ReserveMiB", "-1", "Storage:ReserveMiB must be at least 0." },
        { "Limits:MaxDaysPerUser", "many", "a setting has a value of the wrong kind: Failed to convert configuration value 'many' at 'Limits:MaxDaysPerUser' to type 'System.Int32'." },
    };

    [Theory]
    [MemberData(nameof(Wrong))]
    public void A_wrong_setting_is_named_with_its_allowed_range(string key, string value, string message)
    {
        var e = Assert.Throws<SettingsException>(() => RegripServer.Build([], new Dictionary<string, string?> { [key] = value }, hostConfiguration: false));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Every_wrong_setting_is_named_at_once_and_the_bounds_themselves_are_accepted()
    {
        var e = Assert.Throws<SettingsException>(() => RegripServer.Build([], new Dictionary<string, string?>
        {
            ["Auth:RateWindowSeconds"] = "0",
            ["Limits:MaxSetsPerDay"] = "0",
        }, hostConfiguration: false));
        // Exact equality also fixes the order of the complaints and the single space between them.
        Assert.Equal("Auth:RateWindowSeconds must be at least 1. Limits:MaxSetsPerDay must be at least 1.", e.Message);

        using var folder = new TempDataFolder();
        // Most of these values are the bounds themselves: 8, 64, 1024 and 0. The token lifetime
        // has no smallest value, only "more than 0", so 0.01 days, about 14 minutes, stands in and
        // shows that fractions are allowed.
        var app = RegripServer.Build([], new Dictionary<string, string?>
        {
            ["Storage:DataFolder"] = folder.Path,
            ["Auth:TokenLifetimeDays"] = "0.01",
            ["Auth:Argon2MemoryKiB"] = "8",
            ["Auth:Argon2Iterations"] = "64",
            ["Limits:MaxRequestBodyBytes"] = "1024",
            ["Limits:DaysBeforeStart"] = "0",
            ["Storage:ReserveMiB"] = "0",
        }, hostConfiguration: false);
        Assert.NotNull(app);
    }

    /// <summary>
    /// Only makes up a unique path and creates nothing; whatever appears there is removed on
    /// dispose.
    /// </summary>
    private sealed class TempDataFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "regrip-settings-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// `DirectoryNotFoundException` is an `IOException`, so a folder that was never created
        /// passes quietly, and so does a file still in use. A failed cleanup does not fail the
        /// test.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
