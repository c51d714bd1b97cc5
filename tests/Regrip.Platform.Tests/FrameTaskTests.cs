using System.Collections;
using Regrip.Platform.Engine;
using Regrip.Testing;

namespace Regrip.Platform.Tests;

public class FrameTaskTests
{
    private sealed class Waiter : Component
    {
        public readonly List<string> Steps = new();
        public IEnumerator GameWait() { Steps.Add("start"); yield return new WaitForSeconds(1f); Steps.Add("game"); }
        public IEnumerator RealWait() { yield return new WaitForRealSeconds(1f); Steps.Add("real"); }
    }

    [Fact]
    public void Game_time_waits_pause_with_the_time_scale_and_real_time_waits_do_not()
    {
        using var host = new TestHost();
        var w = host.Scene.CreateView("w").AddComponent<Waiter>();
        host.RunFrames();
        w.StartTask(w.GameWait());
        w.StartTask(w.RealWait());
        Assert.Equal(["start"], w.Steps);
        host.Scene.Clock.TimeScale = 0;
        host.Advance(1.5f);
        Assert.Equal(["start", "real"], w.Steps);
        host.Scene.Clock.TimeScale = 1;
        host.Advance(1.1f);
        Assert.Equal(["start", "real", "game"], w.Steps);
    }

    [Fact]
    public void A_task_ends_when_its_view_is_hidden()
    {
        using var host = new TestHost();
        var v = host.Scene.CreateView("w");
        var w = v.AddComponent<Waiter>();
        var t = w.StartTask(w.GameWait());
        v.SetActive(false);
        host.Advance(2f);
        Assert.True(t.IsDone);
        Assert.Equal(["start"], w.Steps);
    }
}
