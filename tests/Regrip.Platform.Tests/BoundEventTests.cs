/*
 * Checks, with a log and a counter, which listeners an invoke reaches when the list changes or
 * holds duplicates.
 */
using Regrip.Platform.Engine;

namespace Regrip.Platform.Tests;

public class BoundEventTests
{
    [Fact]
    public void Listeners_added_or_removed_during_an_invoke_take_effect_from_the_next_one()
    {
        var ev = new BoundEvent<int>();
        var log = new List<string>();
        Action<int> late = v => log.Add("late" + v);
        Action<int> second = v => log.Add("second" + v);
        Action<int>? first = null;
        // Both removals and the addition happen mid-invoke, yet "second1" is still logged and
        // "late1" is not.
        first = v => { log.Add("first" + v); ev.RemoveListener(first!); ev.RemoveListener(second); ev.AddListener(late); };
        ev.AddListener(first);
        ev.AddListener(second);
        ev.Invoke(1);
        Assert.Equal(["first1", "second1"], log);
        log.Clear();
        ev.Invoke(2);
        Assert.Equal(["late2"], log);
        Assert.Equal(1, ev.Count);

        var plain = new BoundEvent();
        plain.Invoke(); // no listeners: skipped
        int n = 0;
        Action a = () => n++;
        plain.AddListener(a);
        plain.AddListener(a);
        // Removing takes away one of the two registrations, so the invoke raises n to 1, not 2 or
        // 0.
        plain.RemoveListener(a);
        plain.Invoke();
        Assert.Equal(1, n);
        plain.RemoveAllListeners();
        plain.Invoke();
        Assert.Equal(1, n);
    }
}
