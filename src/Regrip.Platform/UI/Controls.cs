using System.Numerics;
using Regrip.Platform.Engine;

namespace Regrip.Platform.UI;

/// <summary>Common state of interactive controls.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state (its view's image when not set).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Position in keyboard (tab) order: numbered controls first, lower first; 0 (the default) after them in tree order.</summary>
    public int TabIndex { get; set; }

    /// <summary>True when the control accepts input: interactable, enabled, shown, and no group above forbids it.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable || !Enabled || !IsShown) return false;
            for (var v = View; v != null; v = v.Parent)
            {
                var g = v.GetComponent<CanvasGroup>();
                if (g != null && !g.Interactable) return false;
            }
            return true;
        }
    }

    public bool IsPressed { get; internal set; }

    internal virtual void OnPointerDown(Vector2 p) { }
    internal virtual void OnPointerUp(Vector2 p, bool inside) { }
    internal virtual void OnDrag(Vector2 p, Vector2 delta) { }
}

public sealed class Button : Selectable
{
    public BoundEvent OnClick { get; private set; } = new();

    protected override void OnCloned(Component original) => OnClick = new BoundEvent();

    /// <summary>Clicks the button as a tap would: only when it accepts input.</summary>
    public bool Click()
    {
        if (!IsInteractableInHierarchy) return false;
        OnClick.Invoke();
        return true;
    }

    internal override void OnPointerUp(Vector2 p, bool inside)
    {
        if (inside) Click();
    }
}

public sealed class ToggleGroup : Component
{
    internal List<Toggle> Toggles = new();
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of this group that are on (at most one).</summary>
    public IEnumerable<Toggle> ActiveToggles => Toggles.Where(t => t.IsOn);

    // Copied toggles join their group again after the references of the copy are fixed.
    protected override void OnCloned(Component original) => Toggles = new List<Toggle>();

    internal void NotifyOn(Toggle t)
    {
        foreach (var other in Toggles.ToArray())
            if (other != t && other.IsOn) other.SetIsOn(false, true);
    }
}

public sealed class Toggle : Selectable
{
    private bool isOn;
    private ToggleGroup? group;

    public BoundEvent<bool> OnValueChanged { get; private set; } = new();

    private View? checkmark;

    /// <summary>The view shown while on (a checkmark); optional.</summary>
    public View? Checkmark
    {
        get => checkmark;
        set { checkmark = value; checkmark?.SetActive(isOn); }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Toggles.Remove(this);
            group = value;
            if (group == null) return;
            group.Toggles.Add(this);
            // Joining while on turns the others of the group off, so at most one stays on.
            if (isOn) group.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => SetIsOn(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, false);

    internal void SetIsOn(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group != null && !group.AllowSwitchOff && notify && IsPressed) return;
        isOn = value;
        Checkmark?.SetActive(value);
        if (value) group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void OnCloned(Component original) => OnValueChanged = new BoundEvent<bool>();

    internal override void AfterCloneRemap()
    {
        // The copy belongs to the copied group when the group was copied with it, else to the original's.
        var g = group;
        group = null;
        if (g != null) { g.Toggles.Add(this); group = g; if (isOn) g.NotifyOn(this); }
    }

    internal override void OnPointerUp(Vector2 p, bool inside)
    {
        if (inside && IsInteractableInHierarchy)
        {
            if (group != null && isOn && !group.AllowSwitchOff) return;
            IsOn = !isOn;
        }
    }
}

public sealed class Slider : Selectable
{
    private float min;
    private float max = 1f;
    private float value;

    public BoundEvent<float> OnValueChanged { get; private set; } = new();
    public bool WholeNumbers { get; set; }

    /// <summary>The view whose width follows the value (anchored from the left), optional.</summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public float MinValue { get => min; set { if (float.IsFinite(value)) { min = value; Value = this.value; } } }
    public float MaxValue { get => max; set { if (float.IsFinite(value)) { max = value; Value = this.value; } } }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => max == min ? 0 : (value - min) / (max - min);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    protected override void OnCloned(Component original) => OnValueChanged = new BoundEvent<float>();

    internal override void OnPointerDown(Vector2 p) => SetFromPointer(p);
    internal override void OnDrag(Vector2 p, Vector2 delta) => SetFromPointer(p);

    private void SetFromPointer(Vector2 p)
    {
        if (!IsInteractableInHierarchy) return;
        var b = View.Rect.WorldBounds;
        if (b.Width <= 0) return;
        NormalizedValue = (p.X - b.X) / b.Width;
    }
}

public sealed class OptionData(string text, Sprite? image = null)
{
    public string Text { get; set; } = text;
    public Sprite? Image { get; set; } = image;
}

/// <summary>A selector of one option; while open it shows its options below itself.</summary>
public sealed class Dropdown : Selectable
{
    private int value;

    public List<OptionData> Options { get; private set; } = new();
    public BoundEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>The label that shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Shown while nothing has been chosen yet (<see cref="HasChoice"/> false).</summary>
    public string Placeholder { get; set; } = "";

    public bool HasChoice { get; set; } = true;
    public bool IsExpanded { get; private set; }

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != value || !HasChoice;
        value = v;
        HasChoice = true;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        if (CaptionText == null) return;
        CaptionText.Value = HasChoice && value < Options.Count ? Options[value].Text : Placeholder;
    }

    public void Show() { if (IsInteractableInHierarchy) IsExpanded = true; }
    public void Hide() => IsExpanded = false;

    /// <summary>Chooses an option of the open list (a tap on it).</summary>
    public void Choose(int index)
    {
        IsExpanded = false;
        Value = index;
    }

    protected override void OnCloned(Component original)
    {
        Options = Options.Select(o => new OptionData(o.Text, o.Image)).ToList();
        OnValueChanged = new BoundEvent<int>();
        IsExpanded = false;
    }

    protected override void OnHidden() => IsExpanded = false;

    internal override void OnPointerUp(Vector2 p, bool inside)
    {
        if (!inside || !IsInteractableInHierarchy) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Height of one option row of the open list, canvas pixels.</summary>
    public float OptionHeight { get; set; } = 96f;

    /// <summary>World rectangle of option row <paramref name="i"/> of the open list.</summary>
    public RectF OptionRect(int i)
    {
        var b = View.Rect.WorldBounds;
        // The list opens downwards; when it would leave the canvas at the bottom it opens upwards.
        float below = b.Y - OptionHeight * Options.Count;
        bool up = below < 0 && b.YMax + OptionHeight * Options.Count <= Scene.CanvasSize.Y;
        return up
            ? new RectF(b.X, b.YMax + OptionHeight * (Options.Count - 1 - i), b.Width, OptionHeight)
            : new RectF(b.X, b.Y - OptionHeight * (i + 1), b.Width, OptionHeight);
    }
}

public enum ContentType { Standard, Password, Email, IntegerNumber, Name }

public sealed class InputField : Selectable
{
    private string text = "";

    public BoundEvent<string> OnValueChanged { get; private set; } = new();
    public BoundEvent<string> OnEndEdit { get; private set; } = new();
    public BoundEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>The label that shows the text (masked for passwords).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public Text? Placeholder { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;
    public int CharacterLimit { get; set; } = 256;
    public bool MultiLine { get; set; }
    public bool IsFocused { get; internal set; }
    public int CaretPosition { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string v) => SetText(v, false);

    private void SetText(string? v, bool notify)
    {
        v = Sanitize(v ?? "");
        if (v == text) { Refresh(); return; }
        text = v;
        CaretPosition = Math.Min(CaretPosition, text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    private string Sanitize(string v)
    {
        var sb = new System.Text.StringBuilder(v.Length);
        foreach (var ch in v)
        {
            if (char.IsControl(ch) && !(MultiLine && ch == '\n')) continue;
            if (ContentType == ContentType.IntegerNumber && !char.IsDigit(ch) && !(ch == '-' && sb.Length == 0)) continue;
            sb.Append(ch);
        }
        var s = sb.ToString();
        if (CharacterLimit > 0 && s.Length > CharacterLimit) s = s[..CharacterLimit];
        return s;
    }

    /// <summary>What the label shows: the text, or bullets for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string('\u2022', text.EnumerateRunes().Count()) : text;

    public void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Value = DisplayText;
        }
        Placeholder?.View.SetActive(text.Length == 0);
    }

    public void Insert(string s)
    {
        var before = text;
        var pos = Math.Clamp(CaretPosition, 0, text.Length);
        SetText(text[..pos] + s + text[pos..], true);
        CaretPosition = Math.Min(text.Length, pos + (text.Length - before.Length));
    }

    public void Backspace()
    {
        if (CaretPosition <= 0 || text.Length == 0) return;
        int pos = Math.Min(CaretPosition, text.Length);
        // Remove a whole surrogate pair at once.
        int n = pos >= 2 && char.IsLowSurrogate(text[pos - 1]) && char.IsHighSurrogate(text[pos - 2]) ? 2 : 1;
        CaretPosition = pos - n;
        SetText(text.Remove(pos - n, n), true);
    }

    public void MoveCaret(int delta)
    {
        int pos = Math.Clamp(CaretPosition + delta, 0, text.Length);
        // Never stop between the halves of a surrogate pair (an emoji is one character to the user).
        if (pos > 0 && pos < text.Length && char.IsLowSurrogate(text[pos]) && char.IsHighSurrogate(text[pos - 1]))
            pos += delta < 0 ? -1 : 1;
        CaretPosition = pos;
    }
    public void MoveCaretToEnd() => CaretPosition = text.Length;

    public void Submit()
    {
        OnEndEdit.Invoke(text);
        OnSubmit.Invoke(text);
    }

    protected override void OnCloned(Component original)
    {
        OnValueChanged = new BoundEvent<string>();
        OnEndEdit = new BoundEvent<string>();
        OnSubmit = new BoundEvent<string>();
        IsFocused = false;
    }

    protected override void OnShown() => Refresh();

    protected override void OnHidden()
    {
        if (IsFocused) Scene.Input.Focus(null);
    }

    internal override void OnPointerUp(Vector2 p, bool inside)
    {
        if (inside && IsInteractableInHierarchy)
        {
            Scene.Input.Focus(this);
            MoveCaretToEnd();
        }
    }
}

/// <summary>Fades and locks a subtree: alpha multiplies drawing; touches pass through when not blocking.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;
    public float Alpha { get => alpha; set { if (float.IsFinite(value)) alpha = Math.Clamp(value, 0f, 1f); } }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and touches of the children to this view's rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>The scene camera; only its forward direction matters to the app.</summary>
public sealed class CameraComponent : Component
{
    public Vector3 Forward { get; set; } = new(0, 0, 1);
}
