namespace Regrip.Platform.Engine;

internal interface IBoundEvent
{
    object CreateEmpty();
}

/// <summary>
/// An event the scene binds controls to. Invoking one without listeners is skipped. The listener
/// list is replaced as a whole on add and remove, so handlers may add or remove during an invoke.
/// </summary>
public sealed class BoundEvent : IBoundEvent
{
    private Action[] listeners = [];

    public int Count => listeners.Length;
    public void AddListener(Action a) => listeners = [.. listeners, a];

    public void RemoveListener(Action a)
    {
        int i = Array.IndexOf(listeners, a);
        if (i < 0) return;
        var l = listeners.ToList();
        l.RemoveAt(i);
        listeners = l.ToArray();
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }

    object IBoundEvent.CreateEmpty() => new BoundEvent();
}

/// <inheritdoc cref="BoundEvent"/>
public sealed class BoundEvent<T> : IBoundEvent
{
    private Action<T>[] listeners = [];

    public int Count => listeners.Length;
    public void AddListener(Action<T> a) => listeners = [.. listeners, a];

    public void RemoveListener(Action<T> a)
    {
        int i = Array.IndexOf(listeners, a);
        if (i < 0) return;
        var l = listeners.ToList();
        l.RemoveAt(i);
        listeners = l.ToArray();
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](value);
    }

    object IBoundEvent.CreateEmpty() => new BoundEvent<T>();
}
