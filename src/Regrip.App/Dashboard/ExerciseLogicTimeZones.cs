/*
 * Forwards each progress query to the wrapped exercise logic and keeps no copy, so answers follow
 * its current state.
 */
using Regrip.App.Exercises;

namespace Regrip.App.Dashboard;

/// <summary>The time-slot tiles' view of the exercise logic.</summary>
public sealed class ExerciseLogicTimeZones(ExerciseLogic _logic) : ITimeZoneProgress
{
    public int CurrentTimeZoneIndex => _logic.CurrentTimeZoneIndex;
    public bool IsTimezoneFinished(int _timeZone) => _logic.IsTimezoneFinished(_timeZone);
    public bool HasStartedTimezone(int _timeZone) => _logic.HasStartedTimezone(_timeZone);
    /// <summary>
    /// Replaces the interface's default, which reports 0 until the whole slot is finished.
    /// </summary>
    public int ExercisesDone(int _timeZone) => _logic.ExercisesDone(_timeZone);
}
