namespace Regrip.Platform.Engine;

/// <summary>
/// Every <see cref="ResettableStatic{T}"/> of the process, so a host (tests, a restart) can put
/// them all back to their defaults before building a new scene and after disposing one.
/// </summary>
public static class SingletonRegistry
{
    private static readonly List<IResettable> statics = new();

    internal static void Register(IResettable value)
    {
        lock (statics) statics.Add(value);
    }

    /// <summary>How many statics have registered (they do when their type is first used).</summary>
    public static int Count
    {
        get { lock (statics) return statics.Count; }
    }

    public static void ResetAll()
    {
        IResettable[] copy;
        lock (statics) copy = statics.ToArray();
        foreach (var s in copy) s.Reset();
    }
}

internal interface IResettable
{
    void Reset();
}
