using System.Numerics;
using Regrip.Platform.Engine;

namespace Regrip.Platform.UI;

/// <summary>
/// A scrolling viewport (this view, clipped) over a content view. Drag and wheel move the content;
/// a released drag keeps moving with decaying velocity. Position is 0..1 per axis (1 = top/left start
/// for vertical lists as usual: vertical 1 shows the top).
/// </summary>
public sealed class ScrollRect : Component
{
    private Vector2 normalized = new(0, 1);

    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; internal set; }
    public BoundEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>Where the content's top-left sits in the viewport at the start position (x right, y down): room for a bar above it, or centring.</summary>
    public Vector2 ContentOrigin { get; set; }

    public Vector2 NormalizedPosition
    {
        get => normalized;
        set => SetNormalized(value, true);
    }

    private Vector2 Overflow
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var vs = View.Rect.Size;
            var cs = Content.Size + ContentOrigin;
            return new Vector2(MathF.Max(0, cs.X - vs.X), MathF.Max(0, cs.Y - vs.Y));
        }
    }

    private void SetNormalized(Vector2 v, bool notify)
    {
        v = Vector2.Clamp(v, Vector2.Zero, Vector2.One);
        if (!Horizontal) v.X = normalized.X;
        if (!Vertical) v.Y = normalized.Y;
        bool changed = v != normalized;
        normalized = v;
        ApplyToContent();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Places the content for the current position (content anchored top-left).</summary>
    public void ApplyToContent()
    {
        if (Content == null) return;
        var o = Overflow;
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(0, 1);
        Content.Pivot = new Vector2(0, 1);
        Content.AnchoredPosition = new Vector2(ContentOrigin.X - normalized.X * o.X, -ContentOrigin.Y + (1 - normalized.Y) * o.Y);
    }

    /// <summary>Scrolls by a delta in canvas pixels (positive y moves the content up, showing what is below).</summary>
    public void ScrollBy(Vector2 pixels)
    {
        var o = Overflow;
        var n = normalized;
        if (o.X > 0) n.X -= pixels.X / o.X;
        if (o.Y > 0) n.Y -= pixels.Y / o.Y;
        SetNormalized(n, true);
    }

    // The content may change size (a list filled later); keep it placed for the current position.
    protected override void OnShown() => ApplyToContent();

    protected override void OnTick()
    {
        ApplyToContent();
        if (IsDragging || !Inertia || Velocity == Vector2.Zero) return;
        float dt = Clock.UnscaledDeltaTime;
        ScrollBy(Velocity * dt);
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (Velocity.Length() < 1f) Velocity = Vector2.Zero;
    }

    protected override void OnCloned(Component original) => OnValueChanged = new BoundEvent<Vector2>();
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays the shown children out in a grid of equal cells, left to right, top to bottom.</summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 1;

    /// <summary>Resize this view's height to the rows it needs (for scroll contents).</summary>
    public bool FitHeight { get; set; }

    protected override void OnShown() => Layout();
    protected override void OnTick() => Layout();

    private int CountShown()
    {
        int n = 0;
        var ch = View.Children;
        for (int i = 0; i < ch.Count; i++) if (ch[i].ActiveSelf) n++;
        return n;
    }

    public void Layout()
    {
        var rect = View.Rect;
        float width = rect.Size.X - PaddingLeft;
        int columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (CountShown() + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
            _ => Math.Max(1, (int)((width + Spacing.X) / MathF.Max(1, CellSize.X + Spacing.X))),
        };
        int i = 0;
        var children = View.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (!child.ActiveSelf) continue;
            int col = i % columns, row = i / columns;
            var r = child.Rect;
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 1);
            r.SizeDelta = CellSize;
            r.AnchoredPosition = new Vector2(PaddingLeft + col * (CellSize.X + Spacing.X), -PaddingTop - row * (CellSize.Y + Spacing.Y));
            i++;
        }
        if (FitHeight)
        {
            int rows = (i + columns - 1) / columns;
            float h = PaddingTop + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            rect.SetSize(rect.Size.X, h);
        }
    }
}
