using System.Numerics;
using Regrip.Platform.Engine;

namespace Regrip.Platform.UI;

public enum Key { Backspace, Enter, Tab, ShiftTab, Left, Right, Home, End, Escape, Delete }

/// <summary>
/// Routes pointer and keyboard input to the scene's controls. Positions are canvas pixels, origin
/// bottom-left. A press goes to the topmost shown view under the pointer that takes touches; the
/// control that gets it is the nearest <see cref="Selectable"/> on that view or above it.
/// </summary>
public sealed class UiInput
{
    private readonly Scene scene;
    private readonly List<(View view, int depth)> hitBuffer = new();
    private Selectable? pressed;
    private ScrollRect? dragScroll;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private bool dragging;

    private readonly Action<Exception, string> onError;

    internal UiInput(Scene scene, Action<Exception, string> onError)
    {
        this.scene = scene;
        this.onError = onError;
    }

    // A failing click handler is logged; input handling goes on.
    private void Safe(Action a, object what)
    {
        try { a(); }
        catch (Exception ex) { onError(ex, what.ToString() ?? "control"); }
    }

    /// <summary>Distance in canvas pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 24f;

    public InputField? Focused { get; private set; }
    public bool IsPointerDown { get; private set; }
    public Vector2 PointerPosition => lastPosition;
    public int TouchCount => IsPointerDown ? 1 : 0;

    /// <summary>A press began since the last frame ended.</summary>
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    public bool MovedThisFrame { get; private set; }
    public Vector2 WheelThisFrame { get; private set; }

    /// <summary>Real time of the last pointer or key event.</summary>
    public double LastActivityTime { get; private set; }

    public event Action<Vector2>? PointerPressed;

    /// <summary>Every key press, after the focused field has had it (Escape closes what lies on top).</summary>
    public event Action<Key>? KeyPressed;
    public event Action<Vector2>? PointerReleased;

    internal void EndFrame()
    {
        PressedThisFrame = ReleasedThisFrame = MovedThisFrame = false;
        WheelThisFrame = Vector2.Zero;
    }

    private void Touch() => LastActivityTime = scene.Clock.RealTime;

    public void PointerDown(Vector2 p)
    {
        Touch();
        if (pressed != null) pressed.IsPressed = false;
        if (dragScroll != null) dragScroll.IsDragging = false;
        pressed = null;
        dragScroll = null;
        pendingOption = null;
        swallowRelease = false;
        IsPointerDown = true;
        PressedThisFrame = true;
        pressPosition = lastPosition = p;
        dragging = false;
        PointerPressed?.Invoke(p);

        // An open dropdown list sits above everything and takes the press: on an option it chooses
        // it (on release), anywhere else it only closes the list.
        var open = FindOpenDropdown();
        if (open != null)
        {
            for (int i = 0; i < open.Options.Count; i++)
                if (open.OptionRect(i).Contains(p)) { pendingOption = (open, i); return; }
            open.Hide();
            swallowRelease = true;
            return;
        }

        var hit = HitTest(p);
        pressed = hit != null ? ControlAt(hit) : null;
        dragScroll = hit != null ? FindUp<ScrollRect>(hit, static s => s.IsShown) : null;
        if (dragScroll != null) dragScroll.Velocity = Vector2.Zero;
        if (Focused != null && pressed != Focused) Focus(null);
        if (pressed != null)
        {
            pressed.IsPressed = true;
            var down = pressed;
            Safe(() => down.OnPointerDown(p), down);
        }
    }

    private bool swallowRelease;

    /// <summary>
    /// The control a press on <paramref name="hit"/> goes to: the nearest shown control on it or
    /// above it; none when that control does not accept input (a disabled button inside a card
    /// does not click the card).
    /// </summary>
    public static Selectable? ControlAt(View hit)
    {
        var s = FindUp<Selectable>(hit, static s => s.IsShown);
        return s != null && s.IsInteractableInHierarchy ? s : null;
    }

    private (Dropdown dd, int index)? pendingOption;

    public void PointerMove(Vector2 p)
    {
        var delta = p - lastPosition;
        lastPosition = p;
        if (delta != Vector2.Zero) { MovedThisFrame = true; Touch(); }
        if (!IsPointerDown) return;
        if (!dragging && Vector2.Distance(p, pressPosition) >= DragThreshold)
        {
            dragging = true;
            // A drag on a scroll view takes the gesture from a button inside it.
            if (dragScroll != null && pressed is not Slider)
            {
                if (pressed != null) pressed.IsPressed = false;
                pressed = null;
            }
            if (dragScroll != null) dragScroll.IsDragging = true;
        }
        if (pressed is Slider && !dragging) pressed.OnDrag(p, delta);
        if (dragging)
        {
            if (pressed != null) pressed.OnDrag(p, delta);
            else if (dragScroll != null && delta != Vector2.Zero)
            {
                // A release where the finger last moved must not stop a fling.
                dragScroll.ScrollBy(new Vector2(dragScroll.Horizontal ? delta.X : 0, dragScroll.Vertical ? delta.Y : 0));
                float dt = MathF.Max(scene.Clock.UnscaledDeltaTime, 1f / 120f);
                dragScroll.Velocity = delta / dt;
            }
        }
    }

    public void PointerUp(Vector2 p)
    {
        PointerMove(p);
        Touch();
        IsPointerDown = false;
        ReleasedThisFrame = true;
        PointerReleased?.Invoke(p);
        if (swallowRelease) { swallowRelease = false; return; }
        if (pendingOption is { } po)
        {
            pendingOption = null;
            if (po.dd.OptionRect(po.index).Contains(p)) Safe(() => po.dd.Choose(po.index), po.dd);
            return;
        }
        if (dragScroll != null) dragScroll.IsDragging = false;
        var target = pressed;
        pressed = null;
        if (target == null) { dragScroll = null; return; }
        target.IsPressed = false;
        bool inside = target is Slider || ContainsForTouch(target.View, p);
        Safe(() => target.OnPointerUp(p, inside && target.IsShown), target);
        dragScroll = null;
    }

    public void Wheel(Vector2 delta, Vector2 at)
    {
        Touch();
        WheelThisFrame += delta;
        var hit = HitTest(at);
        var scroll = hit != null ? FindUp<ScrollRect>(hit, s => s.IsShown) : null;
        scroll?.ScrollBy(new Vector2(0, -delta.Y * 60f));
    }

    /// <summary>A tap: press and release at one point.</summary>
    public void Tap(Vector2 p)
    {
        PointerDown(p);
        PointerUp(p);
    }

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        if (old != null) { old.IsFocused = false; old.OnEndEdit.Invoke(old.Text); }
        if (field != null) { field.IsFocused = true; field.MoveCaretToEnd(); }
    }

    public void TypeText(string text)
    {
        Touch();
        if (Focused == null || !Focused.IsInteractableInHierarchy) return;
        Focused.Insert(text);
    }

    public void PressKey(Key key)
    {
        Touch();
        var f = Focused;
        switch (key)
        {
            case Key.Backspace: f?.Backspace(); break;
            case Key.Left: f?.MoveCaret(-1); break;
            case Key.Right: f?.MoveCaret(1); break;
            case Key.Home: f?.MoveCaret(int.MinValue / 2); break;
            case Key.End: f?.MoveCaretToEnd(); break;
            case Key.Enter:
                if (f == null) break;
                if (f.MultiLine) { f.Insert("\n"); break; }
                // Enter ends the edit: one end-edit, then submit, and the field lets go of the keyboard.
                Focused = null;
                f.IsFocused = false;
                f.Submit();
                break;
            case Key.Tab: FocusNext(1); break;
            case Key.ShiftTab: FocusNext(-1); break;
            case Key.Escape:
                Focus(null);
                // An open list closes first, as a press beside it does.
                if (FindOpenDropdown() is { } open) { open.Hide(); return; }
                break;
        }
        KeyPressed?.Invoke(key);
    }

    /// <summary>Moves focus to the next shown input field in tab order (tab index, then tree order).</summary>
    public void FocusNext(int direction)
    {
        var fields = new List<InputField>();
        scene.Root.GetComponentsInChildren(fields, includeInactive: false);
        fields.RemoveAll(f => !f.IsInteractableInHierarchy);
        if (fields.Count == 0) return;
        var ordered = fields.Select((f, i) => (f, i)).OrderBy(x => x.f.TabIndex == 0 ? int.MaxValue : x.f.TabIndex).ThenBy(x => x.i).Select(x => x.f).ToList();
        int at = Focused == null ? -1 : ordered.IndexOf(Focused);
        int next = at < 0 ? (direction > 0 ? 0 : ordered.Count - 1) : ((at + direction) % ordered.Count + ordered.Count) % ordered.Count;
        Focus(ordered[next]);
    }

    /// <summary>The topmost view under <paramref name="p"/> that takes touches, or null.</summary>
    public View? HitTest(Vector2 p)
    {
        View? best = null;
        Walk(scene.Root, p, ref best);
        return best;
    }

    // Later in draw order wins: children after their parent, later siblings after earlier ones.
    private static void Walk(View v, Vector2 p, ref View? best)
    {
        if (!v.ActiveInHierarchy) return;
        var group = v.GetComponent<CanvasGroup>();
        if (group != null && (!group.BlocksRaycasts || group.Alpha <= 0f)) return;
        bool clips = v.GetComponent<RectMask>() != null || v.GetComponent<ScrollRect>() != null;
        bool inside = ContainsForTouch(v, p);
        if (clips && !inside) return;
        if (inside && TakesTouches(v)) best = v;
        var ch = v.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], p, ref best);
    }

    private static bool TakesTouches(View v)
    {
        foreach (var c in v.Components)
        {
            if (!c.IsShown) continue;
            if (c is Graphic g && g.RaycastTarget) return true;
            if (c is Selectable) return true;
        }
        return false;
    }

    private static bool ContainsForTouch(View v, Vector2 p) => v.Rect.ContainsWorldPoint(p);

    private static T? FindUp<T>(View v, Func<T, bool> ok) where T : class
    {
        for (var x = v; x != null; x = x.Parent)
        {
            foreach (var c in x.Components)
                if (c is T t && ok(t)) return t;
        }
        return null;
    }

    private Dropdown? FindOpenDropdown()
    {
        var all = new List<Dropdown>();
        scene.Root.GetComponentsInChildren(all, includeInactive: false);
        return all.FirstOrDefault(d => d.IsExpanded && d.IsShown);
    }
}
