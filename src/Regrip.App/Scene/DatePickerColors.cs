using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>The date picker's colours in one place, so they can follow the app theme later.</summary>
public static class DatePickerColors
{
    public static readonly Color Text = Theme.TextPrimary;
    public static readonly Color Muted = Color.FromHex("#8A96A8");
    public static readonly Color Page = Theme.Background;
    public static readonly Color Card = Color.White;
    public static readonly Color Accent = Theme.Accent;
    public static readonly Color AccentSoft = Theme.AccentSoft;
    public static readonly Color CellFill = Color.FromHex("#F4F7FB");
    public static readonly Color Success = Theme.Success;
    public static readonly Color Error = Theme.Error;
    public static readonly Color Dim = Theme.Overlay;
}
