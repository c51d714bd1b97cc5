/*
 * Checks the scene's tweens and the easing curves behind them. The frame length is set on the
 * host, so each frame moves a tween by a known fraction and the reported values can be computed
 * exactly.
 */
using Regrip.Platform.Tweening;
using Regrip.Testing;

namespace Regrip.Platform.Tests;

public class TweenerTests
{
    [Fact]
    public void OutQuad_tween_reports_eased_values_then_completes_once()
    {
        using var host = new TestHost { FrameSeconds = 0.25f };
        var values = new List<float>();
        int completed = 0;
        var t = host.Scene.Tweens.Value(0, 100, 1f, values.Add, () => completed++, Ease.OutQuad);
        host.RunFrames(6);
        // OutQuad is 1 - (1 - t)², so t = 0.25 gives 43.75. The tween ends in the fourth of six
        // frames, and the last two must report nothing.
        Assert.Equal([43.75f, 75f, 93.75f, 100f], values);
        Assert.Equal(1, completed);
        Assert.False(t.IsRunning);
        Assert.Equal(0, host.Scene.Tweens.Count);
    }

    [Fact]
    public void Game_time_tweens_pause_with_the_time_scale_real_time_ones_do_not_and_cancel_skips_completion()
    {
        using var host = new TestHost { FrameSeconds = 0.5f };
        float game = -1, real = -1;
        bool cancelledCompleted = false;
        host.Scene.Tweens.Value(0, 1, 1f, v => game = v, ease: Ease.Linear);
        host.Scene.Tweens.Value(0, 1, 1f, v => real = v, ease: Ease.Linear, realTime: true);
        var c = host.Scene.Tweens.Value(0, 1, 1f, _ => { }, () => cancelledCompleted = true);
        host.Scene.Clock.TimeScale = 0;
        host.RunFrames();
        // The paused tween still reported its start value, or this would be -1.
        Assert.Equal(0, game);
        Assert.Equal(0.5f, real);
        c.Cancel();
        host.Scene.Clock.TimeScale = 1;
        host.RunFrames(3);
        Assert.Equal(1, game);
        Assert.Equal(1, real);
        Assert.False(cancelledCompleted);

        float jumped = 0;
        var j = host.Scene.Tweens.Value(0, 5, 10f, v => jumped = v, () => jumped += 100);
        j.Complete();
        // The end value 5 is reported before completion adds 100; the other order would leave 5.
        Assert.Equal(105, jumped);
        var zero = host.Scene.Tweens.Value(0, 3, 0f, v => jumped = v);
        // A zero duration finishes inside the call, without a frame.
        Assert.Equal(3, jumped);
        Assert.False(zero.IsRunning);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutQuad, 2f, 1f)]
    public void Easing_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Apply(ease, t), 5);
}
