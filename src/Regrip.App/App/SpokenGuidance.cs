using System.Text.RegularExpressions;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

namespace Regrip.App;

/// <summary>
/// Spoken guidance, a choice of the patient (off until switched on, kept with the text size): what
/// an exercise shows is also said aloud in the app's language through the platform's speaker, so
/// the patient can watch the hand instead of the screen. Without a speaker nothing is said and the
/// switch says so.
/// </summary>
public sealed partial class SpokenGuidance : SingletonBase<SpokenGuidance>
{
    private ISpeaker? speaker;
    private bool enabled;

    /// <summary>The patient switched it on.</summary>
    public bool IsOn => enabled;

    /// <summary>This platform can speak.</summary>
    public bool Available => speaker?.IsAvailable == true;

    /// <summary>Raised after the switch changed.</summary>
    public event Action? Changed;

    protected override void OnAwake()
    {
        speaker = Services.Get<ISpeaker>();
        enabled = Services.KeyValue.HasKey(StoredKeys.SpokenGuidance) && Services.KeyValue.GetInt(StoredKeys.SpokenGuidance) == 1;
    }

    public void Set(bool on)
    {
        Services.KeyValue.SetInt(StoredKeys.SpokenGuidance, on ? 1 : 0);
        if (enabled == on) return;
        enabled = on;
        if (!on) speaker?.Stop();
        Changed?.Invoke();
    }

    /// <summary>Says the text (rich-text tags left out) when switched on; cuts off what was being said.</summary>
    public void Say(string text)
    {
        if (!enabled || !Available) return;
        var plain = Tags().Replace(text, "").Trim();
        if (plain.Length == 0) return;
        var language = LanguageSystem.HasInstance && LanguageSystem.Instance.CurrentLanguage == Languages.German ? "de" : "en";
        speaker!.Speak(plain, language);
    }

    /// <summary>Stops what is being said (a run ended or was left).</summary>
    public void Hush()
    {
        if (Available) speaker!.Stop();
    }

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tags();
}
