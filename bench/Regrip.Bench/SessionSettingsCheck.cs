using System.Diagnostics;
using Microsoft.ML.OnnxRuntime;
using Regrip.Vision.Models;
using Regrip.Vision.Onnx;
using Regrip.Vision.TfLite;

namespace Regrip.Bench;

/// <summary>
/// ONNX Runtime session settings for the two hand models, run as a detection frame does (palm
/// detection, then landmarks) on a fixed input: the models alone, without the photo's sampling
/// and decoding. Each setting is one argument, comma-separated: pt=N and lt=N threads (0 skips that
/// model: lt=0 palm detection alone, pt=0 tracking frames), opt=ext for ENABLE_EXTENDED, mem=0 (no
/// memory pattern), arena=0 (no CPU arena), and any session.* config entry as key=value. The settings
/// take turns in blocks of ten frames, the order reversed every round; CPU is the process's CPU time
/// a frame, the spin of idle workers included.
/// Run: dotnet run -c Release --project bench/Regrip.Bench -- palm-settings full|lite ROUNDS PAUSE_MS SETTING...
///   e.g. palm-settings full 8 25 pt=1,lt=1 pt=4,lt=2,session.intra_op.allow_spinning=1,session.force_spinning_stop=1
/// </summary>
public static class SessionSettingsCheck
{
    private sealed class Model(Action run)
    {
        public Action Run => run;
        public List<double> Ms { get; } = [];
    }

    private sealed record Setting(string Name, Model? Palm, Model? Hand)
    {
        public List<double> FrameMs { get; } = [];
        public List<double> CpuMs { get; } = [];
    }

    public static void Run(string[] args)
    {
        var dir = Environment.GetEnvironmentVariable("REGRIP_MODEL_CACHE")
            ?? throw new InvalidOperationException("Set REGRIP_MODEL_CACHE to the folder with the model tarballs.");
        var files = new ModelFiles(dir);
        bool full = args[1] == "full";
        int rounds = int.Parse(args[2]), pause = int.Parse(args[3]);
        var palm = TfLiteToOnnx.Convert(TfLiteModel.Read(files.Get(full ? VisionModel.PalmDetectionFull : VisionModel.PalmDetectionLite)));
        var hand = TfLiteToOnnx.Convert(TfLiteModel.Read(files.Get(full ? VisionModel.HandLandmarkFull : VisionModel.HandLandmarkLite)));
        var settings = args.Skip(4).Select(spec =>
        {
            var kv = spec.Split(',').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
            int pt = int.Parse(kv.GetValueOrDefault("pt", "1")), lt = int.Parse(kv.GetValueOrDefault("lt", "1"));
            return new Setting(spec, pt > 0 ? Session(palm, pt, kv) : null, lt > 0 ? Session(hand, lt, kv) : null);
        }).ToArray();
        foreach (var s in settings)
        {
            for (int i = 0; i < 10; i++) Frame(s);
            s.Palm?.Ms.Clear();
            s.Hand?.Ms.Clear();
        }
        using var self = Process.GetCurrentProcess();
        for (int r = 0; r < rounds; r++)
            foreach (var s in r % 2 == 0 ? settings : settings.Reverse())
            {
                self.Refresh();
                var cpu0 = self.TotalProcessorTime;
                for (int i = 0; i < 10; i++)
                {
                    if (pause > 0) Thread.Sleep(pause);
                    s.FrameMs.Add(Frame(s));
                }
                // Longer than any spin below the runtime's warning (10 ms), so each block's CPU is its own.
                Thread.Sleep(15);
                self.Refresh();
                s.CpuMs.Add((self.TotalProcessorTime - cpu0).TotalMilliseconds / 10);
            }
        Console.WriteLine($"{(full ? "full" : "lite")} models, {rounds} rounds of 10 frames, {(pause > 0 ? $"{pause} ms before each frame" : "back to back")}; medians (p10-p90), ms");
        static string Of(List<double> l)
        {
            if (l.Count == 0) return "      -            ";
            var s = l.Order().ToArray();
            return $"{s[s.Length / 2],6:0.00} ({s[s.Length / 10],5:0.00}-{s[s.Length * 9 / 10],5:0.00})";
        }
        foreach (var s in settings)
            Console.WriteLine($"{s.Name,-50} palm {Of(s.Palm?.Ms ?? [])}  landmarks {Of(s.Hand?.Ms ?? [])}  frame {Of(s.FrameMs)}  CPU a frame {s.CpuMs.Average(),5:0.0}");
        Console.WriteLine($"load average {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}");
    }

    private static double Frame(Setting s)
    {
        var t0 = Stopwatch.GetTimestamp();
        if (s.Palm is { } p) Timed(p);
        if (s.Hand is { } h) Timed(h);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static void Timed(Model m)
    {
        var t0 = Stopwatch.GetTimestamp();
        m.Run();
        m.Ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    private static Model Session(byte[] onnx, int threads, Dictionary<string, string> kv)
    {
        var options = new SessionOptions
        {
            IntraOpNumThreads = threads,
            InterOpNumThreads = 1,
            GraphOptimizationLevel = kv.GetValueOrDefault("opt") == "ext" ? GraphOptimizationLevel.ORT_ENABLE_EXTENDED : GraphOptimizationLevel.ORT_ENABLE_ALL,
            EnableMemoryPattern = kv.GetValueOrDefault("mem") != "0",
            EnableCpuMemArena = kv.GetValueOrDefault("arena") != "0",
        };
        foreach (var (key, value) in kv)
            if (key.StartsWith("session.", StringComparison.Ordinal)) options.AddSessionConfigEntry(key, value);
        var session = new InferenceSession(onnx, options);
        var shape = session.InputMetadata.Values.First().Dimensions;
        var input = new float[shape.Aggregate(1, (a, b) => a * b)];
        for (int i = 0; i < input.Length; i++) input[i] = (int)((i * 7919L) % 1000) / 1000f;
        var inputValue = OrtValue.CreateTensorValueFromMemory(input, shape.Select(d => (long)d).ToArray());
        var outputs = session.OutputMetadata.Values
            .Select(m => OrtValue.CreateTensorValueFromMemory(new float[m.Dimensions.Aggregate(1, (a, b) => a * b)], m.Dimensions.Select(d => (long)d).ToArray())).ToArray();
        string[] inputNames = [session.InputMetadata.Keys.First()];
        var outputNames = session.OutputMetadata.Keys.ToArray();
        var run = new RunOptions();
        // The sessions live until the process ends.
        return new Model(() => session.Run(run, inputNames, [inputValue], outputNames, outputs));
    }
}
