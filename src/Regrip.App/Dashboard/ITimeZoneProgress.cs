namespace Regrip.App.Dashboard;

/// <summary>What the time-slot tiles read of today's exercise plan.</summary>
public interface ITimeZoneProgress
{
    /// <summary>The time slot chosen at launch (0..2).</summary>
    int CurrentTimeZoneIndex { get; }

    /// <summary>Every exercise of the slot has all its sets done.</summary>
    bool IsTimezoneFinished(int _timeZone);

    /// <summary>At least one set of the slot is done.</summary>
    bool HasStartedTimezone(int _timeZone);
}
