/*
 * Fills a scene with one full-size background view and a fixed sample of each drawing feature on
 * it. Build does all the work in one pass, through Shape and Label, which create a child view,
 * position it with Place and return the new component so that Build can adjust it further.
 * Positions are plain numbers in the parent's units, so moving a sample means editing its
 * rectangle. The only behaviour wired up is the button at the end, whose click shows the dropdown
 * list.
 */
using System.Numerics;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.Desktop.Dev;

/// <summary>
/// A gallery of every kind of drawing the renderer does (shapes, fills, rotation, clipping, text
/// styles, an open dropdown, a focused field), for checking the renderer by eye (--showcase).
/// </summary>
public static class Showcase
{
    private static readonly Color Ink = Color.FromHex("#1B2A41");
    /// <summary>
    /// The heading and its markup spell this colour out as text, so a change here has to be
    /// repeated there.
    /// </summary>
    private static readonly Color Accent = Color.FromHex("#2F6FEB");

    public static void Build(Scene scene)
    {
        var bg = scene.CreateView("Showcase");
        bg.Rect.Stretch();
        bg.AddComponent(new Image { Color = Color.FromHex("#F4F7FB") });

        Label(bg, "Heading", "Renderer <color=#2F6FEB>showcase</color> — <b>bold</b> ä ö ü ß ő ű Ő Ű • “quotes” → ←", new RectF(60, 1720, 960, 160), 56, TextAnchor.UpperLeft);

        Shape(bg, "Rect", ImageShape.Rectangle, new RectF(60, 1480, 200, 160), Accent);
        Shape(bg, "Rounded", ImageShape.RoundedRectangle, new RectF(300, 1480, 200, 160), Color.FromHex("#2EAD6B"));
        Shape(bg, "Circle", ImageShape.Circle, new RectF(540, 1480, 160, 160), Color.FromHex("#E8A23A"));
        var ring = Shape(bg, "Ring", ImageShape.Ring, new RectF(760, 1480, 160, 160), Color.FromHex("#D64545"));
        ring.RingThickness = 0.25f;

        // Track and fill use the same rectangle, with the track created first so that the fill
        // lies over it. A radius of 24 is half the height of 48, which makes the ends fully round.
        // The fill covers 0.62 of 960, about 595 units.
        var bar = Shape(bg, "BarBack", ImageShape.RoundedRectangle, new RectF(60, 1380, 960, 48), Color.FromHex("#DDE3EC"));
        bar.CornerRadius = 24;
        var fill = Shape(bg, "BarFill", ImageShape.RoundedRectangle, new RectF(60, 1380, 960, 48), Accent);
        fill.CornerRadius = 24; fill.Filled = true; fill.FillMethod = FillMethod.Horizontal; fill.FillAmount = 0.62f;

        // Both rings need the same start angle and arc to line up. The track fills its whole 270
        // degree arc; the gauge fills 0.7 of it, 189 degrees. The "70%" label is fixed text, so it
        // must be changed together with FillAmount.
        var gaugeBack = Shape(bg, "GaugeBack", ImageShape.Ring, new RectF(60, 1040, 300, 300), Color.FromHex("#DDE3EC"));
        gaugeBack.Filled = true; gaugeBack.FillMethod = FillMethod.Radial360; gaugeBack.FillStartAngle = 225; gaugeBack.FillArcDegrees = 270; gaugeBack.FillAmount = 1;
        var gauge = Shape(bg, "Gauge", ImageShape.Ring, new RectF(60, 1040, 300, 300), Color.FromHex("#2EAD6B"));
        gauge.Filled = true; gauge.FillMethod = FillMethod.Radial360; gauge.FillStartAngle = 225; gauge.FillArcDegrees = 270; gauge.FillAmount = 0.7f;
        Label(bg, "GaugeValue", "<b>70%</b>", new RectF(60, 1040, 300, 300), 64, TextAnchor.MiddleCenter);

        var pie = Shape(bg, "Pie", ImageShape.Circle, new RectF(420, 1080, 220, 220), Color.FromHex("#8A5CD6"));
        pie.Filled = true; pie.FillMethod = FillMethod.Radial360; pie.FillAmount = 0.3f;

        var vfill = Shape(bg, "Vertical", ImageShape.Rectangle, new RectF(700, 1060, 80, 260), Accent);
        vfill.Filled = true; vfill.FillMethod = FillMethod.Vertical; vfill.FillAmount = 0.4f;

        var rot = Shape(bg, "Rotated", ImageShape.RoundedRectangle, new RectF(840, 1110, 160, 160), Color.FromHex("#E8A23A"));
        // Place puts the pivot in the middle, so the shape turns about its own centre. The label
        // is a child of the turned view, which tests that text follows its parent's rotation.
        rot.View.Rect.LocalRotation = 30;
        var rotLabel = Label(rot.View, "RotatedText", "Turned", new RectF(0, 0, 160, 160), 36, TextAnchor.MiddleCenter);
        rotLabel.View.Rect.Stretch();

        var raw = scene.CreateView("Raw", bg);
        Place(raw, new RectF(60, 820, 300, 180));
        var pixels = new PixelImage(64, 32);
        // Dividing by 63 and 31, the last column and row, makes red and green run over the full 0
        // to 1. MirrorX below flips the picture, so red should fall from left to right on screen
        // although it rises with x here.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++) pixels.SetPixel(x, y, new Color(x / 63f, y / 31f, 0.6f));
        pixels.MarkChanged();
        raw.AddComponent(new RawImage { Texture = pixels, CornerRadius = 28, MirrorX = true });

        var faded = Shape(bg, "Faded", ImageShape.RoundedRectangle, new RectF(400, 820, 280, 180), Ink);
        // The group sits on the parent view, so the label added beneath it should fade along with
        // the shape.
        faded.View.AddComponent(new CanvasGroup { Alpha = 0.35f });
        Label(faded.View, "FadedText", "35% opacity", new RectF(0, 0, 280, 180), 36, TextAnchor.MiddleCenter).View.Rect.Stretch();

        var clip = scene.CreateView("Clip", bg);
        Place(clip, new RectF(720, 820, 300, 180));
        clip.AddComponent(new Image { Color = Color.FromHex("#DDE3EC") });
        clip.AddComponent(new RectMask());
        var big = Shape(clip, "Overflow", ImageShape.Circle, new RectF(0, 0, 300, 300), Accent);
        // This replaces the position Shape gave: the circle now hangs from the centre of the 300
        // by 180 box. Shifted by (80, -60) with a radius of 150, it spans -70 to 230 across and
        // -210 to 90 in height, while the box spans only ±150 and ±90. The mask therefore has to
        // cut two sides.
        big.View.Rect.AnchorMin = big.View.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        big.View.Rect.AnchoredPosition = new Vector2(80, -60);
        big.View.Rect.SizeDelta = new Vector2(300, 300);

        Label(bg, "Wrapped", "A long paragraph wraps inside its box and keeps <b>bold words</b> and <color=#D64545>coloured words</color> in place, with Hungarian őrült űrhajó and German Größe.", new RectF(60, 520, 960, 260), 40, TextAnchor.UpperLeft);
        var fit = Label(bg, "BestFit", "Best fit shrinks this one long line to the box", new RectF(60, 440, 480, 60), 60, TextAnchor.MiddleLeft);
        // Without wrapping, the text must shrink from size 60 to fit a width of 480. Best fit is
        // not set here but left at the Text default, which the input field below switches off.
        fit.Wrap = false;

        var fieldView = scene.CreateView("Field", bg);
        Place(fieldView, new RectF(60, 300, 480, 110));
        fieldView.AddComponent(new Image { Shape = ImageShape.RoundedRectangle, CornerRadius = 20, Color = Color.White });
        var fieldText = Label(fieldView, "Text", "", new RectF(0, 0, 480, 110), 40, TextAnchor.MiddleLeft);
        fieldText.View.Rect.Stretch(28, 28, 0, 0);
        fieldText.BestFit = false;
        var field = fieldView.AddComponent(new InputField { TextComponent = fieldText });
        field.Text = "Größe";

        var ddView = scene.CreateView("Dropdown", bg);
        Place(ddView, new RectF(580, 300, 440, 110));
        ddView.AddComponent(new Image { Shape = ImageShape.RoundedRectangle, CornerRadius = 20, Color = Color.White });
        var caption = Label(ddView, "Caption", "", new RectF(0, 0, 440, 110), 40, TextAnchor.MiddleLeft);
        caption.View.Rect.Stretch(28, 28, 0, 0);
        var dd = ddView.AddComponent(new Dropdown { CaptionText = caption });
        // The options go in before the value is set, since the value is an index into them: 1
        // selects "Deutsch". Setting it without notifying raises no change event.
        dd.Options.AddRange([new OptionData("English"), new OptionData("Deutsch"), new OptionData("Magyar")]);
        dd.SetValueWithoutNotify(1);

        var button = Shape(bg, "Button", ImageShape.RoundedRectangle, new RectF(60, 120, 960, 120), Accent);
        button.CornerRadius = 60;
        button.View.AddComponent(new Button());
        var bl = Label(button.View, "Label", "Open the list", new RectF(0, 0, 960, 120), 44, TextAnchor.MiddleCenter);
        bl.View.Rect.Stretch();
        bl.Color = Color.White;
        bl.Bold = true;
        // The Button was added to this view a few lines up, so the lookup cannot return null.
        button.View.GetComponent<Button>()!.OnClick.AddListener(dd.Show);
    }

    /// <summary>
    /// With both anchors on the parent's zero corner, SizeDelta is the full size. With the pivot in
    /// the middle, the position is the rectangle's centre: (60, 1480, 200, 160) gives (160, 1560).
    /// </summary>
    private static void Place(View v, RectF r)
    {
        v.Rect.AnchorMin = v.Rect.AnchorMax = Vector2.Zero;
        v.Rect.Pivot = new Vector2(0.5f, 0.5f);
        v.Rect.SizeDelta = r.Size;
        v.Rect.AnchoredPosition = r.Center;
    }

    private static Image Shape(View parent, string name, ImageShape shape, RectF r, Color c)
    {
        var v = parent.Scene.CreateView(name, parent);
        Place(v, r);
        return v.AddComponent(new Image { Shape = shape, Color = c });
    }

    /// <summary>
    /// The text starts in Ink, and callers change the colour afterwards. Where a caller then
    /// stretches the view, the rectangle passed here no longer decides its place.
    /// </summary>
    private static Text Label(View parent, string name, string text, RectF r, float size, TextAnchor anchor)
    {
        var v = parent.Scene.CreateView(name, parent);
        Place(v, r);
        return v.AddComponent(new Text { Value = text, FontSize = size, Alignment = anchor, Color = Ink });
    }
}
