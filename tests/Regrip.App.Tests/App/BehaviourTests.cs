/*
 * Tests small view components one by one on a bare TestHost: toggle highlights, escape decoding,
 * real-time delays, enable events, platform views, a scrolling texture and the safe area. A test
 * builds its views, adds the component, and either checks at once or runs frames first. That
 * difference matters: some effects happen inside AddComponent, Show or a property setter, while
 * others need the next frame. Where time counts, FrameSeconds sets the frame length and so the
 * expected numbers.
 */
using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.App.Tests.App;

public class BehaviourTests
{
    [Fact]
    public void Select_shows_only_the_chosen_highlight_and_showing_again_clears_it()
    {
        using var host = new TestHost();
        var group = host.Scene.CreateView("Question");
        var highlights = Enumerable.Range(0, 4).Select(i => host.Scene.CreateView($"H{i}", group)).ToArray();
        var toggles = group.AddComponent(new ToggleHelperButtons { selectedObjs = highlights });
        // Adding the component has already hidden the highlights, with no frame run in between.
        Assert.All(highlights, h => Assert.False(h.ActiveSelf));

        toggles.Select(2);
        Assert.Equal(2, toggles.currentlySelected);
        Assert.Equal([false, false, true, false], highlights.Select(h => h.ActiveSelf));

        // Hiding and showing the group resets the selection to -1, meaning none, so a question
        // that is shown again does not carry an old choice.
        group.Hide();
        group.Show();
        Assert.Equal(-1, toggles.currentlySelected);
        Assert.All(highlights, h => Assert.False(h.ActiveSelf));
    }

    [Theory]
    [InlineData(@"Caf\u00e9", "Café")]
    [InlineData(@"\u00e9a", "\u0e9a")]             // following hex digits join the number
    [InlineData(@"\u1F600", "\uF600")]             // only the low 16 bits count
    [InlineData(@"a\u0041\u0042 b", "aAB b")]
    [InlineData(@"\uzz", @"\uzz")]                 // not a hexadecimal number: left as written
    [InlineData(@"\u123456789", @"\u123456789")]   // more than 32 bits: left as written
    [InlineData(@"\u", @"\u")]
    public void Escapes_decode_to_their_characters(string stored, string drawn)
    {
        using var host = new TestHost();
        var v = host.Scene.CreateView("Label");
        var label = v.AddComponent<Text>();
        var unicode = v.AddComponent<UnicodeInlineText>();
        // Setting Value decodes into the label at once, while reading it back gives the text as
        // stored, escapes included.
        unicode.Value = stored;
        Assert.Equal(drawn, label.Value);
        Assert.Equal(stored, unicode.Value);
    }

    [Fact]
    public void Text_written_into_the_label_by_other_code_is_decoded_before_drawing()
    {
        using var host = new TestHost();
        var v = host.Scene.CreateView("Label");
        // The label has its text before the decoder is added, so the decoder has to take over and
        // decode what it finds.
        var label = v.AddComponent(new Text { Value = @"Gr\u00fc\u00df!" });
        var unicode = v.AddComponent<UnicodeInlineText>();
        Assert.Equal("Grüß!", label.Value);

        label.Value = @"Caf\u00e9";
        // A direct write to the label is only noticed in a frame. The decoder then keeps the raw
        // text as its own Value and the label shows the decoded one.
        host.RunFrames();
        Assert.Equal("Café", host.TextOf("Label"));
        Assert.Equal(@"Caf\u00e9", unicode.Value);
    }

    [Fact]
    public void Overlapping_delays_fire_once_each_on_real_time_even_with_game_time_paused()
    {
        using var host = new TestHost();
        host.FrameSeconds = 0.1f;
        var delay = host.Scene.CreateView("Delay").AddComponent(new DelayAction { Delay = 2 });
        var fired = new List<double>();
        delay.OnDelayEnded.AddListener(() => fired.Add(host.Scene.Clock.RealTime));
        // With game time stopped, a delay counted on it would never end, so the two firings show
        // that real time is used.
        host.Scene.Clock.TimeScale = 0;

        delay.Trigger();
        host.Advance(1);
        // The second trigger comes at about 1 s while the first is still running. They end at
        // about 2 s and 3 s, so one has fired at 2.5 s and both by 3.5 s. A trigger that restarted
        // the delay would lose the first firing.
        delay.Trigger();
        host.Advance(1.5f);
        Assert.Single(fired);
        host.Advance(1);

        Assert.Equal(2, fired.Count);
        // The ranges leave room for the frame length of 0.1 s, since a delay can only be seen to
        // end in a frame.
        Assert.InRange(fired[0], 1.95, 2.15);
        Assert.InRange(fired[1], 2.95, 3.15);
    }

    [Fact]
    public void Enable_events_follow_shown_hidden_and_first_frame()
    {
        using var host = new TestHost();
        var calls = new List<string>();
        var v = host.Scene.CreateView("V");
        // The view is hidden before the component is added, so the first Show is a real change
        // that the listeners can hear.
        v.Hide();
        var e = v.AddComponent<EnableEvents>();
        e.OnEnableEvent.AddListener(() => calls.Add("shown"));
        e.OnDisableEvent.AddListener(() => calls.Add("hidden"));
        e.OnStartEvent.AddListener(() => calls.Add("start"));

        v.Show();
        host.RunFrames(2);
        v.Hide();
        v.Show();
        host.RunFrames();

        // The start event comes in a frame after the first showing and only once: the second Show
        // adds "shown" but no further "start".
        Assert.Equal(["shown", "start", "hidden", "shown"], calls);
    }

    [Fact]
    public void The_desktop_build_shows_the_android_views()
    {
        using var host = new TestHost();
        var android = host.Scene.CreateView("Android");
        var ios = host.Scene.CreateView("Ios");
        // The Android view starts hidden, so the component has to show it actively and cannot pass
        // by leaving things as they are.
        android.Hide();
        host.Scene.CreateView("Switch").AddComponent(new PlatformActivator { androidObjs = [android], iOSObjs = [ios] });
        Assert.True(android.ActiveSelf);
        Assert.False(ios.ActiveSelf);
    }

    [Fact]
    public void The_texture_scrolls_with_running_time_on_its_own_material()
    {
        using var host = new TestHost();
        var shared = new Material("stripes");
        var v = host.Scene.CreateView("Stripes");
        // A second image uses the same material, to reveal a change made to the shared one.
        var other = host.Scene.CreateView("Other").AddComponent(new Image { Material = shared });
        v.AddComponent(new Image { Material = shared });
        v.AddComponent(new MovingOffset { scrollSpeed = 0.5f });
        host.FrameSeconds = 0.25f;
        host.RunFrames(4);

        var own = v.GetComponent<Image>()!.Material!;
        // Four frames of 0.25 s make one second, and at a speed of 0.5 the offset is 0.5, along Y
        // only.
        Assert.Equal(0.5f, own.TextureOffset.Y, 3);
        Assert.Equal(0f, own.TextureOffset.X);
        // The other image's offset is still zero, so the scrolling was applied to a separate
        // material and not to the shared one.
        Assert.Equal(Vector2.Zero, other.Material!.TextureOffset);
    }

    [Fact]
    public void The_fitted_rectangle_follows_a_rotation_on_the_next_frame()
    {
        using var host = new TestHost();
        var panel = host.Scene.CreateView("Safe");
        panel.AddComponent<SafeAreaCustom>();
        host.Scene.SafeArea = new RectF(0, 108, 1080, 1704);
        host.RunFrames();
        // Anchors are fractions of the canvas. On a height of 1920 the area runs from 108 to 108 +
        // 1704 = 1812, and the full width gives 0 and 1.
        Assert.Equal(new Vector2(0, 108f / 1920), panel.Rect.AnchorMin);
        Assert.Equal(new Vector2(1, 1812f / 1920), panel.Rect.AnchorMax);

        // Canvas size and safe area change together, as in a rotation. The insets now lie left and
        // right: 96 and 96 + 1728 = 1824 out of 1920. Dividing by the old width of 1080 would give
        // wrong anchors.
        host.Scene.SetCanvasSize(1920, 1080);
        host.Scene.SafeArea = new RectF(96, 0, 1728, 1080);
        host.RunFrames();
        Assert.Equal(new Vector2(96f / 1920, 0), panel.Rect.AnchorMin);
        Assert.Equal(new Vector2(1824f / 1920, 1), panel.Rect.AnchorMax);
    }
}
