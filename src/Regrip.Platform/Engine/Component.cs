using System.Collections;
using System.Reflection;
using Regrip.Platform.Facilities;

namespace Regrip.Platform.Engine;

/// <summary>
/// Behaviour attached to a view. Hooks, in the order the loop calls them:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the view is first active in the hierarchy (even if the component is disabled).</item>
/// <item><see cref="OnShown"/>: each time the view becomes active in the hierarchy while the component is enabled (right after <see cref="OnCreated"/> the first time).</item>
/// <item><see cref="OnStarted"/>: once, in the tick phase of the first frame in which the component is shown, before its first tick.</item>
/// <item><see cref="OnTick"/>: every frame while shown.</item>
/// <item><see cref="OnHidden"/>: when the view leaves the active hierarchy, is destroyed, or the component is disabled; its frame tasks stop first.</item>
/// <item><see cref="OnDestroyed"/>: once, at the end of the frame in which the view was destroyed, if <see cref="OnCreated"/> ran.</item>
/// </list>
/// Shown and hidden run synchronously inside <see cref="View.SetActive"/>.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool IsCreated;
    internal bool IsStarted;
    internal bool IsShownState;
    internal bool IsDestroyedState;
    // Not readonly: a clone gets its own list.
    internal List<FrameTask> OwnTasks { get; private set; } = new();

    public View View { get; private set; } = null!;
    public Scene Scene => View.Scene;
    public PlatformServices Services => View.Scene.Services;
    public GameClock Clock => View.Scene.Clock;
    public bool IsShown => IsShownState;
    public bool IsDestroyed => IsDestroyedState;

    /// <summary>A disabled component gets no ticks; enabling it on an active view calls <see cref="OnShown"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (View == null || !View.ActiveInHierarchy) return;
            if (value) Scene.Lifecycle.OnViewShown(this);
            else Scene.Lifecycle.OnViewHidden(this);
        }
    }

    internal void Attach(View view) => View = view;

    protected virtual void OnCreated() { }
    internal void InvokeCreated() => OnCreated();
    protected virtual void OnShown() { }
    internal void InvokeShown() => OnShown();
    protected virtual void OnStarted() { }
    internal void InvokeStarted() => OnStarted();
    protected virtual void OnTick() { }
    internal void InvokeTick() => OnTick();
    protected virtual void OnHidden() { }
    internal void InvokeHidden() => OnHidden();
    protected virtual void OnDestroyed() { }
    internal void InvokeDestroyed() => OnDestroyed();

    /// <summary>Starts a frame task; it runs up to its first yield at once, then once a frame. It stops when this component is hidden or destroyed.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        if (!IsShownState)
            throw new InvalidOperationException($"Cannot start a frame task on '{View?.Path}': its component is not shown.");
        return Scene.Tasks.Start(routine, this);
    }

    public void StopTask(FrameTask? task) => task?.Stop();

    public void StopAllTasks()
    {
        for (int i = OwnTasks.Count - 1; i >= 0; i--) OwnTasks[i].Stop();
        OwnTasks.Clear();
    }

    /// <summary>Copy for <see cref="View.Clone"/>. Fields are copied shallowly; bound events start empty; collections are copied.</summary>
    internal Component CloneComponent()
    {
        var copy = (Component)MemberwiseClone();
        copy.View = null!;
        copy.IsCreated = copy.IsStarted = copy.IsShownState = copy.IsDestroyedState = false;
        copy.OwnTasks = new List<FrameTask>();
        copy.OnCloned(this);
        return copy;
    }

    /// <summary>Called on the copy right after it was made from <paramref name="original"/>.</summary>
    protected virtual void OnCloned(Component original) { }

    // Per component type, the fields a copy may have to point elsewhere: references only (a struct
    // never is a view, a component, an event or a collection of them), readonly ones only when of a class.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> RemappedFields = new();

    private static FieldInfo[] FieldsToRemap(Type type) => RemappedFields.GetOrAdd(type, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && !(f.IsInitOnly && !f.FieldType.IsClass)) fields.Add(f);
        return fields.ToArray();
    });

    internal void RemapReferences(Dictionary<object, object> map)
    {
        foreach (var f in FieldsToRemap(GetType()))
        {
            var value = f.GetValue(this);
            if (value == null) continue;
            if (value is IBoundEvent ev) { f.SetValue(this, ev.CreateEmpty()); continue; }
            if (map.TryGetValue(value, out var mapped)) { f.SetValue(this, mapped); continue; }
            if (value is Array arr && arr.Rank == 1 && IsSceneRefType(f.FieldType.GetElementType()!))
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item != null && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                }
                f.SetValue(this, copy);
            }
            else if (value is IList list && !value.GetType().IsArray && value.GetType().IsGenericType)
            {
                // The copy gets its own list (the memberwise copy shares the original's).
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(this, copy);
            }
            else if (value is IDictionary dict && value.GetType().IsGenericType)
            {
                var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                foreach (DictionaryEntry entry in dict)
                    copy[entry.Key] = entry.Value != null && map.TryGetValue(entry.Value, out var m) ? m : entry.Value;
                f.SetValue(this, copy);
            }
        }
    }

    /// <summary>Runs on every copied component once all references of the copied subtree point at the copies.</summary>
    internal virtual void AfterCloneRemap() { }

    private static bool IsSceneRefType(Type t) => typeof(View).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(UI.RectTransform);

    public override string ToString() => $"{GetType().Name} on {View}";
}

/// <summary>A component that also runs after the frame tasks (the tracker result fetch).</summary>
public interface ILateTick
{
    void OnLateTick();
}
