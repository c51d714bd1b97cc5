/*
 * Builds the scene tree and keeps each view's effective activity in step with its own switch and
 * its ancestors. Changes of parent or of the switch go through UpdateHierarchyActive, which walks
 * the subtree and tells the scene's Lifecycle which components to show or hide. Destroy only
 * queues the view; the scene calls DestroyNow at the end of the frame. Clone builds an inactive
 * copy, redirects its references and only then lets it become active. Hooks run in the middle of
 * these walks and may change the tree, so flags are set before hooks are called.
 */
using System.Numerics;
using Regrip.Platform.UI;

namespace Regrip.Platform.Engine;

/// <summary>
/// A node of the scene tree. Views carry a rectangle and components; a view that is not active in
/// the hierarchy gets no ticks and is not drawn.
/// </summary>
public sealed class View
{
    private readonly List<View> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf and the parent's own cached value; UpdateHierarchyActive and
    /// DestroyNow keep it current.
    /// </summary>
    private bool activeInHierarchy;
    private View? parent;

    internal View(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Rect = new RectTransform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public View? Parent => parent;
    public IReadOnlyList<View> Children => children;
    public IReadOnlyList<Component> Components => components;
    public RectTransform Rect { get; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set by Scene.ScheduleDestroy so that a second Destroy in the same frame does not queue the
    /// view again.
    /// </summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Survives a replacement of the scene (kept for the singleton rule; the app has one scene).</summary>
    public bool DontDestroyOnLoad { get; set; }

    /// <summary>Path from the root, names joined by '/', without the root's own name.</summary>
    public string Path
    {
        get
        {
            if (parent == null) return "";
            var p = parent.Path;
            // The root contributes an empty path, so its child "menu" reads "menu" rather than
            // "/menu", and a child "ok" of that reads "menu/ok".
            return p.Length == 0 ? Name : p + "/" + Name;
        }
    }

    public View AddChild(string name)
    {
        var v = new View(Scene, name);
        v.SetParentInternal(this, children.Count);
        return v;
    }

    public void SetParent(View newParent, int index = -1)
    {
        // A cycle would leave the parent walks in Path and IsDescendantOf without an end.
        if (newParent == this || newParent.IsDescendantOf(this))
            throw new InvalidOperationException("A view cannot become its own descendant.");
        // Removed before the index is worked out, so the index counts the siblings without this
        // view: in [a, b, c], moving a to index 2 of the same parent gives [b, c, a].
        parent?.children.Remove(this);
        SetParentInternal(newParent, index < 0 ? newParent.children.Count : Math.Min(index, newParent.children.Count));
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // The count is taken after the removal, so an oversized index such as int.MaxValue lands
        // at the end. Reordering alone calls no hooks.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private void SetParentInternal(View p, int index)
    {
        parent = p;
        p.children.Insert(index, this);
        Rect.MarkDirty();
        // Comes last because it reads the new parent's activity and may run hooks, which then find
        // the view already in its new place.
        UpdateHierarchyActive();
    }

    public bool IsDescendantOf(View other)
    {
        for (var p = parent; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        // Under an inactive parent only this switch changes; the hooks wait until the parent
        // becomes active.
        activeSelf = value;
        UpdateHierarchyActive();
    }

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    internal void UpdateHierarchyActive()
    {
        // A view without a parent counts as active only when it is the scene's root.
        bool now = !IsDestroyed && activeSelf && (parent == null ? Scene.Root == this : parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        // Stored before the hooks, so a hook that toggles this view again starts a nested walk
        // from the right state. The loops below recheck the flag and stop once a nested walk has
        // reversed it; components it already handled are skipped by Lifecycle.
        activeInHierarchy = now;
        if (now)
        {
            // Parent's components are shown before children's, as a reader of the tree expects.
            for (int i = 0; i < components.Count && activeInHierarchy; i++) Scene.Lifecycle.OnViewShown(components[i]);
            for (int i = 0; i < children.Count && activeInHierarchy; i++) children[i].UpdateHierarchyActive();
        }
        else
        {
            for (int i = 0; i < children.Count && !activeInHierarchy; i++) children[i].UpdateHierarchyActive();
            for (int i = 0; i < components.Count && !activeInHierarchy; i++) Scene.Lifecycle.OnViewHidden(components[i]);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.View != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        components.Add(component);
        // On an active view the Created and Shown hooks run before this method returns; otherwise
        // they wait until the view is shown.
        if (activeInHierarchy) Scene.Lifecycle.OnViewShown(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in the order of adding wins; T may also be an interface.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class
        => GetComponent<T>() ?? throw new InvalidOperationException($"View '{Path}' has no {typeof(T).Name}.");

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            // Tests the child's own switch only, so a search begun inside an inactive parent still
            // works. The starting view is never tested.
            if (!includeInactive && !c.activeSelf) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        // Appends without clearing, parents before children, so one list can gather several
        // subtrees.
        foreach (var comp in components) if (comp is T t) into.Add(t);
        foreach (var c in children)
            if (includeInactive || c.activeSelf) c.GetComponentsInChildren(into, includeInactive);
    }

    public bool RemoveComponent(Component component)
    {
        if (!components.Contains(component)) return false;
        // The hooks run while the component is still listed, so they can find it through
        // GetComponent.
        Scene.Lifecycle.DestroyComponent(component);
        components.Remove(component);
        return true;
    }

    /// <summary>Child by name, or a descendant by a '/'-separated path.</summary>
    public View? Find(string path)
    {
        if (path.Length == 0) return this;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            View? next = null;
            // The first live child of that name is taken and there is no backtracking: with two
            // children "a", "a/b" looks for "b" only in the first.
            foreach (var c in current.children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public View Require(string path) => Find(path) ?? throw new InvalidOperationException($"No view '{path}' under '{Path}'.");

    /// <summary>Destroys the view, with its children and components, at the end of the current frame.</summary>
    public void Destroy() => Scene.ScheduleDestroy(this);

    /// <summary>Deep copy (views, rectangles and components) placed as the last child of <paramref name="newParent"/>.</summary>
    public View Clone(View? newParent = null)
    {
        var target = newParent ?? parent ?? Scene.Root;
        // Copying into its own subtree would make the walk meet the copy it is building.
        if (target == this || target.IsDescendantOf(this))
            throw new InvalidOperationException($"Cannot clone '{this}' into itself.");
        // Maps each original view, rectangle and component to its copy, keyed by identity so that
        // an Equals override cannot merge two of them.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(target, map);
        // Fix references inside the copied subtree (a component pointing at a view or component of the original).
        foreach (var pair in map)
            if (pair.Value is Component c) c.RemapReferences(map);
        // A second pass, so that each component's references are redirected before the first
        // AfterCloneRemap runs.
        foreach (var pair in map)
            if (pair.Value is Component c) c.AfterCloneRemap();
        if (copy.activeSelf) copy.UpdateHierarchyActive();
        return copy;
    }

    private View CloneTree(View newParent, Dictionary<object, object> map)
    {
        // Kept inactive, and linked to its parent without UpdateHierarchyActive, so no hook sees a
        // half-built copy; Clone activates the tree at the end.
        var v = new View(Scene, Name) { activeSelf = false };
        map[this] = v;
        map[Rect] = v.Rect;
        v.parent = newParent;
        newParent.children.Add(v);
        v.Rect.CopyFrom(Rect);
        foreach (var c in components)
        {
            var cc = c.CloneComponent();
            map[c] = cc;
            cc.Attach(v);
            v.components.Add(cc);
        }
        foreach (var ch in children) ch.CloneTree(v, map);
        v.activeSelf = activeSelf;
        return v;
    }

    internal void DestroyNow()
    {
        // A view queued along with its ancestor may already have been destroyed with it.
        if (IsDestroyed) return;
        // The whole subtree leaves the hierarchy first (hidden hooks, children before parents, as
        // SetActive(false) calls them), then every component gets its destroyed hook.
        IsDestroyed = true;
        if (activeInHierarchy)
        {
            activeInHierarchy = false;
            for (int i = 0; i < children.Count; i++) children[i].UpdateHierarchyActive();
            for (int i = 0; i < components.Count; i++) Scene.Lifecycle.OnViewHidden(components[i]);
        }
        DestroyComponents();
        // Only the parent's list is changed; the parent field stays, so Path still works on a
        // destroyed view.
        parent?.children.Remove(this);
    }

    private void DestroyComponents()
    {
        // Marks descendants too, so that their own queued destroys do nothing. Children finish
        // before their parent's components, from last to first.
        IsDestroyed = true;
        for (int i = children.Count - 1; i >= 0; i--) children[i].DestroyComponents();
        for (int i = 0; i < components.Count; i++) Scene.Lifecycle.DestroyComponent(components[i]);
    }

    public override string ToString() => Path.Length == 0 ? "<root>" : Path;

    public Vector2 WorldPosition => Rect.Position;
}
