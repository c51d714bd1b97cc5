/*
 * Runs script commands against an app launched inside the test process, without a window. Each
 * script test launches an AppHost, wraps its scene in a Host, and registers the app's commands on
 * a ScriptRunner before running parsed lines. Results are judged by the runner's return value, the
 * error writer, the tree output and the app's own state. The last test needs no app and only
 * parses program arguments.
 */
using Regrip.App;
using Regrip.Desktop.Dev;
using Regrip.Desktop.Scripting;
using Regrip.Platform.Engine;
using Regrip.Testing;

namespace Regrip.Desktop.Tests.Scripting;

public sealed class AppScriptCommandsTests
{
    /// <summary>
    /// Lets the runner drive the scene by hand: a step is one frame of fixed length, so scripts
    /// don't depend on the clock. A screenshot writes no file but still advances a frame, and
    /// resizing does nothing.
    /// </summary>
    private sealed class Host(Scene scene) : IScriptHost
    {
        public Scene Scene { get; } = scene;
        public void Step() => Scene.RunFrame(ScriptRunner.FrameSeconds);
        public void Screenshot(string path) => Step();
        public void SetWindowSize(int width, int height) { }
    }

    [Fact]
    public void Show_opens_a_screen_and_facebook_login_opens_the_social_form_without_logging_the_token()
    {
        using var app = new AppHost(configure: b => b.Secure = new MemorySecureStore()).Launch();
        var runner = new ScriptRunner(new Host(app.Scene), new StringWriter());
        AppScriptCommands.Register(runner);
        var errors = new StringWriter();

        Assert.Equal(0, runner.Run(ScriptParser.Parse(["show REGISTER_DATA"]), errors));
        Assert.Equal(["REGISTER_DATA"], app.ShownScreens());
        Assert.Equal(0, runner.Run(ScriptParser.Parse(["facebook-login fb-dev-token-123"]), errors));
        Assert.Equal(["PERSONAL_SOCIAL"], app.ShownScreens());
        Assert.DoesNotContain("fb-dev-token-123", app.Logs.AllText);

        // An unknown screen makes the run return 1 and puts the reason in the error writer, rather
        // than throwing into the test.
        Assert.Equal(1, runner.Run(ScriptParser.Parse(["show NOWHERE"]), errors));
        Assert.Contains("'NOWHERE' is not a screen", errors.ToString());
    }

    [Fact]
    public void A_dropdowns_options_are_in_the_tree_and_a_script_chooses_one_by_its_text()
    {
        using var app = new AppHost(configure: b => b.Secure = new MemorySecureStore()).Launch();
        var output = new StringWriter();
        var runner = new ScriptRunner(new Host(app.Scene), output);
        AppScriptCommands.Register(runner);
        var errors = new StringWriter();
        Assert.Equal(0, runner.Run(ScriptParser.Parse(["show REGISTER", "tree"]), errors));
        var field = "Screens/REGISTER/Body/Gender/Field";
        // Matching both lines as one string also pins their order: the first option follows
        // directly under its dropdown and is the chosen one.
        Assert.Contains($"{field} [dropdown]\n{field}/Option:Prefer not to say [option, chosen]\n", output.ToString());
        Assert.Contains($"{field}/Option:Female [option]", output.ToString());

        Assert.Equal(0, runner.Run(ScriptParser.Parse([$"press {field}/Option:Female", "expect-text " + field + " Female"]), errors));
        // Options count from zero: "Prefer not to say" is 0, so pressing Female gives 1.
        Assert.Equal(1, Regrip.App.UserManager.Instance.dropdownReg.Value);
        Assert.Equal(1, runner.Run(ScriptParser.Parse([$"press {field}/Option:Nobody"]), errors));
        Assert.Contains("has no option \"Nobody\"", errors.ToString());
    }

    [Fact]
    public void The_token_file_flag_is_read_as_a_program_option()
    {
        var o = DesktopOptions.Parse(["--facebook-token-file", "/tmp/fb.txt", "--BackendUrl=http://127.0.0.1:5000/"]);
        Assert.Equal("/tmp/fb.txt", o.FacebookTokenFile);
        // The flag and its path are both taken out of the arguments; what the parser doesn't use
        // itself is passed on unchanged in Rest.
        Assert.Equal(["--BackendUrl=http://127.0.0.1:5000/"], o.Rest);
    }
}
