using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// Lays a scrolling <see cref="Column"/>'s sections out side by side when the viewport is wide: as
/// many columns of <see cref="Theme.ColumnWidth"/> as fit (at most <see cref="MaxColumns"/>), the
/// sections kept in order and shared out so the columns end near the same height, the whole centred.
/// A narrow viewport gets the one column as built. A placed view that is hidden takes no room, so a
/// card shown only at times (the therapist's note) opens and closes its space in any layout.
/// </summary>
public sealed class ColumnFlow : Component
{
    public Column? column;
    public ScrollRect? scroll;
    public int MaxColumns = 3;

    private float laidOutFor = -1;
    private long shownFor = -1;

    /// <summary>Columns in use after the last layout.</summary>
    public int Columns { get; private set; } = 1;

    protected override void OnShown() => Layout();

    protected override void OnTick() => Layout();

    public void Layout()
    {
        if (column == null || scroll?.Content is not { } content) return;
        float viewport = scroll.View.Rect.Size.X;
        var views = column.Views;
        long shown = 0;
        for (int i = 0; i < views.Count && i < 63; i++)
            if (views[i].View.ActiveSelf) shown |= 1L << i;
        if (MathF.Abs(viewport - laidOutFor) < 0.5f && shown == shownFor) return;
        laidOutFor = viewport;
        shownFor = shown;
        int n = Math.Clamp((int)(viewport / Theme.ColumnWidth), 1, MaxColumns);
        var starts = column.SectionStarts;
        int sections = starts.Count;
        n = Math.Min(n, sections);

        // The room the hidden views of a section before index i would have taken.
        float HiddenBefore(int a, int i)
        {
            float hidden = 0;
            for (int k = a; k < i; k++)
                if (!views[k].View.ActiveSelf) hidden += views[k].Height + views[k].GapAfter;
            return hidden;
        }

        float SectionHeight(int s)
        {
            int a = starts[s], b = s + 1 < sections ? starts[s + 1] : views.Count;
            if (a >= b) return 0;
            return views[b - 1].Top + views[b - 1].Height + views[b - 1].GapAfter - views[a].Top - HiddenBefore(a, b);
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
                float top = y + (p.Top - views[a].Top) - HiddenBefore(a, i);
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
