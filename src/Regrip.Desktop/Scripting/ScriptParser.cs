using System.Text;

namespace Regrip.Desktop.Scripting;

/// <summary>One command of a script: its name, its argument text and where it stands.</summary>
public sealed record ScriptStep(int Line, string Name, string Arguments)
{
    /// <summary>
    /// Splits the arguments into <paramref name="count"/> parts: the first count-1 are words (a
    /// word in double quotes may hold spaces), the last is the rest of the line as written (without surrounding quotes, if it has them).
    /// </summary>
    public string[] Split(int count)
    {
        var parts = new string[count];
        int i = 0;
        string s = Arguments;
        for (int k = 0; k < count - 1; k++)
        {
            while (i < s.Length && s[i] == ' ') i++;
            if (i >= s.Length) throw new ScriptException(this, $"'{Name}' needs {count} arguments.");
            var sb = new StringBuilder();
            if (s[i] == '"')
            {
                int end = s.IndexOf('"', i + 1);
                if (end < 0) throw new ScriptException(this, "A quote is not closed.");
                sb.Append(s, i + 1, end - i - 1);
                i = end + 1;
            }
            else
            {
                while (i < s.Length && s[i] != ' ') sb.Append(s[i++]);
            }
            parts[k] = sb.ToString();
        }
        while (i < s.Length && s[i] == ' ') i++;
        var rest = i < s.Length ? s[i..] : "";
        // Quotes around the last part keep spaces at its ends.
        if (rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"') rest = rest[1..^1];
        parts[count - 1] = rest;
        return parts;
    }

    public override string ToString() => $"line {Line}: {Name} {Arguments}".TrimEnd();
}

public sealed class ScriptException(ScriptStep? step, string message)
    : Exception(step == null ? message : $"{step}: {message}")
{
    public ScriptStep? Step { get; } = step;
}

/// <summary>Reads a script: one command a line, '#' starts a comment line, blank lines are skipped.</summary>
public static class ScriptParser
{
    public static List<ScriptStep> Parse(IEnumerable<string> lines)
    {
        var steps = new List<ScriptStep>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int sp = line.IndexOf(' ');
            var name = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
            var rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            steps.Add(new ScriptStep(n, name, rest));
        }
        return steps;
    }
}
