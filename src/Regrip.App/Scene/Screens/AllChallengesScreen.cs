using Regrip.App.Dashboard;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>All challenges of the programme: each milestone with its day and where the patient stands. Back leads to the timeline.</summary>
public static class AllChallengesScreen
{
    private const float RowHeight = 150;

    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, ScreenType.ALL_CHALLENGES, "TITLE_ALL_CHALLENGES", back: ScreenType.TIMELINE);
        var col = new Column(s.Body);
        col.Place(Ui.Label(s.Body, "Intro", "CHALLENGES_INTRO", Theme.BodySize, Theme.TextSecondary, align: TextAnchor.MiddleLeft), 110, Theme.Gap);
        var rows = new List<(string, Text, Text)>();
        foreach (var m in MenuScreen.Values.Milestones)
        {
            var key = m.ahead.Replace("MILESTONE_", "CHALLENGE_", StringComparison.Ordinal);
            var card = col.Place(Ui.Card(s.Body, key), RowHeight, Theme.SmallGap);
            var name = Ui.PlainLabel(card, "Name", Theme.BodySize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft);
            name.RichText = false;
            name.View.Rect.Stretch(Theme.Gap, 0, 0, 0);
            name.View.Rect.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
            var state = Ui.PlainLabel(card, "State", Theme.BodySize, Theme.Accent, align: TextAnchor.MiddleRight);
            state.RichText = false;
            state.View.Rect.Stretch(0, Theme.Gap, 0, 0);
            state.View.Rect.AnchorMin = new System.Numerics.Vector2(0.5f, 0);
            rows.Add((key, name, state));
        }
        if (s.Layout != null) s.Layout.MinHeight = col.Y;
        s.Root.AddComponent(new ChallengeList { rows = [.. rows] });
        return s.Root;
    }

    /// <summary>Gives the list the menu's timeline, whose milestone days it shows.</summary>
    public static void Wire(View challengesRoot, View menuRoot)
        => challengesRoot.RequireComponent<ChallengeList>().menu = menuRoot.RequireComponent<MenuManager>();
}
