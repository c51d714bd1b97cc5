using Microsoft.Extensions.Logging;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Account;

/// <summary>
/// The daily questionnaire: one answer group per question and a free comment. A submit adds the
/// answers to the feelings in memory and hands them to the day record, which stores and uploads them.
/// </summary>
public sealed class Questionnaire : Component
{
    /// <summary>One answer group per question, in question order.</summary>
    public ToggleHelperButtons[] toggleButtons = [];
    public InputField inputField = null!;

    /// <summary>Shown when a question has no answer; its own button closes it.</summary>
    public View errorPopup = null!;

    /// <summary>The popup's message: which questions still wait for an answer.</summary>
    public Text? errorMessage;

    /// <summary>The questions' text keys, in question order (named in the message).</summary>
    public string[] questionKeys = [];

    /// <summary>Where the answers go: <c>ExerciseLogic.SaveDailyProgressToServer</c>, which stores the day record, queues it and shows the menu (wired in the scene).</summary>
    public Action<DayQuestionnaireRequest>? saveDailyProgressToServer;

    /// <summary>Bound to the submit button.</summary>
    public void Submit()
    {
        // One questionnaire a day: the menu's button rests once it is sent, and so does this form.
        if (Exercises.ExerciseLogic.HasInstance && Exercises.ExerciseLogic.Instance.AnsweredToday)
        {
            var language = Localization.LanguageSystem.Instance;
            PopupManager.Instance.ShowPopup(language.GetValueByKey("QUESTIONNAIRE_ANSWERED_TODAY"), language.GetValueByKey("POPUP_INFORMATION"));
            UIManager.Instance.ShowScreen(ScreenType.MENU);
            return;
        }
        if (!CheckIfSubmittable()) return;
        if (saveDailyProgressToServer == null)
        {
            // Nothing is added that could not be kept.
            Services.CreateLogger("Questionnaire").LogError("The answers cannot be saved: the daily plan is not connected");
            return;
        }
        var numbers = toggleButtons.Select(t => t.currentlySelected).ToArray();
        var feelings = UserManager.Instance.questionareData;
        int day = Exercises.ExerciseLogic.HasInstance ? Exercises.ExerciseLogic.Instance.ProgrammeDay : 0;
        feelings.feelingDatas.Add(new FeelingData { feelingNumbers = numbers, day = day });
        feelings.comments.Add(inputField.Text);
        // Kept on the device at once for a signed-in patient: the chart shows the answers after a
        // restart too, not only after the next login. Answers given before any login stay unkept.
        if (UserManager.Instance.currentUserData.token.Length > 0)
            StoreGuard.Write(Services, "feelings", () => feelings.Save(Services.KeyValue));
        var request = new DayQuestionnaireRequest { numbers = (int[])numbers.Clone(), comment = inputField.Text };
        saveDailyProgressToServer(request);
    }

    private bool CheckIfSubmittable()
    {
        var open = Enumerable.Range(0, toggleButtons.Length).Where(q => toggleButtons[q].currentlySelected == -1).ToList();
        if (open.Count == 0) return true;
        if (errorMessage != null && Localization.LanguageSystem.HasInstance)
        {
            // Names each question still open, so the patient need not search the form for it.
            var language = Localization.LanguageSystem.Instance;
            var lines = new List<string> { language.GetValueByKey(open.Count == 1 ? "QUESTIONNAIRE_MISSING_ONE" : "QUESTIONNAIRE_MISSING_SOME") };
            lines.AddRange(open.Where(q => q < questionKeys.Length).Select(q => "• " + language.GetValueByKey(questionKeys[q])));
            errorMessage.Value = string.Join("\n", lines);
        }
        errorPopup.SetAsLastSibling();
        errorPopup.SetActive(true);
        return false;
    }
}
