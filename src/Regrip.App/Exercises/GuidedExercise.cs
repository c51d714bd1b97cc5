using Regrip.App.Tracking;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// An exercise that only guides: the tracker shows the hand while the patient follows the
/// instruction of the starter page. Nothing is measured and no result is returned.
/// </summary>
public abstract class GuidedExercise : ExerciseBase
{
    public Text distanceText = null!;

    /// <summary>The exercise's clip, shown while it runs: the patient follows the movement it shows (scene; optional).</summary>
    public InstructionVideo? clip;

    public override void OnStart()
    {
        if (distanceText != null) distanceText.Value = "";
        StartTracking(withSegmentation: false);
    }

    public override void OnData(HandFrame landmarkList) { }

    public override void OnStop(out MeasuredImprovementData? improvement)
    {
        improvement = null;
        StopTracking(withSegmentation: false);
    }
}
