using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// Lays a scrolling <see cref="Column"/>'s sections out side by side when the viewport is wide: as
/// many columns of <see cref="Theme.ColumnWidth"/> as fit (at most <see cref="MaxColumns"/>), the
/// sections kept in order and shared out so the columns end near the same height, the whole centred.
/// A narrow viewport gets the one column as built.
/// </summary>
public sealed class ColumnFlow : Component
{
    public Column? column;
    public ScrollRect? scroll;
    public int MaxColumns = 3;

    private float laidOutFor = -1;

    /// <summary>Columns in use after the last layout.</summary>
    public int Columns { get; private set; } = 1;

    protected override void OnShown() => Layout();

    protected override void OnTick() => Layout();

    public void Layout()
    {
        if (column == null || scroll?.Content is not { } content) return;
        float viewport = scroll.View.Rect.Size.X;
        if (MathF.Abs(viewport - laidOutFor) < 0.5f) return;
        laidOutFor = viewport;
        int n = Math.Clamp((int)(viewport / Theme.ColumnWidth), 1, MaxColumns);
        var views = column.Views;
        var starts = column.SectionStarts;
        int sections = starts.Count;
        n = Math.Min(n, sections);

        float SectionHeight(int s)
        {
            int a = starts[s], b = s + 1 < sections ? starts[s + 1] : views.Count;
            if (a >= b) return 0;
            return views[b - 1].Top + views[b - 1].Height + views[b - 1].GapAfter - views[a].Top;
        }

        float total = 0;
        for (int s = 0; s < sections; s++) total += SectionHeight(s);
        float target = total / n;
        int c = 0;
        float y = column.Top, tallest = column.Top;
        for (int s = 0; s < sections; s++)
        {
            float h = SectionHeight(s);
            // A new column once this one has its share, while columns and sections remain for the rest.
            if (y > column.Top && y - column.Top + h / 2 > target && c < n - 1) { c++; y = column.Top; }
            int a = starts[s], b = s + 1 < sections ? starts[s + 1] : views.Count;
            for (int i = a; i < b; i++)
            {
                var p = views[i];
                float top = y + (p.Top - views[a].Top);
                var r = p.View.Rect;
                if (p.OwnWidth)
                {
                    r.AnchorMin = r.AnchorMax = new Vector2((c + 0.5f) / n, 1);
                    r.AnchoredPosition = new Vector2(0, -top);
                }
                else
                {
                    r.AnchorMin = new Vector2((float)c / n, 1);
                    r.AnchorMax = new Vector2((float)(c + 1) / n, 1);
                    r.SizeDelta = new Vector2(-2 * column.Side, p.Height);
                    r.AnchoredPosition = new Vector2(0, -top);
                }
            }
            y += h;
            tallest = MathF.Max(tallest, y);
        }
        Columns = n;
        content.SizeDelta = new Vector2(n * Theme.ColumnWidth, tallest);
        scroll.ContentOrigin = new Vector2(MathF.Max(0, (viewport - n * Theme.ColumnWidth) / 2), 0);
        scroll.ApplyToContent();
    }
}
