using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// Builds the loading view shown while a request or a queue drain runs: a dimmed overlay that takes
/// every touch, a card with a turning progress ring and the localized "loading" text. Built hidden.
/// </summary>
public static class LoadingViewBuilder
{
    public const string ViewName = "Loading";
    public const string TextKey = "LOADING";
    public const float CardSize = 420f;
    public const float RingSize = 160f;

    public static View Build(View parent)
    {
        var root = parent.AddChild(ViewName);
        root.Rect.Stretch();
        // The overlay is a touch target, so nothing under it can be pressed while a request runs.
        root.AddComponent(new Image { Color = Theme.Overlay });

        var card = root.AddChild("Card");
        card.Rect.SizeDelta = new Vector2(CardSize, CardSize);
        card.AddComponent(new Image { Color = Theme.Surface, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.CardRadius });

        var track = card.AddChild("Track");
        PlaceRing(track);
        track.AddComponent(new Image { Color = Theme.AccentSoft, Shape = ImageShape.Ring, RingThickness = 0.16f, RaycastTarget = false });

        var ring = card.AddChild("Spinner");
        PlaceRing(ring);
        ring.AddComponent(new Image
        {
            Color = Theme.Accent,
            Shape = ImageShape.Ring,
            RingThickness = 0.16f,
            Filled = true,
            FillMethod = FillMethod.Radial360,
            FillAmount = 0.28f,
            RaycastTarget = false,
        });
        ring.AddComponent(new LoadingSpinner());

        var label = Ui.Label(card, "Text", TextKey, Theme.BodySize, Theme.TextPrimary, bold: true);
        Ui.PlaceBottom(label.View, Theme.Margin, 90, Theme.Gap);

        root.SetActive(false);
        return root;
    }

    private static void PlaceRing(View v)
    {
        v.Rect.AnchorMin = v.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        v.Rect.SizeDelta = new Vector2(RingSize, RingSize);
        v.Rect.AnchoredPosition = new Vector2(0, 50);
    }
}

/// <summary>Turns its view clockwise at a steady pace of real time (game time may be slowed or paused).</summary>
public sealed class LoadingSpinner : Component
{
    public float degreesPerSecond = 300f;

    protected override void OnTick()
    {
        var angle = (View.Rect.LocalRotation - degreesPerSecond * Clock.UnscaledDeltaTime) % 360f;
        View.Rect.LocalRotation = angle;
    }
}
