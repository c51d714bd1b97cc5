using Regrip.Server.Portal;

namespace Regrip.Server.Tests;

public sealed class PatientReportTests
{
    private static RunFacts Run(string date, bool healthy, string hand) => new(DateOnly.ParseExact(date, "yyyy.MM.dd"), 1, healthy ? -1 : 0, healthy, [], hand);

    public static TheoryData<RunFacts[], string> Sides => new()
    {
        // no run names its hand (all from earlier versions): not recorded
        { [Run("2026.03.01", true, ""), Run("2026.03.02", false, "")], "" },
        // an exercise run names the injured hand
        { [Run("2026.03.01", true, ""), Run("2026.03.02", false, "left")], "left" },
        // only the healthy hand's measurement names its hand: the injured one is the other
        { [Run("2026.03.01", true, "left"), Run("2026.03.02", false, "")], "right" },
        // the patient corrected the side: the newest exercise run counts, whatever the list's order
        { [Run("2026.03.05", false, "right"), Run("2026.03.02", false, "left"), Run("2026.03.01", true, "right")], "right" },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_report_names_the_injured_hand_the_program_measured(RunFacts[] runs, string side)
        => Assert.Equal(side, PatientReports.InjuredSide(runs));
}
