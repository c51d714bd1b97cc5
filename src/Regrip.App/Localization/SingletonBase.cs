using Regrip.Platform.Engine;

namespace Regrip.App.Localization;

/// <summary>The localization system's own singleton base; behaves exactly as <see cref="Regrip.App.SingletonBase{T}"/>.</summary>
public abstract class SingletonBase<T> : Component where T : SingletonBase<T>
{
    private static T? instance;
    private static bool resetRegistered;

    public static T Instance => instance!;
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
