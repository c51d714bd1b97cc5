// Cold start to the first presented frame: the Regrip program against a bare Raylib window of the
// same size, opened by this program (same Raylib-cs, same runtime, same build configuration).
// Spawns the programs in turn, one warm-up run each to fill the file cache, then N measured runs
// each, and prints median, min and p90 of the time from spawn to the first-frame marker on
// standard output. Needs a display (Xvfb). Regrip runs three ways: its real default start on an
// empty data folder (a patient's very first start), on a data folder that one earlier start has
// used (every later start: the stores exist, and so does the list of methods to compile ahead),
// and --in-memory. Exits with 1 when a ratio of medians is above its limit (for the build 1.25 for a
// later start, the start a patient makes every day, 1.5 otherwise).
// With --installed, the installed program (the Debian package's launcher) against this program
// published the same way (self-contained, ReadyToRun): limits 1.25 for a first start, 1.1 later.
//   bash bench/coldstart.sh [RUNS]            bash bench/coldstart.sh --installed [RUNS]
//   dotnet bin/Release/net10.0/Regrip.ColdStart.dll [--runs 15] [--desktop PATH/Regrip.Desktop.dll]
//   PUBLISHED/Regrip.ColdStart --installed /usr/bin/regrip [--runs 15]
//   dotnet bin/Release/net10.0/Regrip.ColdStart.dll --bare        (the bare window alone)
//   dotnet bin/Release/net10.0/Regrip.ColdStart.dll --history DIR (later starts on DIR/days0, days60, days400: bash bench/coldstart.sh --history)
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The marker and the window the program opens by default (Regrip.Desktop's DesktopOptions).
const string Marker = "regrip: first frame presented";
const int Width = 540, Height = 960;

if (args.Contains("--bare")) return Bare();

int runs = IntArg("--runs", 15);
Subject[] subjects;
if (StringArg("--installed") is { } installed)
{
    // Both published the same way: started as executables, no `dotnet` host.
    if (Environment.ProcessPath is not { } selfExe || Path.GetFileNameWithoutExtension(selfExe) == "dotnet")
    {
        Console.Error.WriteLine("--installed compares against this program published self-contained; run the published executable (bash bench/coldstart.sh --installed does).");
        return 2;
    }
    subjects =
    [
        new("bare window, published", _ => [selfExe, "--bare"]),
        new("installed, first start", data => [installed, "--exit-after-first-frame", "--data-folder", data, "--EchoHost", "127.0.0.1"]) { Limit = 1.25 },
        new("installed, later start", data => [installed, "--exit-after-first-frame", "--data-folder", data, "--EchoHost", "127.0.0.1"]) { EarlierStart = true, Limit = 1.1 },
    ];
}
else if (StringArg("--history") is { } seeded)
{
    // A patient's later start with no history and with 400 days of it (folders seeded by the bench).
    string desktop = StringArg("--desktop") ?? DefaultDesktop();
    string self = typeof(Subject).Assembly.Location;
    string host = DotnetHost();
    string[] Start(string data) => [host, desktop, "--exit-after-first-frame", "--data-folder", data, "--EchoHost", "127.0.0.1"];
    subjects =
    [
        new("bare Raylib window", _ => [host, self, "--bare"]),
        new("Regrip, 0 days", Start) { EarlierStart = true, Template = Path.Combine(seeded, "days0") },
        new("Regrip, 60 days", Start) { EarlierStart = true, Template = Path.Combine(seeded, "days60") },
        new("Regrip, 400 days", Start) { EarlierStart = true, Template = Path.Combine(seeded, "days400") },
    ];
}
else
{
    string desktop = StringArg("--desktop") ?? DefaultDesktop();
    if (!File.Exists(desktop))
    {
        Console.Error.WriteLine($"No Regrip.Desktop.dll at {desktop}; build it in Release first (bash bench/coldstart.sh does).");
        return 2;
    }
    string self = typeof(Subject).Assembly.Location;
    string host = DotnetHost();
    subjects =
    [
        new("bare Raylib window", _ => [host, self, "--bare"]),
        new("Regrip, first start", data => [host, desktop, "--exit-after-first-frame", "--data-folder", data, "--EchoHost", "127.0.0.1"]),
        new("Regrip, later start", data => [host, desktop, "--exit-after-first-frame", "--data-folder", data, "--EchoHost", "127.0.0.1"]) { EarlierStart = true, Limit = 1.25 },
        new("Regrip, --in-memory", _ => [host, desktop, "--exit-after-first-frame", "--in-memory", "--EchoHost", "127.0.0.1"]),
    ];
}

Console.WriteLine($"Cold start to the first presented frame, {Width} x {Height}, {runs} runs each after one warm-up, alternating.");
Console.WriteLine($"Runtime {Environment.Version}, {Environment.ProcessorCount} processors, load average {LoadAverage()}.");
foreach (var s in subjects) Measure(s);
for (int i = 0; i < runs; i++)
    foreach (var s in subjects) s.Times.Add(Measure(s));

Console.WriteLine();
Console.WriteLine($"{"program",-22} {"median",9} {"min",9} {"p90",9}  ratio of medians to bare");
foreach (var s in subjects)
{
    var t = s.Times.Order().ToArray();
    double ratio = Percentile(t, 0.5) / Percentile(subjects[0].Times.Order().ToArray(), 0.5);
    string verdict = s == subjects[0] ? "" : $"  {ratio.ToString("0.00", CultureInfo.InvariantCulture)} ({(ratio <= s.Limit ? "within" : "ABOVE")} {s.Limit.ToString(CultureInfo.InvariantCulture)})";
    Console.WriteLine($"{s.Name,-22} {Ms(Percentile(t, 0.5)),9} {Ms(t[0]),9} {Ms(Percentile(t, 0.9)),9}{verdict}");
}
bool within = subjects.Skip(1)
    .All(s => Percentile(s.Times.Order().ToArray(), 0.5) <= s.Limit * Percentile(subjects[0].Times.Order().ToArray(), 0.5));
if (subjects.Any(s => s.Template != null))
{
    var empty = subjects.First(s => s.Template != null);
    foreach (var s in subjects.Where(s => s.Template != null && s != empty))
        Console.WriteLine($"{s.Name} against {empty.Name}: {(Percentile(s.Times.Order().ToArray(), 0.5) / Percentile(empty.Times.Order().ToArray(), 0.5)).ToString("0.00", CultureInfo.InvariantCulture)} (limit 1.1)");
}
Console.WriteLine($"Load average after the runs: {LoadAverage()}.");
return within ? 0 : 1;

// One run: spawn, wait for the marker on standard output, then for a clean exit. Each run gets its
// own empty data folder (used by one unmeasured start first, for a later start), removed afterwards.
static double Measure(Subject s)
{
    var data = Path.Combine(Path.GetTempPath(), "regrip-coldstart-" + Guid.NewGuid().ToString("N"));
    try
    {
        if (s.Template != null) CopyFolder(s.Template, data);
        if (s.EarlierStart) Run(s, data);
        return Run(s, data);
    }
    finally
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }
}

static void CopyFolder(string from, string to)
{
    Directory.CreateDirectory(to);
    foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
}

static double Run(Subject s, string data)
{
    {
        var command = s.Command(data);
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        // Nothing from the caller's environment may point the program at another backend or folder.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("REGRIP_", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + start.FileName);
        var errors = p.StandardError.ReadToEndAsync();
        double? seen = null;
        for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
            if (seen == null && line == Marker) seen = clock.Elapsed.TotalMilliseconds;
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException($"{s.Name} did not exit within a minute."); }
        if (seen == null || p.ExitCode != 0)
            throw new InvalidOperationException($"{s.Name} exited with {p.ExitCode} {(seen == null ? "without the marker" : "")}:\n{errors.Result}");
        return seen.Value;
    }
}

// The bare window: the program's window flags and size, one cleared frame, the marker, close.
static int Bare()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
    Raylib.InitWindow(Width, Height, "Regrip");
    if (!Raylib.IsWindowReady()) return 3;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.EndDrawing();
    Console.Out.WriteLine(Marker);
    Console.Out.Flush();
    Raylib.CloseWindow();
    return 0;
}

// Both programs start through the same host, the way `dotnet run` and `dotnet X.dll` start them.
static string DotnetHost()
    => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

static string DefaultDesktop()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Regrip.slnx")))
            return Path.Combine(dir.FullName, "src", "Regrip.Desktop", "bin", "Release", "net10.0", "Regrip.Desktop.dll");
    return "Regrip.Desktop.dll";
}

// Nearest rank.
static double Percentile(double[] sorted, double q) => sorted[Math.Max(0, (int)Math.Ceiling(q * sorted.Length) - 1)];

static string Ms(double ms) => ms.ToString("0.0", CultureInfo.InvariantCulture) + " ms";

static string LoadAverage()
    => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

int IntArg(string name, int fallback)
{
    var v = StringArg(name);
    return v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
}

string? StringArg(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

/// <summary>A program to time: its command line (file first) for a run's data folder.</summary>
sealed record Subject(string Name, Func<string, string[]> Command)
{
    /// <summary>The largest ratio of its median to the bare window's that passes.</summary>
    public double Limit { get; init; } = 1.5;

    /// <summary>Measure the second start on the run's data folder.</summary>
    public bool EarlierStart { get; init; }

    /// <summary>A data folder copied into the run's folder first (a patient's history).</summary>
    public string? Template { get; init; }

    public List<double> Times { get; } = new();
}
