/*
 * Builds the list of answered questionnaires as an intro, a text for the empty case and one hidden
 * template row. The JourneyList component receives the template together with the row measures and
 * question keys, and fills the list at run time. As rows can outgrow the screen, it reports the
 * height it needs through a callback that raises the layout's minimum height.
 */
using Regrip.App.Dashboard;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>The patient's journey: every answered questionnaire, newest first. Back leads to the timeline.</summary>
public static class QuestionnaireJourneyScreen
{
    private const float RowHeight = 360;
    /// <summary>
    /// Rows start below the intro: its height of 110, with a margin above and a gap below. It must
    /// change together with the height given to the intro in Build.
    /// </summary>
    private const float Top = Theme.Margin + 110 + Theme.Gap;

    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, ScreenType.QUESTIONARY_JOURNEY, "TITLE_QUESTIONARY_JOURNEY", back: ScreenType.TIMELINE);
        var col = new Column(s.Body);
        col.Place(Ui.Label(s.Body, "Intro", "JOURNEY_INTRO", Theme.BodySize, Theme.TextSecondary, align: TextAnchor.MiddleLeft), 110, Theme.Gap);
        var empty = col.Place(Ui.Label(s.Body, "Empty", "JOURNEY_EMPTY", Theme.BodySize, Theme.TextPrimary, align: TextAnchor.MiddleLeft), 110);

        // The row every answered day is copied from.
        var row = Ui.Card(s.Body, "AnswerTemplate");
        // Placed by hand and not through the column, at the same Top and RowHeight that the
        // JourneyList gets for its rows.
        Ui.PlaceTop(row, Top, RowHeight);
        var inner = new Column(row, top: Theme.Gap, side: Theme.Gap);
        var title = inner.Place(Ui.PlainLabel(row, "Title", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft), 64, Theme.SmallGap);
        // Room for two lines: the German names make the five answers longer than one.
        var answers = inner.Place(Ui.PlainLabel(row, "Answers", Theme.BodySize, Theme.TextPrimary, align: TextAnchor.UpperLeft), 110, Theme.SmallGap);
        // Takes what the row has left: 360 less 64 for the title, 110 for the answers, two small
        // gaps between the texts and a gap at top and bottom.
        var comment = inner.Place(Ui.PlainLabel(row, "Comment", Theme.CaptionSize, Theme.TextSecondary, align: TextAnchor.UpperLeft), RowHeight - 64 - 110 - 2 * Theme.SmallGap - 2 * Theme.Gap, 0);
        foreach (var t in new[] { title, answers, comment })
        {
            // Shows the texts literally, so markup characters typed into a comment are not read as
            // formatting.
            t.RichText = false;
            t.Wrap = true;
        }
        // The template itself stays hidden; it exists only to be copied.
        row.SetActive(false);

        // The question keys follow the order of QuestionnaireDayScreen.QuestionKeys (pain,
        // swelling, stiffness, use, mood). The height callback never lets the layout shrink below
        // Theme.DesignBodyHeight, even for a short list.
        s.Root.AddComponent(new JourneyList
        {
            template = row,
            empty = empty.View,
            heightNeeded = h => { if (s.Layout != null) s.Layout.MinHeight = MathF.Max(Theme.DesignBodyHeight, h); },
            questionKeys = ["REPORT_Q_PAIN", "REPORT_Q_SWELLING", "REPORT_Q_STIFFNESS", "REPORT_Q_USE", "REPORT_Q_MOOD"],
            top = Top,
            rowHeight = RowHeight,
            gap = Theme.Gap,
        });
        return s.Root;
    }
}
