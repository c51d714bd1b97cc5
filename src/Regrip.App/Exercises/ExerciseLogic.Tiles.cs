using System.Globalization;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>The time-slot cards of the choice screen and the dashboard's questions about them.</summary>
public sealed partial class ExerciseLogic
{
    // ---- queries of the dashboard ----

    /// <summary>Every exercise of the slot has its four sets (a skipped one is not done; one the therapist switched off is not due).</summary>
    public bool IsTimezoneFinished(int _timeZone)
    {
        var sets = timeZoneDatas[_timeZone].sets;
        for (int j = 0; j < sets.Length; j++)
            if (sets[j] < SetsPerExercise && !IsSwitchedOff(_timeZone, j)) return false;
        return true;
    }

    /// <summary>The therapist switched the exercise at this place off: it is not offered and not missed.</summary>
    public bool IsSwitchedOff(int _timeZone, int _position) =>
        Account.TherapistSharing.HasInstance && Account.TherapistSharing.Instance.IsOff(ExerciseNumber(_timeZone, _position));

    /// <summary>At least one exercise of the slot has a set done.</summary>
    public bool HasStartedTimezone(int _timeZone)
    {
        foreach (var s in timeZoneDatas[_timeZone].sets)
            if (s >= 1) return true;
        return false;
    }

    /// <summary>Exercises of the slot with all their sets done.</summary>
    public int ExercisesDone(int _timeZone) => timeZoneDatas[_timeZone].sets.Count(s => s >= SetsPerExercise);

    /// <summary>Exercises of the slot skipped today and not done.</summary>
    public int ExercisesSkipped(int _timeZone)
    {
        var d = timeZoneDatas[_timeZone];
        int n = 0;
        for (int j = 0; j < d.sets.Length; j++) if (d.isSkipped[j] && d.sets[j] < SetsPerExercise && !IsSwitchedOff(_timeZone, j)) n++;
        return n;
    }

    /// <summary>Today's questionnaire has been sent (it is in today's day record).</summary>
    public bool AnsweredToday => timeZoneSaveJson.date == Today && timeZoneSaveJson.questionnaire.numbers.Length > 0;

    /// <summary>What the day held, for the finished popup: everything done, part of it, or nothing but skips.</summary>
    public string FinishedMessageKey()
    {
        int done = 0, skipped = 0;
        for (int i = 0; i < timeZoneDatas.Length; i++) { done += ExercisesDone(i); skipped += ExercisesSkipped(i); }
        if (done == 0) return "FINISHED_MESSAGE_ALL_SKIPPED";
        return skipped > 0 ? "FINISHED_MESSAGE_SOME_SKIPPED" : "FINISHED_MESSAGE";
    }

    // ---- the choice screen ----

    private string LabelText(int i, int j)
    {
        var data = timeZoneDatas[i];
        int n = ExerciseNumber(i, j);
        string name = n >= 1 && n <= starterData.Length ? LanguageSystem.Instance.GetValueByKey(starterData[n - 1].title) : "?";
        if (IsSwitchedOff(i, j)) return name + " – " + LanguageSystem.Instance.GetValueByKey("EXERCISE_SWITCHED_OFF");
        // Counted in sets, and said so: the menu's tiles count exercises.
        string progress = LanguageSystem.Instance.GetValueByKey("EXERCISE_SET_PROGRESS")
            .Replace("{0}", data.sets[j].ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", SetsPerExercise.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        string text = name + " (" + progress + ")";
        if (data.isSkipped[j] && data.sets[j] < SetsPerExercise) text += " <color=" + skipMarkColor + "><b>!</b></color>";
        return text;
    }

    /// <summary>Redraws the buttons and labels of all time slots (bound to the choice screen's showing).</summary>
    public void RefreshTimeZoneData()
    {
        if (!IsLaunched) return;
        for (int i = 0; i < timeZoneDatas.Length; i++)
        {
            var data = timeZoneDatas[i];
            for (int j = 0; j < data.exercises.Length; j++)
                data.buttons[j].Interactable = i == currentTimeZoneIndex && !IsSwitchedOff(i, j);
            for (int j = 0; j < data.exercises.Length; j++)
            {
                data.exercises[j].Value = LabelText(i, j);
                var image = ButtonImage(data.buttons[j]);
                if (IsSwitchedOff(i, j))
                {
                    data.exercises[j].Color = textNormalColor.WithAlpha(0.55f);
                    if (image != null) image.Color = Color.White.WithAlpha(0.6f);
                }
                else if (data.sets[j] < SetsPerExercise)
                {
                    data.exercises[j].Color = textNormalColor;
                    if (image != null) image.Color = Color.White;
                }
                else
                {
                    data.buttons[j].Enabled = false;
                    if (image != null) image.Color = finishedSetColor;
                    data.exercises[j].Color = Color.White;
                }
            }
            if (i < timeZoneGroups.Length) timeZoneGroups[i].Alpha = i == currentTimeZoneIndex ? 1f : 0.5f;
            if (i < currentBadges.Length) currentBadges[i].SetActive(i == currentTimeZoneIndex);
        }
        RefreshPlanNotice();
    }

    private void RefreshPlanNotice()
    {
        if (planNotice == null) return;
        string? key = ProgrammeComplete ? "EXERCISE_PROGRAMME_COMPLETE" : planProblems.Count > 0 ? "EXERCISE_PLAN_DAMAGED" : null;
        planNotice.View.SetActive(key != null);
        if (key != null) planNotice.Value = LanguageSystem.Instance.GetValueByKey(key);
    }

    /// <summary>Sets the label texts of every slot; colours and interactivity stay.</summary>
    private void RefreshChallenges()
    {
        for (int i = 0; i < timeZoneDatas.Length; i++)
            for (int j = 0; j < timeZoneDatas[i].exercises.Length; j++)
                timeZoneDatas[i].exercises[j].Value = LabelText(i, j);
    }

    private void ColorExerciseButtonsIfSetsDone()
    {
        var data = timeZoneDatas[currentTimeZoneIndex];
        if (data.sets[currSelectedIndex] < SetsPerExercise) return;
        var button = data.buttons[currSelectedIndex];
        button.Enabled = false;
        var image = ButtonImage(button);
        if (image != null) image.Color = finishedSetColor;
        data.exercises[currSelectedIndex].Color = Color.White;
        data.sets[currSelectedIndex] = SetsPerExercise;
    }

    private static Image? ButtonImage(Button b) => b.TargetGraphic as Image ?? b.View.GetComponent<Image>();

    /// <summary>After a run: when every exercise of the slot is done or skipped, the menu or (after the last slot) the finished popup.</summary>
    private void CheckIfChallengeFinished()
    {
        Utils.SetActive(deactivateOnStop, false);
        var data = timeZoneDatas[currentTimeZoneIndex];
        for (int j = 0; j < data.sets.Length; j++)
            if (data.sets[j] <= SetsPerExercise - 1 && !data.isSkipped[j] && !IsSwitchedOff(currentTimeZoneIndex, j)) return;
        if (currentTimeZoneIndex == LastTimeSlot) PopupManager.Instance.ShowFinishedPopup(FinishedMessageKey());
        else UIManager.Instance.ShowScreen(ScreenType.MENU);
    }
}
