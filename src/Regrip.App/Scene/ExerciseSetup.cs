using Regrip.App.Exercises;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>Gives <see cref="ExerciseLogic"/> its scene values and binds the skip and finished popups to the session flow.</summary>
public static class ExerciseSetup
{
    public static void Configure(ExerciseLogic logic)
    {
        logic.exerc = ExerciseValues.TimeSlots();
        logic.starterData = ExerciseValues.StarterTexts();
        logic.excerciseDuration = ExerciseValues.SetSeconds;
        logic.finishedSetColor = ExerciseValues.FinishedSetColor;
        logic.textNormalColor = ExerciseValues.TextNormalColor;
        logic.skipMarkColor = Theme.Error.ToHex();
    }

    /// <summary>Skip confirms the skip; cancel goes on with a paused set. Closing the finished popup returns to the menu.</summary>
    public static void WirePopups(PopupManager popups)
    {
        var skip = popups.skipObj.Require("Card/Confirm").RequireComponent<Button>();
        skip.OnClick.AddListener(() => ExerciseLogic.Instance.SkipExercise());
        var cancel = popups.skipObj.Require("Card/Close").RequireComponent<Button>();
        cancel.OnClick.AddListener(() => ExerciseLogic.Instance.ResumeExercise());
        var close = popups.finishedPopup.Require("Card/Close").RequireComponent<Button>();
        close.OnClick.AddListener(() => UIManager.Instance.ShowScreen(ScreenType.MENU));
    }
}
