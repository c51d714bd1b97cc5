using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;

namespace Regrip.Bench;

/// <summary>
/// Ready to sign in: the time from spawn to the first login the built-in backend answers (the port
/// file it writes once it listens, then a login, answered 401 for an unknown account), with the
/// backend started beside the window ("early") and after the first frame, against the bare Raylib
/// window's time to its first frame (Regrip.ColdStart --bare). Also each start's time to its first
/// frame, to show whether the early start slows it. Alternating runs, each on an empty data folder
/// (a patient's first start), and a later start on a folder one start has used.
/// With --published, both are the self-contained composite ReadyToRun publishes (what a patient installs),
/// started as executables: out/publish/linux-x64/Regrip.Desktop and out/publish/coldstart-bare.
/// Needs a display and a keyring: bash bench/ready.sh [--published] [RUNS]
/// </summary>
public static class ReadyCheck
{
    private const string Marker = "regrip: first frame presented";

    public static void Run(string[] args)
    {
        int runs = args.SkipWhile(a => a != "--runs").Skip(1).Select(int.Parse).FirstOrDefault(7);
        bool published = args.Contains("--published");
        string[] desktop = published
            ? new[] { Find("out/publish/linux-x64/Regrip.Desktop") }
            : new[] { "dotnet", Find("src/Regrip.Desktop/bin/Release/net10.0/Regrip.Desktop.dll") };
        string[] bare = published
            ? new[] { Find("out/publish/coldstart-bare/Regrip.ColdStart"), "--bare" }
            : new[] { "dotnet", Find("bench/Regrip.ColdStart/bin/Release/net10.0/Regrip.ColdStart.dll"), "--bare" };
        var figures = new (string Name, Func<double> Once, List<double> Times)[]
        {
            ("bare window, first frame", () => FirstFrame(bare), []),
            ("Regrip early, first frame", () => WithFolder(d => FirstFrame([.. desktop, "--exit-after-first-frame", .. Common(d, "early")])), []),
            ("Regrip after, first frame", () => WithFolder(d => FirstFrame([.. desktop, "--exit-after-first-frame", .. Common(d, "after-first-frame")])), []),
            ("Regrip early, login answered", () => WithFolder(d => LoginAnswered([.. desktop, .. Common(d, "early")], d)), []),
            ("Regrip after, login answered", () => WithFolder(d => LoginAnswered([.. desktop, .. Common(d, "after-first-frame")], d)), []),
            // A returning patient: one clean start before (it leaves the stores and the list of methods to compile ahead).
            ("later start early, login", () => WithFolder(d => { FirstFrame([.. desktop, "--exit-after-first-frame", .. Common(d, "early")]); return LoginAnswered([.. desktop, .. Common(d, "early")], d); }), []),
            ("later start after, login", () => WithFolder(d => { FirstFrame([.. desktop, "--exit-after-first-frame", .. Common(d, "after-first-frame")]); return LoginAnswered([.. desktop, .. Common(d, "after-first-frame")], d); }), []),
        };
        string kind = published ? "published (self-contained, composite ReadyToRun)" : "the Release build under dotnet";
        Console.WriteLine($"ready to sign in, {kind}, {runs} runs each after one warm-up, alternating; {Environment.ProcessorCount} processors, load average {LoadAverage()}");
        foreach (var f in figures) f.Once();
        for (int i = 0; i < runs; i++)
            foreach (var f in figures) f.Times.Add(f.Once());
        double reference = Median(figures[0].Times);
        Console.WriteLine();
        Console.WriteLine($"{"",-30} {"median",9} {"min",9}  vs bare window");
        foreach (var (name, _, times) in figures)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-30} {Median(times),7:0} ms {times.Min(),7:0} ms  {Median(times) / reference,5:0.00}"));
        Console.WriteLine($"load average after the runs: {LoadAverage()}");
    }

    private static string[] Common(string data, string backendStart) =>
        ["--data-folder", data, "--EchoHost", "127.0.0.1", "--BuiltInBackendStart", backendStart];

    private static double WithFolder(Func<string, double> run)
    {
        var data = Path.Combine(Path.GetTempPath(), "regrip-ready-" + Guid.NewGuid().ToString("N"));
        try { return run(data); }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    /// <summary>Starts the command (its file first).</summary>
    private static Process Spawn(string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("REGRIP_", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        return Process.Start(start) ?? throw new InvalidOperationException("Could not start " + command[0]);
    }

    private static double FirstFrame(string[] args)
    {
        var clock = Stopwatch.StartNew();
        using var p = Spawn(args);
        _ = p.StandardError.ReadToEndAsync();
        double? seen = null;
        for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
            if (seen == null && line == Marker) seen = clock.Elapsed.TotalMilliseconds;
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        return seen ?? throw new InvalidOperationException($"No first frame from {string.Join(' ', args)}.");
    }

    private static double LoginAnswered(string[] args, string data)
    {
        var portFile = Path.Combine(data, "backend", "port");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var clock = Stopwatch.StartNew();
        using var p = Spawn(args);
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (p.HasExited) throw new InvalidOperationException("Regrip exited before its backend answered.");
                if (File.Exists(portFile) && int.TryParse(File.ReadAllText(portFile).Trim(), out var port))
                {
                    try
                    {
                        using var r = http.PostAsJsonAsync($"http://127.0.0.1:{port}/1.0.0/user/login",
                            new { emailAddress = "nobody@example.org", password = "not-a-password" }).GetAwaiter().GetResult();
                        return clock.Elapsed.TotalMilliseconds;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { } // not listening yet, or a stale port file
                }
                Thread.Sleep(2);
            }
            throw new TimeoutException("The built-in backend did not answer within a minute.");
        }
        finally { p.Kill(entireProcessTree: true); p.WaitForExit(); }
    }

    private static string Find(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Regrip.slnx")))
                return File.Exists(Path.Combine(dir.FullName, relative)) ? Path.Combine(dir.FullName, relative)
                    : throw new FileNotFoundException($"Build or publish it first (bench/ready.sh does): {relative}");
        throw new FileNotFoundException(relative);
    }

    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    private static string LoadAverage()
        => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
