/*
 * Keeps the first component created for each T as the shared instance, while a later one destroys
 * its own view.
 */
using Regrip.Platform.Engine;

namespace Regrip.App.Localization;

/// <summary>The localization system's own singleton base; behaves exactly as <see cref="Regrip.App.SingletonBase{T}"/>.</summary>
public abstract class SingletonBase<T> : Component where T : SingletonBase<T>
{
    private static readonly ResettableStatic<T?> instance = new();

    /// <summary>
    /// Null until OnCreated of the first T has run, despite the non-null type; ask HasInstance
    /// where that is uncertain.
    /// </summary>
    public static T Instance => instance.Value!;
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
        // Reached by a duplicate too, after its Destroy call, so an override must not take for
        // granted that this object is Instance.
        OnAwake();
    }

    protected virtual void OnAwake() { }
}
