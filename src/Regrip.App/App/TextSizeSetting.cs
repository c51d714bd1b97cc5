using System.Globalization;
using Regrip.Platform.Engine;

namespace Regrip.App;

/// <summary>
/// The patient's text size: every screen is drawn larger by this factor. The host's "TextSize"
/// setting gives the size until the patient picks one; the pick is kept with the language.
/// </summary>
public sealed class TextSizeSetting : SingletonBase<TextSizeSetting>
{
    /// <summary>The sizes offered, in percent.</summary>
    public static readonly int[] Percents = [100, 125, 150, 200];

    public const string HostSetting = "TextSize";

    private int percent = 100;

    public int Percent => percent;

    /// <summary>The factor screens are drawn at (1 at 100 %).</summary>
    public float Scale => percent / 100f;

    /// <summary>Raised after the size changed.</summary>
    public event Action? Changed;

    /// <summary>The host's size: one of <see cref="Percents"/>, else 100.</summary>
    public static int HostDefault(Regrip.Platform.Facilities.PlatformServices services)
        => Parse(services.Setting(HostSetting, "100")) ?? 100;

    public static int? Parse(string? text)
        => int.TryParse(text?.Trim().TrimEnd('%'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && Array.IndexOf(Percents, p) >= 0 ? p : null;

    protected override void OnAwake()
    {
        var store = Services.KeyValue;
        percent = store.HasKey(StoredKeys.TextSize) && Array.IndexOf(Percents, store.GetInt(StoredKeys.TextSize)) >= 0
            ? store.GetInt(StoredKeys.TextSize)
            : HostDefault(Services);
    }

    public void Set(int newPercent)
    {
        if (Array.IndexOf(Percents, newPercent) < 0) throw new ArgumentOutOfRangeException(nameof(newPercent), newPercent, "Not an offered text size.");
        Services.KeyValue.SetInt(StoredKeys.TextSize, newPercent);
        if (percent == newPercent) return;
        percent = newPercent;
        Changed?.Invoke();
    }
}
