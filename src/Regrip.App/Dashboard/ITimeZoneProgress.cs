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

    /// <summary>Exercises of the slot with all their sets done.</summary>
    int ExercisesDone(int _timeZone) => IsTimezoneFinished(_timeZone) ? ExercisesPerSlot : 0;

    /// <summary>Exercises in a slot.</summary>
    int ExercisesPerSlot => Exercises.ExerciseLogic.ExercisesPerSlot;
}
