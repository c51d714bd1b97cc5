using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>The design system: one calm clinical palette, type scale, spacing and radii every screen uses.</summary>
public static class Theme
{
    // Colours
    public static readonly Color Background = Color.FromHex("#F2F5F9");
    public static readonly Color Surface = Color.FromHex("#FFFFFF");
    public static readonly Color HeaderBar = Color.FromHex("#FFFFFF");
    public static readonly Color TextPrimary = Color.FromHex("#1B2A41");
    public static readonly Color TextSecondary = Color.FromHex("#5A6B82");
    public static readonly Color TextOnAccent = Color.FromHex("#FFFFFF");
    public static readonly Color Accent = Color.FromHex("#1F7A8C");
    public static readonly Color AccentSoft = Color.FromHex("#E1F0F3");
    public static readonly Color Success = Color.FromHex("#2E9E5B");
    public static readonly Color Error = Color.FromHex("#D14343");
    /// <summary>Fill of a destructive action's button (its text is <see cref="Error"/>).</summary>
    public static readonly Color ErrorSoft = Color.FromHex("#FBE6E6");
    public static readonly Color Divider = Color.FromHex("#DCE3EB");
    public static readonly Color InputFill = Color.FromHex("#F7F9FC");
    public static readonly Color Overlay = Color.FromHex("#1B2A41").WithAlpha(0.55f);
    public static readonly Color CameraBackdrop = Color.FromHex("#101A2A");
    public static readonly Color Marker = Color.FromHex("#1F7A8C");

    // Measurement overlays: the forearm axis and its edge points, the hand axis, the wrist zone.
    public static readonly Color ForearmAxis = Color.FromHex("#F2B33D");
    public static readonly Color HandAxis = Color.FromHex("#FFFFFF");
    public static readonly Color ZoneInside = new(0, 1, 0, 1);
    public static readonly Color ZoneOutside = new(1, 1, 1, 1);

    // Window pixels per canvas pixel at 100 % text on a monitor of content scale 1: body text at
    // 20 px, the smallest text (MinTextSize) at 14 px. The canvas takes the window's shape.
    public const float WindowPixelsPerUnit = 0.5f;

    /// <summary>Width of the phone-like column every screen is laid out in; wider canvases place columns side by side.</summary>
    public const float ColumnWidth = Tracking.CameraFrame.ColumnWidth;

    /// <summary>Height of a screen's body as designed (the portrait canvas less the header); shorter windows scroll.</summary>
    public const float DesignBodyHeight = 1920f - HeaderHeight;

    // Type scale (canvas pixels)
    /// <summary>The smallest text any screen shows, best fit included.</summary>
    public const float MinTextSize = 28f;
    public const float DisplaySize = 96f;
    public const float TitleSize = 56f;
    public const float HeadingSize = 48f;
    public const float BodySize = 40f;
    public const float CaptionSize = 32f;
    public const float ButtonTextSize = 44f;

    // Spacing
    public const float Margin = 64f;
    public const float Gap = 32f;
    public const float SmallGap = 16f;

    // Sizes and radii
    public const float HeaderHeight = 200f;
    public const float ButtonHeight = 140f;
    public const float InputHeight = 130f;
    public const float FieldLabelHeight = 56f;
    public const float BackButtonWidth = 240f;
    public const float CardRadius = 36f;
    public const float ButtonRadius = 70f;
    public const float InputRadius = 24f;
    public const float PopupWidth = 920f;
    public const float MarkerSize = 28f;
    public const float EdgePointSize = 36f;
    public const float AxisWidth = 14f;
    public const float ForearmAxisLength = 420f;
    public const float HandAxisLength = 300f;
    public const float ZoneSize = 440f;
}
