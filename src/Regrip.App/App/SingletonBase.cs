using Regrip.Platform.Engine;

namespace Regrip.App;

/// <summary>
/// Base of the managers: the first created instance of <typeparamref name="T"/> becomes
/// <see cref="Instance"/>; a later one destroys its own view (at the end of the frame) after its
/// <see cref="OnAwake"/> ran once.
/// </summary>
public abstract class SingletonBase<T> : Component where T : SingletonBase<T>
{
    private static T? instance;
    private static bool resetRegistered;

    public static T Instance => instance!;

    /// <summary>True once an instance exists (for code that may run before the scene is built).</summary>
    public static bool HasInstance => instance != null;

    public bool dontDestroyOnLoad = true;

    protected override void OnCreated()
    {
        if (instance == null)
        {
            instance = (T)this;
            if (!resetRegistered)
            {
                resetRegistered = true;
                SingletonRegistry.Register(static () => { instance = null; resetRegistered = false; });
            }
            if (dontDestroyOnLoad) View.DontDestroyOnLoad = true;
        }
        else if (!ReferenceEquals(instance, this))
        {
            View.Destroy();
        }
        OnAwake();
    }

    protected virtual void OnAwake() { }
}
