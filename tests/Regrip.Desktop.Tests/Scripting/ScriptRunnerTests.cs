/*
 * Runs script lines through the real parser and runner against a small scene, with a host that
 * only advances frames. The constructor builds the scene the commands act on: a button with a
 * label, a button hidden under a cover, and two input fields. Tests then judge a run by its exit
 * code, the two text writers, the click count and the state of the scene. xUnit creates a new
 * instance for each test, so none of this carries over from one test to the next.
 */
using System.Numerics;
using Regrip.Desktop.Dev;
using Regrip.Desktop.Scripting;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Desktop.Tests.Scripting;

/// <summary>The script commands against a headless scene (the window host is exercised in the window tests).</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly TestHost host = new(configure: b => b.Secure = new MemorySecureStore());
    private readonly HeadlessScriptHost scriptHost;
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();
    private int clicks;

    public ScriptRunnerTests()
    {
        scriptHost = new HeadlessScriptHost(host.Scene);
        var scene = host.Scene;
        var button = scene.CreateView("Ok");
        Place(button, new Vector2(300, 300));
        button.AddComponent(new Image());
        button.AddComponent(new Button()).OnClick.AddListener(() => clicks++);
        // The label is a child of the button, and "expect-text Ok" is expected to find its text
        // from the button's path, with the markup tags left out: "Start now".
        var label = scene.CreateView("Label", button);
        label.Rect.Stretch();
        label.AddComponent(new Text { Value = "<b>Start</b> now" });

        var hidden = scene.CreateView("Under");
        Place(hidden, new Vector2(800, 300));
        hidden.AddComponent(new Button());
        // Created after "Under" at the same place and size, so it lies on top and takes the press
        // meant for the button.
        var cover = scene.CreateView("Cover");
        Place(cover, new Vector2(800, 300));
        cover.AddComponent(new Image());

        for (int i = 0; i < 2; i++)
        {
            var f = scene.CreateView("Field" + i);
            // The fields sit at y 800 and 1100; being 120 high, they do not overlap and a press
            // reaches the one it names.
            Place(f, new Vector2(300, 800 + 300 * i));
            f.AddComponent(new Image());
            f.AddComponent(new InputField());
        }
    }

    /// <summary>
    /// Sets the anchors but not the pivot, so `at` positions the view's pivot point as it stands,
    /// measured from the parent's lower-left corner.
    /// </summary>
    private static void Place(View v, Vector2 at)
    {
        v.Rect.AnchorMin = v.Rect.AnchorMax = Vector2.Zero;
        v.Rect.SizeDelta = new Vector2(200, 120);
        v.Rect.AnchoredPosition = at;
    }

    /// <summary>
    /// Each call makes a new runner, but the scene and both writers are shared, so a second call
    /// within a test continues from the state the first one left.
    /// </summary>
    private int Run(params string[] lines) => new ScriptRunner(scriptHost, output).Run(ScriptParser.Parse(lines), errors);

    [Fact]
    public void Press_type_key_and_expectations_pass_through_the_scene()
    {
        int code = Run("press Ok", "type Field0 Grüße ő", "key tab", "type Field1 x", "expect-text Ok Start now", "expect-text Field0 Grüße ő", "expect-visible Field1");
        Assert.Equal("", errors.ToString());
        Assert.Equal(0, code);
        Assert.Equal(1, clicks);
        Assert.Equal("x", host.Scene.Find("Field1")!.GetComponent<InputField>()!.Text);
    }

    [Theory]
    [InlineData("press Under", "lands on 'Cover'")]
    [InlineData("press Missing", "No view 'Missing'")]
    [InlineData("expect-text Ok Stop", "shows \"Start now\", expected \"Stop\"")]
    [InlineData("key hyper", "Unknown key 'hyper'")]
    [InlineData("jump 3", "Unknown command 'jump'")]
    public void A_failed_step_stops_the_run_with_what_was_seen(string line, string message)
    {
        // The valid press after the failing line is the probe: a click count of 0 shows that the
        // run ended before reaching it.
        int code = Run(line, "press Ok");
        Assert.Equal(1, code);
        Assert.Contains(message, errors.ToString());
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Wait_runs_frames_of_the_fixed_step()
    {
        long before = host.Scene.Clock.FrameCount;
        Run("wait 1", "frames 2");
        // One second at the fixed step of 1/30 s is 30 frames, and two more make 32. The frame
        // count is compared with its earlier value, but the clock time is absolute, so this test
        // relies on no time having passed in the scene before the run.
        Assert.Equal(32, host.Scene.Clock.FrameCount - before);
        Assert.Equal(32 / 30.0, host.Scene.Clock.RealTime, 4);
    }

    [Fact]
    public void Store_lists_values_but_only_the_length_of_secrets()
    {
        host.Scene.Services.KeyValue.SetString("user", "anna");
        host.Scene.Services.KeyValue.SetInt("day", 12);
        host.Scene.Services.Secure.Set("token", "s3cr3t-value");
        Run("store");
        var text = output.ToString();
        Assert.Contains("user = \"anna\"", text);
        Assert.Contains("day = 12", text);
        Assert.Contains("secure token = (12 characters)", text);
        // Searches for just the first part of the secret, so a shortened or partly masked value
        // would be caught as well.
        Assert.DoesNotContain("s3cr3t", text);
    }

    [Fact]
    public void Commands_can_be_added()
    {
        var runner = new ScriptRunner(scriptHost, output);
        string? seen = null;
        // The handler receives the arguments as one string, with the space between date and time
        // intact.
        runner.Register("date", s => seen = s.Arguments);
        Assert.Equal(0, runner.Run(ScriptParser.Parse(["date 2026.03.02 10:00"]), errors));
        Assert.Equal("2026.03.02 10:00", seen);
    }

    private sealed class HeadlessScriptHost(Scene scene) : IScriptHost
    {
        /// <summary>
        /// Stands in for the window with the least the runner needs: a step is one frame of fixed
        /// length, a screenshot advances one frame and writes no file, and a new window size is
        /// ignored.
        /// </summary>
        public Scene Scene { get; } = scene;
        public void Step() => Scene.RunFrame(ScriptRunner.FrameSeconds);
        public void Screenshot(string path) => Step();
        public void SetWindowSize(int width, int height) { }
    }

    public void Dispose() => host.Dispose();
}
