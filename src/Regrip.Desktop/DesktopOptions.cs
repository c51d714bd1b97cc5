using System.Globalization;

namespace Regrip.Desktop;

/// <summary>
/// The program's own command-line switches: window, frame pacing and scripted mode. Other
/// arguments (layered settings such as the backend address) are left for the settings reader.
/// </summary>
public sealed class DesktopOptions
{
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;

    /// <summary>--width or --height was given; otherwise an interactive window takes its size from the monitor.</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>Shares of the monitor's width and height the window takes by default (room left for the panels).</summary>
    public const float MonitorWidthShare = 0.9f, MonitorHeightShare = 0.85f;

    /// <summary>The smallest window: the screens' column at 100 % text, and a popup's height.</summary>
    public const int MinWindowWidth = 540, MinWindowHeight = 600;

    /// <summary>
    /// The default window for a monitor: most of it, in the monitor's own shape, so a laptop's
    /// landscape screen gets the wide layout and text at its full size.
    /// </summary>
    public static (int width, int height) SizeForMonitor(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (1280, 720);
        return (Math.Max(MinWindowWidth, (int)(monitorWidth * MonitorWidthShare)), Math.Max(MinWindowHeight, (int)(monitorHeight * MonitorHeightShare)));
    }

    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; } = true;
    public int RenderInterval { get; set; } = 1;

    /// <summary>A script file to run instead of the interactive loop.</summary>
    public string? ScriptPath { get; set; }

    /// <summary>Shorthand: run this many frames (then take <see cref="Screenshot"/>, if given) and exit.</summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }

    /// <summary>Keep every store in memory (scripted runs leave nothing behind).</summary>
    public bool InMemory { get; set; }

    /// <summary>Show the renderer's gallery instead of the app.</summary>
    public bool Showcase { get; set; }

    /// <summary>
    /// A file holding the token of a Facebook sign-in carried out outside the program; it is handed
    /// to the app after the first frame. A file rather than the token itself, so the token never
    /// shows in the process list or the shell history.
    /// </summary>
    public string? FacebookTokenFile { get; set; }

    /// <summary>
    /// Quit cleanly once the first frame has been drawn and presented, after printing
    /// <see cref="FirstFrameMarker"/> on standard output (the cold-start benchmark waits for it).
    /// </summary>
    public bool ExitAfterFirstFrame { get; set; }

    /// <summary>The line printed on standard output when the first frame is on screen.</summary>
    public const string FirstFrameMarker = "regrip: first frame presented";

    public List<string> Rest { get; } = new();

    public bool IsScripted => ScriptPath != null || Frames != null || Screenshot != null;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            int NextInt(int min)
            {
                var v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not '{v}'.");
                return n;
            }
            switch (a)
            {
                case "--script": o.ScriptPath = Next(); break;
                case "--frames": o.Frames = NextInt(0); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--width": o.WindowWidth = NextInt(100); o.SizeGiven = true; break;
                case "--height": o.WindowHeight = NextInt(100); o.SizeGiven = true; break;
                case "--fps": o.TargetFrameRate = NextInt(0); break;
                case "--vsync": o.VSync = true; break;
                case "--no-vsync": o.VSync = false; break;
                case "--render-interval": o.RenderInterval = NextInt(1); break;
                case "--in-memory": o.InMemory = true; break;
                case "--showcase": o.Showcase = true; break;
                case "--facebook-token-file": o.FacebookTokenFile = Next(); break;
                case "--exit-after-first-frame": o.ExitAfterFirstFrame = true; break;
                default: o.Rest.Add(a); break;
            }
        }
        if (o.ExitAfterFirstFrame && o.IsScripted) throw new ArgumentException("--exit-after-first-frame is for the interactive window, not with a script.");
        return o;
    }

    /// <summary>The script lines for the run: the file's, or the --frames/--screenshot shorthand.</summary>
    public IReadOnlyList<string> ScriptLines()
    {
        var lines = new List<string>();
        if (ScriptPath != null) lines.AddRange(File.ReadAllLines(ScriptPath));
        if (Frames != null) lines.Add("frames " + Frames.Value.ToString(CultureInfo.InvariantCulture));
        if (Screenshot != null)
        {
            if (Frames == null && ScriptPath == null) lines.Add("frames 2");
            lines.Add("screenshot " + Screenshot);
        }
        return lines;
    }

    public const string Usage = """
        Usage: Regrip.Desktop [options] [settings]
          --width N --height N     window size in pixels (default: most of the screen, in
                                   its shape; the screens lay out for any shape)
          --fps N                  target frame rate (0 = unlimited, default 60)
          --no-vsync               do not wait for the display's vertical blank
          --render-interval N      draw every Nth frame (default 1)
          --in-memory              keep every store in memory
          --showcase               show the renderer's gallery instead of the app
          --facebook-token-file F  hand the Facebook sign-in token in file F to the app
          --exit-after-first-frame quit once the first frame is on screen, after printing
                                   "regrip: first frame presented" (cold-start benchmark)
          --script FILE            run a script of commands (see README) and exit
          --frames N               run N frames and exit
          --screenshot FILE        after the frames, save the window as a PNG
          --version                print the program's version and exit
          --reminders              run the reminder process (the menu's switch starts it)
        Settings (also REGRIP_<Name> in the environment or "<Name>" in appsettings.json):
          --data-folder DIR        where the stores, the log and the built-in backend live
                                   (default ~/.local/share/Regrip)
          --backend-url URL        the backend (HTTPS, or HTTP to 127.0.0.1); unset: the
                                   built-in backend on 127.0.0.1
          --echo-host HOST         the address the connectivity probe pings (default 8.8.8.8)
          --tracker-source SRC     simulated (default), replay:FILE, webcam[:INDEX[:WxH]],
                                   video:FILE or image:FILE
          --text-size PERCENT      100 (default), 125, 150 or 200, until one is picked in
                                   the menu
          --development true       debug lines on the terminal too
          --HttpTimeoutSeconds N   how long a request may take (default 30)
        Signals: SIGTERM, SIGINT (Ctrl+C), SIGQUIT and SIGHUP close the program as its window's
        close button does (stores and queue written, built-in backend stopped, exit 0).
        """;
}
