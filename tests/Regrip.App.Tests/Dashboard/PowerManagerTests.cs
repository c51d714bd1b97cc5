/*
 * Checks how touches, scrolling, screen levels and time stops change the frame pacing. The small
 * fixture builds a scene with a power manager, a screen with its helper and a list; its tests send
 * pointer input, advance exact amounts of time and compare the pacing triple with Max, Low or
 * Saving. The two classes after it use the whole app through MenuFixture to check the levels of
 * its screens and of a popup. Waits are placed just before and just after the 0.3 s settle time,
 * so a change to that time breaks them.
 */
using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.App.Tests.Dashboard;

/// <summary>The frame-rate policy on a small scene: one screen with a scrolling list, a fake pointer, exact frames.</summary>
public class PowerManagerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly PowerManager Power;
        public readonly PowerManagerHelper Helper;
        public readonly ScrollRect List;
        public readonly View Screen;
        public readonly View Condition;

        public Fixture(PowerStatus level = PowerStatus.POWER_SAVING, bool vsync = true)
        {
            var scene = Host.Scene;
            Power = scene.CreateView("PowerManager").AddComponent(new PowerManager { enableVSync = vsync });
            Screen = scene.CreateView("Screen");
            Screen.Rect.Stretch();
            var listView = Screen.AddChild("List");
            listView.Rect.Stretch();
            listView.AddComponent(new Image { Color = Color.White });
            var content = listView.AddChild("Content");
            // Much taller than the screen, so a drag or a fling has room to move the list.
            content.Rect.SizeDelta = new Vector2(1080, 6000);
            List = listView.AddComponent(new ScrollRect { Content = content.Rect });
            Helper = Screen.AddComponent(new PowerManagerHelper { ScreenStatus = level, scroll = List });
            Condition = scene.CreateView("Condition");
            // OnTimeStop depends on these views being shown; tests hide this one to block the
            // switch.
            Power.activeConditions = [Condition];
            // Lets the screen's level reach the pacing before a test reads it.
            Host.RunFrames(2);
        }

        public FakeFramePacing Pacing => Host.FramePacing;
        /// <summary>
        /// Read afresh from the pacing at each use, so it can be compared before and after a step.
        /// </summary>
        public (int fps, bool vsync, int interval) Level => (Pacing.TargetFrameRate, Pacing.VSync, Pacing.RenderInterval);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The triples are target frame rate, vertical sync and render interval. An interval of 1 draws
    /// each frame, and 60 draws one frame in 60.
    /// </summary>
    private static readonly (int, bool, int) Max = (120, true, 1);
    private static readonly (int, bool, int) Low = (30, false, 1);
    private static readonly (int, bool, int) Saving = (30, false, 60);
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void A_tap_on_a_power_saving_screen_runs_at_full_rate_during_it_and_for_0_3_s_after()
    {
        using var f = new Fixture();
        Assert.Equal(Saving, f.Level);

        f.Host.Scene.Input.PointerDown(Centre);
        f.Host.RunFrames(5);
        Assert.Equal(Max, f.Level);
        f.Host.Scene.Input.PointerUp(Centre);
        // 0.25 s after release is inside the 0.3 s settle time; the further 0.1 s makes 0.35 s and
        // passes it.
        f.Host.Advance(0.25f);
        Assert.Equal(Max, f.Level);
        f.Host.Advance(0.1f);
        Assert.Equal(Saving, f.Level);
    }

    [Fact]
    public void A_tap_between_two_frames_still_counts_as_a_touch()
    {
        using var f = new Fixture();
        // The pointer goes down and up with no frame between, so looking only at whether it is
        // held during a frame would miss it.
        f.Host.Scene.Input.Tap(Centre);
        f.Host.RunFrames();
        Assert.Equal(Max, f.Level);
    }

    [Fact]
    public void A_fling_keeps_the_rate_while_the_list_moves_and_0_3_s_after_it_stops()
    {
        using var f = new Fixture();
        var input = f.Host.Scene.Input;
        input.PointerDown(Centre);
        // Four moves of 60 units, one per frame, give the list the speed it keeps when released at
        // 240.
        for (int i = 1; i <= 4; i++)
        {
            input.PointerMove(Centre + new Vector2(0, 60 * i));
            f.Host.RunFrames();
            Assert.Equal(Max, f.Level);
        }
        input.PointerUp(Centre + new Vector2(0, 240));
        f.Host.Advance(0.5f);
        // The finger is up for longer than the settle time, but the list still glides.
        Assert.NotEqual(Vector2.Zero, f.List.Velocity);
        Assert.False(f.Helper.ConditionsFinished);
        Assert.Equal(Max, f.Level);

        // The settle time counts from the moment the list stops, not from the release: 0.2 s later
        // the rate holds, at 0.35 s it has dropped. The wait is limited to 900 frames.
        f.Host.RunUntil(() => f.List.Velocity == Vector2.Zero, 900);
        f.Host.Advance(0.2f);
        Assert.Equal(Max, f.Level);
        f.Host.Advance(0.15f);
        Assert.True(f.Helper.ConditionsFinished);
        Assert.Equal(Saving, f.Level);
    }

    [Fact]
    public void Without_a_shown_screen_level_the_rate_is_low_with_every_frame_drawn()
    {
        using var f = new Fixture(PowerStatus.MAX_FPS);
        Assert.Equal(Max, f.Level);
        // Hiding the screen takes its level out of force. The rate falls to Low rather than
        // Saving, so frames are still drawn one by one.
        f.Screen.SetActive(false);
        f.Host.RunFrames();
        Assert.Equal(Low, f.Level);
    }

    [Fact]
    public void OnTimeStop_switches_to_power_saving_after_0_3_s_of_real_time_only_when_its_conditions_are_shown()
    {
        using var f = new Fixture(PowerStatus.MAX_FPS);
        // While the list settles the screen's level does not apply, so a switch holds.
        f.List.ScrollBy(new Vector2(0, 100));
        // Scaled time stands still from here, so the later switch can only come from a timer on
        // real time.
        f.Host.Scene.Clock.TimeScale = 0;

        // With the condition hidden, even 0.5 s brings no switch.
        f.Condition.SetActive(false);
        f.Power.OnTimeStop();
        f.Host.Advance(0.5f);
        Assert.Equal(Max, f.Level);

        f.Condition.SetActive(true);
        // Called again because the earlier call had no effect. The switch is still pending at 0.25
        // s and done at 0.35 s.
        f.Power.OnTimeStop();
        f.Host.Advance(0.25f);
        Assert.Equal(Max, f.Level);
        f.Host.Advance(0.1f);
        Assert.Equal(Saving, f.Level);
    }

    [Fact]
    public void A_touch_within_0_3_s_of_OnTimeStop_cancels_the_switch()
    {
        using var f = new Fixture(PowerStatus.MAX_FPS);
        // The switch would be due at 0.3 s. The tap comes at 0.1 s, and the last check is at about
        // 0.35 s, only 0.25 s after the tap, so Max there means the switch was dropped.
        f.Power.OnTimeStop();
        f.Host.Advance(0.1f);
        f.Host.Scene.Input.Tap(Centre);
        f.Host.RunFrames();
        // Past the moment the switch was due, still inside the touch's settle time.
        f.Host.Advance(0.25f);
        Assert.True(f.Power.waitForUI);
        Assert.Equal(Max, f.Level);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Vertical_sync_at_full_rate_follows_the_setting(bool vsync)
    {
        using var f = new Fixture(PowerStatus.MAX_FPS, vsync);
        Assert.Equal((120, vsync, 1), f.Level);
    }
}

/// <summary>
/// Launches the app on the menu and checks that each screen has a power helper, that the menu's
/// helper is the current one, and that the pacing follows when another screen is shown.
/// </summary>
public class ScreenPowerLevelTests
{
    [Fact]
    public void Each_screen_of_the_app_declares_its_level_and_the_menu_saves_power()
    {
        using var f = new MenuFixture(new DateTime(2026, 3, 4, 10, 0, 0));
        var screens = f.Host.View(Regrip.App.Scene.SceneValues.ScreensView).Children;
        Assert.All(screens, s => Assert.NotNull(s.GetComponent<PowerManagerHelper>()));
        var menu = f.Host.View("Screens/MENU").RequireComponent<PowerManagerHelper>();
        Assert.Same(menu, PowerManager.Instance.currentScreen);
        Assert.NotNull(menu.scroll);
        Assert.Equal((30, false, 60), (f.Host.FramePacing.TargetFrameRate, f.Host.FramePacing.VSync, f.Host.FramePacing.RenderInterval));

        UIManager.Instance.ShowScreen(ScreenType.EXECISE_MEASURE);
        f.Host.RunFrames();
        // Vertical sync is left out here, as at full rate it follows a setting.
        Assert.Equal((120, 1), (f.Host.FramePacing.TargetFrameRate, f.Host.FramePacing.RenderInterval));
        UIManager.Instance.ShowScreen(ScreenType.LOGIN);
        f.Host.RunFrames();
        Assert.Equal((30, 1), (f.Host.FramePacing.TargetFrameRate, f.Host.FramePacing.RenderInterval));
    }
}

/// <summary>
/// Opens a popup on the resting menu, where only one frame in 60 is drawn and the message could
/// appear late. The popup must bring the interval to 1 at 30 frames a second, and hiding it must
/// restore 60.
/// </summary>
public class PopupPowerLevelTests
{
    [Fact]
    public void A_popup_opened_without_a_touch_is_drawn_every_frame_and_closing_it_gives_the_menu_its_level_back()
    {
        using var f = new MenuFixture(new DateTime(2026, 3, 4, 10, 0, 0));
        var pacing = f.Host.FramePacing;
        Assert.Equal(60, pacing.RenderInterval);
        PopupManager.Instance.ShowPopup("Server message");
        f.Host.RunFrames();
        Assert.Equal((30, 1), (pacing.TargetFrameRate, pacing.RenderInterval));
        PopupManager.Instance.popupObj.SetActive(false);
        f.Host.RunFrames();
        Assert.Equal((30, 60), (pacing.TargetFrameRate, pacing.RenderInterval));
    }
}
