using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>The run of one exercise: starter page, the timed set, finishing and skipping.</summary>
public sealed partial class ExerciseLogic
{
    /// <summary>The exercise components, by exercise number − 1 (scene).</summary>
    public ExerciseBase[] exercises = [];

    /// <summary>Line views over the hand; hidden at the end of every run (scene).</summary>
    public RectTransform[] fingerPositions = [];

    public View starterPage = null!;
    public View warningPage = null!;
    public InstructionVideo vp = null!;
    public Text titleText = null!;
    public Text descText = null!;

    /// <summary>Length of one set in seconds of frame time.</summary>
    public float excerciseDuration = 5f;

    public Slider sliderUI = null!;
    public View ui = null!;
    public Text ui_ExcerciseDesc = null!;

    public int currExerciseIndex;
    public int currSelectedIndex;
    public bool count;
    public float time;
    public MeasuredImprovementData? improvementListData;

    /// <summary>Resource name of an exercise's instruction clip.</summary>
    public static string ClipName(int _exerciseIndex) => "Exercises/" + _exerciseIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The patient chose position <paramref name="_index"/> of the current time slot.</summary>
    public void ActivateExercise(int _index)
    {
        if (!IsLaunched) return;
        currSelectedIndex = _index;
        currExerciseIndex = ExerciseNumber(currentTimeZoneIndex, _index) - 1;
        SetupStarter();
    }

    /// <summary>Opens the starter page of exercise number <paramref name="_index"/> + 1, outside the plan (a development aid).</summary>
    public void DebugActivateExercise(int _index)
    {
        currSelectedIndex = _index;
        currExerciseIndex = _index;
        SetupStarter();
    }

    private void SetupStarter()
    {
        var texts = starterData[currExerciseIndex];
        titleText.Value = LanguageSystem.Instance.GetValueByKey(texts.title);
        descText.Value = LanguageSystem.Instance.GetValueByKey(texts.desc);
        starterPage.SetAsLastSibling();
        starterPage.SetActive(true);
        // Tells the patient before starting that this device has no camera to follow the hand.
        warningPage.SetActive(!exercises[currExerciseIndex].measureHelper.handTracking.IsAvailable);
        vp.Load(ClipName(currExerciseIndex));
        vp.Play();
    }

    private void HideStarter()
    {
        ui.SetActive(false);
        vp.Pause();
        starterPage.SetActive(false);
        warningPage.SetActive(false);
        vp.Release();
    }

    /// <summary>The starter page's way back to the choice, without starting or skipping.</summary>
    public void CloseStarter() => HideStarter();

    /// <summary>Starts the chosen exercise (the starter page's start button).</summary>
    public void StartExercise()
    {
        ShowReading(null);
        exercises[currExerciseIndex].OnStart();
        ui_ExcerciseDesc.Value = LanguageSystem.Instance.GetValueByKey(starterData[currExerciseIndex].title);
        UIManager.Instance.ShowScreen(ScreenType.EXECISE_MEASURE);
        HideStarter();
        // A guided exercise keeps its clip in view (after the starter page gave the player back).
        if (exercises[currExerciseIndex] is GuidedExercise { clip: { } clip } && clip.Load(ClipName(currExerciseIndex))) clip.Play();
        count = true;
        time = 0f;
        sliderUI.Value = 0f;
        ui.SetActive(true);
        SpeakStart();
    }

    protected override void OnTick()
    {
        if (!count) return;
        time += Clock.DeltaTime;
        float progress = time / excerciseDuration;
        sliderUI.Value = progress;
        SpeakCount();
        if (progress >= 1f)
        {
            count = false;
            time = 0f;
            Finished();
        }
    }

    /// <summary>Ends the running set and counts it.</summary>
    public void Finished()
    {
        var exercise = exercises[currExerciseIndex];
        exercise.OnStop(out improvementListData);
        UIManager.Instance.ShowScreen(ScreenType.EXCERCISE_SELECT);
        EndOfRunViews();
        // A debug run of an exercise beyond the slot's five has no place in the day to count in.
        if (InSlot)
        {
            var data = timeZoneDatas[currentTimeZoneIndex];
            data.sets[currSelectedIndex] += 1;
            ColorExerciseButtonsIfSetsDone();
            SaveFinishedSet(improvementListData);
            SpeakFinished();
            RecordAngles(exercise, improvementListData);
            Report.DayHistory.Note(this, Services);
            RefreshChallenges();
            CheckIfChallengeFinished();
        }
        // The set was exercised and counts; a measuring run with too little held, checked data stored
        // no measurement, and the patient is asked to repeat it, with the reason.
        if (exercise is MeasuringExercise { RepeatReason: { } reason })
        {
            var language = LanguageSystem.Instance;
            PopupManager.Instance.ShowPopup(language.GetValueByKey(reason), language.GetValueByKey("REPEAT_TITLE"));
        }
        else if (exercise is MeasuringExercise { LastQuality: { } quality }) ShowReading(quality);
    }

    private void ShowReading(Tracking.ReadingQuality? quality) => ReadingJudged?.Invoke(quality);

    /// <summary>Shows the skip confirmation and pauses the running set's timer.</summary>
    public void SkipPopup()
    {
        var popup = PopupManager.Instance.skipObj;
        popup.SetAsLastSibling();
        popup.SetActive(true);
        count = false;
    }

    /// <summary>The skip popup's other choice: a set paused by it goes on where it stopped.</summary>
    public void ResumeExercise()
    {
        if (exercises.Length > 0 && exercises[currExerciseIndex].IsRunning) count = true;
    }

    /// <summary>Skips the chosen exercise for today (the skip popup's confirmation).</summary>
    public void SkipExercise()
    {
        Voice?.Hush();
        HideStarter();
        // Skipped from the starter page the exercise never ran: stopping it would report the previous run again.
        var exercise = exercises[currExerciseIndex];
        if (exercise.IsRunning) exercise.OnStop(out improvementListData);
        UIManager.Instance.ShowScreen(ScreenType.EXCERCISE_SELECT);
        EndOfRunViews();
        count = false;
        time = 0f;
        if (!InSlot) return;
        timeZoneDatas[currentTimeZoneIndex].isSkipped[currSelectedIndex] = true;
        Report.DayHistory.Note(this, Services);
        StoreSkips();
        ColorExerciseButtonsIfSetsDone();
        RefreshChallenges();
        CheckIfChallengeFinished();
    }

    /// <summary>
    /// The running screen's way back: the set stops without being counted or skipped, and the choice
    /// screen shows again (the exercise can be started anew).
    /// </summary>
    public void CancelExercise()
    {
        if (exercises.Length == 0) return;
        Voice?.Hush();
        var exercise = exercises[currExerciseIndex];
        if (exercise.IsRunning) exercise.OnStop(out _);
        count = false;
        time = 0f;
        ui.SetActive(false);
        EndOfRunViews();
        UIManager.Instance.ShowScreen(ScreenType.EXCERCISE_SELECT);
        RefreshChallenges();
    }

    private bool InSlot => currSelectedIndex >= 0 && currSelectedIndex < ExercisesPerSlot;

    private void EndOfRunViews()
    {
        foreach (var r in fingerPositions) r.View.SetActive(false);
        if (exercises.Length == 0) return;
        if (exercises[currExerciseIndex] is GuidedExercise { clip: { } clip }) clip.Release();
        foreach (var r in exercises[currExerciseIndex].measureHelper.handRects)
        {
            var image = r.View.GetComponent<Image>();
            if (image != null) image.Color = ExerciseBase.Transparent;
        }
    }
}
