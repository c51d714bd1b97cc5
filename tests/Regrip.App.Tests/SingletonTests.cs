/*
 * Pins what SingletonBase does with a duplicate: the first component stays Instance, and the later
 * one's whole view is removed once the frame has run.
 */
using Regrip.App;
using Regrip.Testing;

namespace Regrip.App.Tests;

public class SingletonTests
{
    private sealed class Manager : SingletonBase<Manager>
    {
        public int Awakes;
        protected override void OnAwake() => Awakes++;
    }

    [Fact]
    public void A_second_instance_keeps_the_first_as_Instance_and_is_gone_at_the_end_of_the_frame()
    {
        using var host = new TestHost();
        var first = host.Scene.CreateView("A").AddComponent<Manager>();
        var secondView = host.Scene.CreateView("B");
        var second = secondView.AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        // OnAwake runs on the duplicate too, so whatever a manager does there happens again.
        Assert.Equal(1, second.Awakes);
        Assert.NotNull(host.Scene.Find("B"));
        host.RunFrames();
        Assert.Null(host.Scene.Find("B"));
        Assert.Same(first, Manager.Instance);
    }
}
