using Regrip.Platform.Engine;

namespace Regrip.App.Tests.Dashboard;

/// <summary>The home's sections in the window's columns: a card shown only at times takes no room while hidden.</summary>
public class MenuColumnsTests
{
    private static float Top(MenuFixture f, string card) => f.Host.View(MenuFixture.Menu + card).Rect.WorldBounds.YMax;

    [Theory]
    [InlineData(1080, 1920)]   // one column: the note's room closes above the timeline
    [InlineData(3240, 1080)]   // three columns: the first column starts level with the others
    public void Without_a_therapists_note_the_timeline_card_starts_at_the_top(int width, int height)
    {
        using var f = new MenuFixture(new DateTime(2026, 12, 30, 18, 30, 0));
        f.Host.Scene.SetCanvasSize(width, height);
        f.Host.RunFrames(3);
        var note = f.Host.View(MenuFixture.Menu + "TherapistNote");
        Assert.False(note.ActiveSelf);
        float topWithout = Top(f, "TimelineCard");
        if (width > height) Assert.Equal(Top(f, "Gauges"), topWithout, 1);

        note.SetActive(true);
        f.Host.RunFrames(3);
        Assert.True(Top(f, "TimelineCard") < topWithout - 100, "the shown note makes room above the timeline");
        note.SetActive(false);
        f.Host.RunFrames(3);
        Assert.Equal(topWithout, Top(f, "TimelineCard"), 1);
    }
}
