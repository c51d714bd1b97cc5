namespace Regrip.Platform.Engine;

/// <summary>
/// Singletons register how to clear their static instance here, so a host (tests, a restart) can
/// reset them all before building a new scene.
/// </summary>
public static class SingletonRegistry
{
    private static readonly List<Action> resets = new();

    public static void Register(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] copy;
        lock (resets) { copy = resets.ToArray(); resets.Clear(); }
        foreach (var r in copy) r();
    }
}
