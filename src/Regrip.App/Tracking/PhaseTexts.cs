namespace Regrip.App.Tracking;

/// <summary>The localization keys of one measurement phase's title and description.</summary>
public sealed class PhaseTexts
{
    public string title = "";
    public string desc = "";
}
