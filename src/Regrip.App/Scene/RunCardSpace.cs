using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// Makes room for the finished set's angle card on the exercise choice: while the card shows, the
/// views below it move down by its height (the body scrolls further) instead of lying under it, and
/// the body scrolls back to its top so the card is seen.
/// </summary>
public sealed class RunCardSpace : Component
{
    public View? card;
    public float cardHeight;
    public float gap;
    public ScreenBody? layout;
    public ScrollRect? scroll;

    /// <summary>The views below the card and their tops without it.</summary>
    public (RectTransform Rect, float Top)[] below = [];

    public float baseMinHeight;
    private bool? shown;

    protected override void OnShown() => Apply();

    protected override void OnTick() => Apply();

    private void Apply()
    {
        if (card == null) return;
        bool now = card.ActiveSelf;
        if (now == shown) return;
        shown = now;
        float shift = now ? cardHeight + gap : 0;
        foreach (var (rect, top) in below) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -(top + shift));
        if (layout != null) layout.MinHeight = baseMinHeight + shift;
        if (now && scroll != null) scroll.NormalizedPosition = new Vector2(scroll.NormalizedPosition.X, 1);
    }
}
