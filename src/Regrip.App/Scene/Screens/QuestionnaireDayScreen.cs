/*
 * Builds the daily questionnaire and hands its parts to a Questionnaire component, which does the
 * submitting. Build makes one card per entry of QuestionKeys, and Question fills each with a title
 * and a row of answer buttons governed by one ToggleHelperButtons. The groups, the comment field
 * and the error popup then go to the Questionnaire, along with a callback that passes the answers
 * to ExerciseLogic. Array positions tie it all together: group q belongs to question q, and
 * highlight a to answer a.
 */
using System.Numerics;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>The daily questionnaire: a card per question with five answer buttons, a comment and the submit button.</summary>
public static class QuestionnaireDayScreen
{
    /// <summary>The questions, in the order of the answers sent; each has the answers KEY_A1 .. KEY_A5.</summary>
    public static readonly string[] QuestionKeys = ["Q_PAIN", "Q_SWELLING", "Q_STIFFNESS", "Q_USE", "Q_MOOD"];

    /// <summary>
    /// Sets how many buttons are built, how wide they are and which answer keys are looked up, so a
    /// higher number also needs texts such as Q_PAIN_A6.
    /// </summary>
    public const int AnswersPerQuestion = 5;
    /// <summary>
    /// Has to hold what Question places: the title spans 14 to 66 and the answers 74 to 194, which
    /// leaves 10 below them.
    /// </summary>
    private const float CardHeight = 204f;
    private const float AnswerHeight = 120f;
    private const float AnswerGap = 12f;
    private const float AnswerTextSize = 28f;

    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, ScreenType.QUESTIONARE_DAY, "TITLE_QUESTIONARE_DAY", back: ScreenType.MENU);
        var body = s.Body;
        var col = new Column(body, top: Theme.Gap);
        col.Place(Ui.Label(body, "Intro", "QUESTIONNAIRE_INTRO", Theme.BodySize, Theme.TextSecondary, align: TextAnchor.MiddleLeft), 56, Theme.SmallGap);

        // Filled in the order of QuestionKeys, because the Questionnaire receives both arrays and
        // can match them only by position.
        var groups = new ToggleHelperButtons[QuestionKeys.Length];
        for (int q = 0; q < QuestionKeys.Length; q++)
        {
            var card = col.Place(Ui.Card(body, QuestionKeys[q]), CardHeight, 20);
            groups[q] = Question(card, QuestionKeys[q]);
        }

        var comment = AccountForms.Input(col, body, "Comment", "QUESTIONNAIRE_COMMENT", "QUESTIONNAIRE_COMMENT_PH", 1);
        col.Space(Theme.SmallGap);
        var submit = col.Place(Ui.PrimaryButton(body, "Submit", "BTN_SUBMIT"), Theme.ButtonHeight);

        // Its message is set when shown: the questions still open, by name.
        var error = Ui.Popup(s.Root, "Incomplete", "WARNING", null, height: 1000);
        error.Message.Alignment = TextAnchor.MiddleLeft;
        // Gets its references after all the cards exist, so the groups array is already complete
        // when it is handed over.
        var questionare = s.Root.AddComponent(new Questionnaire
        {
            toggleButtons = groups,
            inputField = comment,
            errorPopup = error.Root,
            errorMessage = error.Message,
            questionKeys = QuestionKeys,
            saveDailyProgressToServer = answers => ExerciseLogic.Instance.SaveDailyProgressToServer(answers),
        });
        // The button and the comment field's own submit event both lead to the same Submit, so
        // neither way skips its handling.
        submit.OnClick.AddListener(questionare.Submit);
        comment.OnSubmit.AddListener(_ => questionare.Submit());
        return s.Root;
    }

    // One question: its text on top, a row of answer buttons, each with a highlight shown while chosen.
    private static ToggleHelperButtons Question(View card, string key)
    {
        var title = Ui.Label(card, "Question", key, Theme.CaptionSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft);
        Ui.PlaceTop(title.View, 14, 52, Theme.Gap);

        var row = card.AddChild("Answers");
        Ui.PlaceTop(row, 74, AnswerHeight, Theme.Gap - 8);
        // One group per question, so choosing an answer in one card leaves the other cards' groups
        // alone.
        var group = row.AddComponent(new ToggleHelperButtons());
        var highlights = new View[AnswersPerQuestion];
        for (int a = 0; a < AnswersPerQuestion; a++)
        {
            var answerKey = $"{key}_A{a + 1}";
            var button = Ui.SecondaryButton(row, "A" + (a + 1), answerKey);
            var r = button.View.Rect;
            // Each button takes an equal share of the row's width: with five answers, a = 2 spans
            // 0.4 to 0.6. The cast matters, since integer division would give 0 here.
            r.AnchorMin = new Vector2(a / (float)AnswersPerQuestion, 0);
            r.AnchorMax = new Vector2((a + 1) / (float)AnswersPerQuestion, 1);
            // Makes each button 12 narrower than its share, which leaves a gap of 12 between
            // neighbours; the height stays that of the row.
            r.SizeDelta = new Vector2(-AnswerGap, 0);
            r.AnchoredPosition = Vector2.Zero;
            Restyle(button.View.Require("Label"));
            button.View.GetComponent<Image>()!.CornerRadius = Theme.InputRadius;

            // The chosen answer turns solid; the highlight covers the plain label.
            var chosen = button.View.AddChild("Chosen");
            chosen.Rect.Stretch();
            // The highlight lies over the button, so it takes no raycasts and presses still reach
            // the button beneath.
            chosen.AddComponent(new Image { Color = Theme.Accent, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.InputRadius, RaycastTarget = false });
            var chosenLabel = Ui.Label(chosen, "Label", answerKey, AnswerTextSize, Theme.TextOnAccent, bold: true);
            Restyle(chosenLabel.View);
            // Starts hidden, so no answer looks chosen before the patient presses one.
            chosen.SetActive(false);
            highlights[a] = chosen;

            // A copy for the closure: the loop variable is shared by all the handlers, and each
            // would otherwise call Select(5) once the loop had ended.
            int index = a;
            button.OnClick.AddListener(() => group.Select(index));
        }
        // The position in this array is the index given to Select, so both must keep the order of
        // the answers.
        group.selectedObjs = highlights;
        return group;
    }

    /// <summary>
    /// Used for the plain label and the highlight's label alike, so the text keeps its place and
    /// size when the highlight covers it.
    /// </summary>
    private static void Restyle(View label)
    {
        label.Rect.Stretch(8, 8, 4, 4);
        var text = label.RequireComponent<Text>();
        text.FontSize = AnswerTextSize;
        text.Wrap = true;
    }
}
