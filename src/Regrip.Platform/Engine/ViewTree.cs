using System.Text;
using Regrip.Platform.UI;

namespace Regrip.Platform.Engine;

/// <summary>
/// Describes the shown views with their paths and texts, one a line (scripted mode and tests). A
/// dropdown's options follow it as "PATH/Option:TEXT [option]" lines: a script presses one by that path.
/// A label reads as <c>readText</c> gives it: the engine knows no markup (the drawing layer's
/// <c>RichText.Plain</c> drops it).
/// </summary>
public static class ViewTree
{
    /// <summary>The last segment of a dropdown option's path: "Option:" and the option's text.</summary>
    public const string OptionPrefix = "Option:";

    /// <summary>The option path segment for <paramref name="text"/>.</summary>
    public static string OptionSegment(string text) => OptionPrefix + text;

    public static string Describe(View root, Func<Text, string> readText)
    {
        var sb = new StringBuilder();
        Walk(root, sb, readText);
        return sb.ToString();
    }

    private static void Walk(View v, StringBuilder sb, Func<Text, string> readText)
    {
        if (!v.ActiveInHierarchy) return;
        if (v.Parent != null)
        {
            sb.Append(v.Path);
            var input = v.GetComponent<InputField>();
            var text = v.GetComponent<Text>();
            if (input != null) sb.Append(" [input] \"").Append(input.DisplayText).Append('"');
            else if (text != null && text.IsShown) sb.Append(" \"").Append(readText(text).Replace("\n", "\\n")).Append('"');
            if (v.GetComponent<Button>() is { } b) sb.Append(b.IsInteractableInHierarchy ? " [button]" : " [button, disabled]");
            var dropdown = v.GetComponent<Dropdown>();
            if (dropdown != null) sb.Append(dropdown.IsInteractableInHierarchy ? " [dropdown]" : " [dropdown, disabled]");
            sb.Append('\n');
            if (dropdown != null)
                for (int i = 0; i < dropdown.Options.Count; i++)
                    sb.Append(v.Path).Append('/').Append(OptionSegment(dropdown.Options[i].Text))
                      .Append(i == dropdown.Value ? " [option, chosen]" : " [option]").Append('\n');
        }
        foreach (var c in v.Children) Walk(c, sb, readText);
    }
}
