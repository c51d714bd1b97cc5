using Regrip.Platform.Engine;

namespace Regrip.App;

/// <summary>
/// Base of the managers: the first created instance of <typeparamref name="T"/> becomes
/// <see cref="Instance"/>; a later one destroys its own view (at the end of the frame) after its
/// <see cref="OnAwake"/> ran once.
/// </summary>
public abstract class SingletonBase<T> : Component where T : SingletonBase<T>
{
    private static readonly ResettableStatic<T?> instance = new();

    public static T Instance => instance.Value!;

    /// <summary>True once an instance exists (for code that may run before the scene is built).</summary>
    public static bool HasInstance => instance.Value != null;

    public bool dontDestroyOnLoad = true;

    protected override void OnCreated()
    {
        if (instance.Value == null)
        {
            instance.Value = (T)this;
            if (dontDestroyOnLoad) View.DontDestroyOnLoad = true;
        }
        else if (!ReferenceEquals(instance.Value, this))
        {
            View.Destroy();
        }
        OnAwake();
    }

    protected virtual void OnAwake() { }
}
