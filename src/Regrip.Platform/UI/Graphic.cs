using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;

namespace Regrip.Platform.UI;

/// <summary>Something drawn in a view's rectangle; the topmost shown graphic with a raycast target takes a touch.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public Material? Material { get; set; }
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A named picture: a file of the packaged assets or an image made in code.</summary>
public sealed class Sprite(string name, string? assetPath = null, PixelImage? pixels = null)
{
    public string Name { get; } = name;
    public string? AssetPath { get; } = assetPath;
    public PixelImage? Pixels { get; } = pixels;
    public override string ToString() => Name;
}

/// <summary>An image: a colour, an optional picture, a generated shape and a fill fraction.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, canvas pixels.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>Ring thickness as a fraction of the radius.</summary>
    public float RingThickness { get; set; } = 0.18f;

    public bool Filled { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 starts at the left / bottom / top (radial, clockwise); 1 from the other end.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Start angle of a radial fill in degrees from the +x axis, counter-clockwise.</summary>
    public float FillStartAngle { get; set; } = 90f;

    /// <summary>Largest angle a radial fill covers at fill 1 (360 for a full circle; less for a gauge).</summary>
    public float FillArcDegrees { get; set; } = 360f;

    public float FillAmount
    {
        get => fillAmount;
        set { if (float.IsFinite(value)) fillAmount = Math.Clamp(value, 0f, 1f); }
    }

    public bool PreserveAspect { get; set; }
}

/// <summary>Shows a CPU image (a camera picture, a mask, a video frame).</summary>
public sealed class RawImage : Graphic
{
    public PixelImage? Texture { get; set; }

    /// <summary>Draw mirrored left-right (a front camera picture).</summary>
    public bool MirrorX { get; set; }
    public float CornerRadius { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label. With <see cref="RichText"/>, &lt;color=#RRGGBB&gt; and &lt;b&gt; tags style parts of it.</summary>
public sealed class Text : Graphic
{
    private string value = "";

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    public float FontSize { get; set; } = 40f;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool RichText { get; set; } = true;
    public bool Wrap { get; set; } = true;

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; } = true;
    public float MinFontSize { get; set; } = 18f;
    public float LineSpacing { get; set; } = 1f;

    public override string ToString() => $"Text '{value}' on {View}";
}
