using System.Globalization;
using System.Text.RegularExpressions;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App;

/// <summary>
/// A plain label that draws backslash-u escapes as their characters. <see cref="Value"/> keeps the
/// escapes; the label on the same view receives the decoded text. Text that other code writes
/// straight into that label is taken over as the new stored text before the frame is drawn.
/// </summary>
public sealed class UnicodeInlineText : Component, ILateTick
{
    private bool disableDirty;
    private readonly Regex regexp = new(@"\\u(?<Value>[a-zA-Z0-9]+)", RegexOptions.CultureInvariant);
    private string text = "";
    private string drawn = "";
    private Text? label;

    public string Value
    {
        get => text;
        set
        {
            text = value ?? "";
            Rebuild();
        }
    }

    protected override void OnCreated()
    {
        label = View.GetComponent<Text>() ?? View.AddComponent(new Text());
        label.RichText = false;
        if (text.Length == 0) text = label.Value;
        Rebuild();
    }

    public void OnLateTick()
    {
        if (label != null && !disableDirty && label.Value != drawn) Value = label.Value;
    }

    private void Rebuild()
    {
        if (label == null) return;
        disableDirty = true;
        drawn = Decode(text);
        label.Value = drawn;
        disableDirty = false;
    }

    /// <summary>
    /// Every escape becomes the character of the low 16 bits of its number. The pattern also admits
    /// letters beyond f and numbers longer than 32 bits; such an escape is left as written.
    /// </summary>
    public string Decode(string value)
        => regexp.Replace(value ?? "", m =>
            int.TryParse(m.Groups["Value"].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code)
                ? ((char)(code & 0xFFFF)).ToString()
                : m.Value);

    protected override void OnCloned(Component original)
    {
        label = null;
        drawn = "";
    }
}
