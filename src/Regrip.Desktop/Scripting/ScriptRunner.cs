/*
 * Plays a parsed script against the app: a step's name picks a handler from a table, and the
 * handler sends input to the scene, steps the host, or compares what is shown. Handlers signal
 * failure by throwing ScriptException, which Run alone turns into a message and an exit code.
 * Commands that name a view go through RequireShown, and typing and choosing an option build on
 * Press. Input is followed by a host step, so the next command sees its effect.
 */
using System.Globalization;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.Desktop.Scripting;

/// <summary>
/// Runs script steps against a host. Commands live in a table so later features add their own
/// (<see cref="Register"/>). A failed expectation or press stops the run with a message of what
/// was seen; <see cref="Run"/> then returns a non-zero exit code.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// The length "wait" takes one Host.Step to have. A host that steps by another length makes
    /// waits longer or shorter than written.
    /// </summary>
    public const float FrameSeconds = 1f / 30f;

    /// <summary>
    /// Keys are lower case: Register and ScriptParser both lower names, while Run looks up
    /// step.Name as it stands, so a step built by hand needs a lower-case name.
    /// </summary>
    private readonly Dictionary<string, Action<ScriptStep>> commands = new();

    public ScriptRunner(IScriptHost host, TextWriter output)
    {
        Host = host;
        Output = output;
        Register("frames", s => RunFrames(ParseInt(s, s.Arguments, 0)));
        // Rounds up, so a wait is not cut short: 0.05 s is 1.5 frames and runs 2. The 1e-6 keeps a
        // rounding error just above a whole number from adding a frame; 0 runs none.
        Register("wait", s => RunFrames((int)Math.Ceiling(ParseFloat(s, s.Arguments) / FrameSeconds - 1e-6)));
        // Split(1) returns the whole argument without its surrounding quotes, so a path with
        // spaces works with or without them.
        Register("press", s => Press(s, s.Split(1)[0]));
        Register("type", Type);
        Register("key", s => { Host.Scene.Input.PressKey(ParseKey(s, s.Arguments)); Host.Step(); });
        Register("screenshot", s => Screenshot(s));
        Register("tree", _ => Output.Write(ViewTree.Describe(Host.Scene.Root, RichText.Plain)));
        Register("store", _ => PrintStore());
        Register("expect-text", ExpectText);
        Register("expect-visible", s => ExpectVisible(s, s.Split(1)[0]));
        Register("size", s =>
        {
            var p = s.Split(2);
            Host.SetWindowSize(ParseInt(s, p[0], 100), ParseInt(s, p[1], 100));
        });
    }

    public IScriptHost Host { get; }
    public TextWriter Output { get; }
    public IReadOnlyCollection<string> CommandNames => commands.Keys;

    /// <summary>
    /// Registering a name again replaces its handler, built-in ones included.
    /// </summary>
    public void Register(string name, Action<ScriptStep> handler) => commands[name.ToLowerInvariant()] = handler;

    /// <summary>
    /// Runs every step; 0 when all passed or the program was asked to close (a signal, the close
    /// button: the run ends cleanly and says where), 1 when one failed (the message is on <paramref name="errors"/>).
    /// </summary>
    public int Run(IEnumerable<ScriptStep> steps, TextWriter errors)
    {
        foreach (var step in steps)
        {
            // Looked at between steps only: a handler already running finishes first, though
            // RunFrames ends its own loop early.
            if (Host.Closing)
            {
                errors.WriteLine($"Script stopped before line {step.Line}: the program was asked to close.");
                return 0;
            }
            try
            {
                // Names are looked up as steps are reached, so the steps before an unknown command
                // have already run.
                if (!commands.TryGetValue(step.Name, out var handler))
                    throw new ScriptException(step, $"Unknown command '{step.Name}'. Known: {string.Join(", ", commands.Keys.Order())}.");
                handler(step);
            }
            catch (ScriptException e)
            {
                // Only ScriptException counts as a failed step; other exceptions pass through to
                // the caller.
                errors.WriteLine("Script failed: " + e.Message);
                return 1;
            }
        }
        return 0;
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !Host.Closing; i++) Host.Step();
    }

    private void Screenshot(ScriptStep s)
    {
        var path = s.Arguments.Trim().Trim('"');
        if (path.Length == 0) throw new ScriptException(s, "screenshot needs a file name.");
        // The full path is taken first so that a bare file name such as "a.png" also yields a
        // folder, the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        Host.Screenshot(path);
        Output.WriteLine("screenshot " + path);
    }

    /// <summary>
    /// Returns a view that is active along with its ancestors. A wrong path and a hidden view fail
    /// with different messages, and the first prints the view tree to help find the right path.
    /// </summary>
    private View RequireShown(ScriptStep s, string path)
    {
        var v = Host.Scene.Find(path);
        if (v == null) throw new ScriptException(s, $"No view '{path}'. Shown views:\n{ViewTree.Describe(Host.Scene.Root, RichText.Plain)}");
        if (!v.ActiveInHierarchy) throw new ScriptException(s, $"'{path}' exists but is not shown.");
        return v;
    }

    /// <summary>
    /// Taps the centre of a view as a pointer would, after proving that the tap would reach it.
    /// </summary>
    private void Press(ScriptStep s, string path)
    {
        int slash = path.LastIndexOf('/');
        // A last segment that begins with the option prefix names a dropdown's option, not a view:
        // what precedes the slash is the dropdown's path, what follows the prefix is the option's
        // text.
        if (slash > 0 && path[(slash + 1)..].StartsWith(ViewTree.OptionPrefix, StringComparison.Ordinal))
        {
            PressOption(s, path[..slash], path[(slash + 1 + ViewTree.OptionPrefix.Length)..]);
            return;
        }
        var v = RequireShown(s, path);
        var p = v.Rect.WorldBounds.Center;
        var hit = Host.Scene.Input.HitTest(p);
        // A hit on a descendant or an ancestor is accepted too, such as a label inside the button
        // named, or the button around a label named. Anything else, for example a popup lying over
        // the view, fails the step.
        if (hit == null || (hit != v && !hit.IsDescendantOf(v) && !v.IsDescendantOf(hit)))
            throw new ScriptException(s, $"A tap at the centre of '{path}' lands on {(hit == null ? "nothing" : "'" + hit.Path + "'")}.");
        // Down and up are a frame apart so that the scene sees the pointer held; the last step
        // lets the result of the tap take effect.
        Host.Scene.Input.PointerDown(p);
        Host.Step();
        Host.Scene.Input.PointerUp(p);
        Host.Step();
    }

    // A dropdown's option, as the tree lists it: the list is opened by a tap on the dropdown, then the option is tapped.
    private void PressOption(ScriptStep s, string dropdownPath, string option)
    {
        var v = RequireShown(s, dropdownPath);
        var dropdown = v.GetComponent<Dropdown>() ?? throw new ScriptException(s, $"'{dropdownPath}' is not a dropdown.");
        // The text must match exactly, case included; of equal options the first is taken.
        int index = dropdown.Options.FindIndex(o => o.Text == option);
        if (index < 0)
            throw new ScriptException(s, $"Dropdown '{dropdownPath}' has no option \"{option}\"; it has: {string.Join(", ", dropdown.Options.Select(o => "\"" + o.Text + "\""))}.");
        // An open list is left alone, since another tap on the dropdown could close it. The state
        // is read again after the tap to prove that it opened.
        if (!dropdown.IsExpanded) Press(s, dropdownPath);
        if (!dropdown.IsExpanded) throw new ScriptException(s, $"Dropdown '{dropdownPath}' did not open.");
        var p = dropdown.OptionRect(index).Center;
        Host.Scene.Input.PointerDown(p);
        Host.Step();
        Host.Scene.Input.PointerUp(p);
        Host.Step();
        // The option is tapped by position without a hit test, so the dropdown's value is what
        // confirms the choice.
        if (dropdown.Value != index) throw new ScriptException(s, $"Option \"{option}\" of '{dropdownPath}' was not chosen.");
    }

    private void Type(ScriptStep s)
    {
        var p = s.Split(2);
        var v = RequireShown(s, p[0]);
        var field = v.GetComponentInChildren<InputField>(includeInactive: false)
                    ?? throw new ScriptException(s, $"'{p[0]}' has no input field.");
        // The path may name the field or a view around it. A field that already has the focus is
        // not tapped again; otherwise Press brings its own check that the field can be reached.
        if (Host.Scene.Input.Focused != field) Press(s, field.View.Path);
        if (Host.Scene.Input.Focused != field) throw new ScriptException(s, $"'{field.View.Path}' did not take the focus.");
        Host.Scene.Input.TypeText(p[1]);
        Host.Step();
    }

    private void ExpectText(ScriptStep s)
    {
        // With only a path given, Split leaves the second part empty, so the step expects an empty
        // text.
        var p = s.Split(2);
        var v = RequireShown(s, p[0]);
        var seen = TextOf(v) ?? throw new ScriptException(s, $"'{p[0]}' shows no text.");
        if (seen != p[1]) throw new ScriptException(s, $"'{p[0]}' shows \"{seen}\", expected \"{p[1]}\".");
    }

    /// <summary>
    /// Asks only that the view is active; whether something covers it is tested by "press".
    /// </summary>
    private void ExpectVisible(ScriptStep s, string path) => RequireShown(s, path);

    /// <summary>What a reader sees on the view: an input field's text, else its first shown label without tags.</summary>
    public static string? TextOf(View v)
    {
        // A field on the view itself wins over labels beneath it, so an empty field reads as its
        // own text and not as a label's.
        var input = v.GetComponent<InputField>();
        if (input != null) return input.Text;
        var t = v.GetComponentInChildren<Text>(includeInactive: false);
        return t == null ? null : RichText.Plain(t);
    }

    private void PrintStore()
    {
        var services = Host.Scene.Services;
        var kv = services.KeyValue;
        // Ordinal order gives the same listing whatever the machine's culture.
        foreach (var key in kv.Keys.Order(StringComparer.Ordinal))
        {
            // The interface does not say a value's type: a string reads back as itself, an int does not.
            const string marker = "\u0000";
            // The marker is passed as the default, so getting it back means no string is stored
            // under the key, and the value is read as an int. A stored empty string still prints
            // as "".
            var str = kv.GetString(key, marker);
            Output.WriteLine(str == marker ? $"{key} = {kv.GetInt(key).ToString(CultureInfo.InvariantCulture)}" : $"{key} = \"{str}\"");
        }
        if (services.Secure is ISecureStoreListing listing)
        {
            // Only the length of a secure value is printed; a key that reads back null counts as
            // 0.
            foreach (var key in listing.Keys.Order(StringComparer.Ordinal))
                Output.WriteLine($"secure {key} = ({services.Secure.Get(key)?.Length ?? 0} characters)");
        }
        else Output.WriteLine("secure store: entries are not listable here");
    }

    /// <summary>
    /// Refuses empty text, decimals and values below min, so "frames -1" fails while "frames 0"
    /// passes.
    /// </summary>
    private static int ParseInt(ScriptStep s, string text, int min)
    {
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new ScriptException(s, $"'{text}' is not a whole number of at least {min}.");
        return n;
    }

    private static float ParseFloat(ScriptStep s, string text)
    {
        // The invariant culture means "0.5" works on any machine and "0,5" fails. NaN and infinity
        // parse as floats, so they are turned away separately, before the cast to a frame count.
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < 0)
            throw new ScriptException(s, $"'{text}' is not a number of seconds.");
        return f;
    }

    /// <summary>
    /// Several spellings may share a key; matching ignores case.
    /// </summary>
    private static readonly Dictionary<string, Key> KeyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["enter"] = Key.Enter,
        ["return"] = Key.Enter,
        ["tab"] = Key.Tab,
        ["shift-tab"] = Key.ShiftTab,
        ["backspace"] = Key.Backspace,
        ["left"] = Key.Left,
        ["right"] = Key.Right,
        ["home"] = Key.Home,
        ["end"] = Key.End,
        ["escape"] = Key.Escape,
        ["esc"] = Key.Escape,
        ["delete"] = Key.Delete,
    };

    private static Key ParseKey(ScriptStep s, string name)
        => KeyNames.TryGetValue(name.Trim(), out var k) ? k : throw new ScriptException(s, $"Unknown key '{name}'. Known: {string.Join(", ", KeyNames.Keys)}.");
}
