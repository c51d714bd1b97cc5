using System.Text;
using Regrip.Platform.Drawing;
using Regrip.Platform.UI;

namespace Regrip.Platform.Engine;

/// <summary>Describes the shown views with their paths and texts, one a line (scripted mode and tests).</summary>
public static class ViewTree
{
    public static string Describe(View root)
    {
        var sb = new StringBuilder();
        Walk(root, sb);
        return sb.ToString();
    }

    private static void Walk(View v, StringBuilder sb)
    {
        if (!v.ActiveInHierarchy) return;
        if (v.Parent != null)
        {
            sb.Append(v.Path);
            var input = v.GetComponent<InputField>();
            var text = v.GetComponent<Text>();
            if (input != null) sb.Append(" [input] \"").Append(input.DisplayText).Append('"');
            else if (text != null && text.IsShown) sb.Append(" \"").Append(SceneDrawer.PlainText(text).Replace("\n", "\\n")).Append('"');
            if (v.GetComponent<Button>() is { } b) sb.Append(b.IsInteractableInHierarchy ? " [button]" : " [button, disabled]");
            sb.Append('\n');
        }
        foreach (var c in v.Children) Walk(c, sb);
    }
}
