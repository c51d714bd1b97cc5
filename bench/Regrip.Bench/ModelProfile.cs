/*
 * Converts each chosen hand model from TFLite to ONNX twice, lowered and plain, runs both
 * conversions under ONNX Runtime's profiler and prints kernel time by operator type. Run parses
 * the arguments and stores two of them in static fields that Profile reads, so they must be set
 * before the first Profile call. Profile warms the session up, times the runs, then closes the
 * trace, sums its kernel events and deletes it. The trace covers the warm-up as well, so kernel
 * and wall times have different divisors.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.ML.OnnxRuntime;
using Regrip.Vision.Models;
using Regrip.Vision.Onnx;
using Regrip.Vision.TfLite;

namespace Regrip.Bench;

/// <summary>
/// Where a run of each hand model goes, by ONNX Runtime's own profiler: time per operator type of the
/// optimized graph (nodes, ms a run, share), for the lowered and the plain conversion.
/// Run: dotnet run -c Release --project bench/Regrip.Bench -- palm-profile [--threads N] [--runs N] [--nodes]
///   [--model PalmDetectionFull ...] [--config session.key=value ...]
/// </summary>
public static class ModelProfile
{
    private static bool nodes;
    /// <summary>
    /// Filled from pairs of neighbouring arguments, so --config can be repeated; an entry without
    /// '=' throws while the arguments are parsed.
    /// </summary>
    private static (string, string)[] extra = [];

    public static void Run(string[] args)
    {
        // Only the argument right after the flag is parsed; an absent flag, or one with nothing
        // after it, gives 1.
        int threads = args.SkipWhile(a => a != "--threads").Skip(1).Take(1).Select(int.Parse).FirstOrDefault(1);
        nodes = args.Contains("--nodes");
        // Further session settings to try, as key=value.
        extra = args.Zip(args.Skip(1)).Where(p => p.First == "--config").Select(p => (p.Second.Split('=')[0], p.Second.Split('=')[1])).ToArray();
        // Must be positive, as the wall time is divided by it.
        int runs = args.SkipWhile(a => a != "--runs").Skip(1).Take(1).Select(int.Parse).FirstOrDefault(100);
        var dir = Environment.GetEnvironmentVariable("REGRIP_MODEL_CACHE")
            ?? throw new InvalidOperationException("Set REGRIP_MODEL_CACHE to the folder with the model tarballs.");
        var files = new ModelFiles(dir);
        // One name per flag: "--model A --model B" pairs up as (--model, A), (A, --model),
        // (--model, B), and the filter keeps the first and last. An unknown name throws.
        var only = args.Zip(args.Skip(1)).Where(p => p.First == "--model").Select(p => Enum.Parse<VisionModel>(p.Second)).ToArray();
        foreach (var which in only.Length > 0 ? only : new[] { VisionModel.PalmDetectionFull, VisionModel.HandLandmarkFull, VisionModel.PalmDetectionLite, VisionModel.HandLandmarkLite })
        {
            var tflite = TfLiteModel.Read(files.Get(which));
            foreach (var plain in new[] { false, true })
                Profile($"{which}, {(plain ? "plain" : "lowered")}, {threads} thread(s)", plain ? TfLiteToOnnx.ConvertPlain(tflite) : TfLiteToOnnx.Convert(tflite), tflite, threads, runs);
        }
        // Read from Linux's /proc, so on other systems this throws after the results are printed.
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    private static void Profile(string title, byte[] onnx, TfLiteModel tflite, int threads, int runs)
    {
        // The process id keeps the traces of benchmarks running at once apart.
        var prefix = Path.Combine(Path.GetTempPath(), $"regrip-profile-{Environment.ProcessId}");
        using var options = new SessionOptions { IntraOpNumThreads = threads, InterOpNumThreads = 1, GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL };
        foreach (var (key, setting) in extra) options.AddSessionConfigEntry(key, setting);
        options.EnableProfiling = true;
        options.ProfileOutputPathPrefix = prefix;
        using var session = new InferenceSession(onnx, options);
        var shape = session.InputMetadata.Values.First().Dimensions;
        // Needs fixed dimensions: [1, 192, 192, 3] would give 110,592 values.
        var input = new float[shape.Aggregate(1, (a, b) => a * b)];
        // A repeatable scatter in 0 to 0.999: i = 1 gives 0.919, i = 2 gives 0.838. The long
        // product matters past i = 271,181, where an int would overflow.
        for (int i = 0; i < input.Length; i++) input[i] = (int)((i * 7919L) % 1000) / 1000f;
        using var value = OrtValue.CreateTensorValueFromMemory(input, shape.Select(d => (long)d).ToArray());
        var inputName = session.InputMetadata.Keys.First();
        var outputNames = session.OutputMetadata.Keys.ToArray();
        using var runOptions = new RunOptions();
        // Warm-up, kept out of the stopwatch but not out of the trace; its count is repeated in
        // totalRuns below, so change both together.
        for (int i = 0; i < 10; i++) foreach (var o in session.Run(runOptions, [inputName], [value], outputNames)) o.Dispose();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) foreach (var o in session.Run(runOptions, [inputName], [value], outputNames)) o.Dispose();
        double wall = sw.Elapsed.TotalMilliseconds / runs;
        // Ends the trace and returns its actual file name, which is more than the prefix; the file
        // can be parsed only after this.
        var path = session.EndProfiling();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var byOp = new Dictionary<string, (HashSet<string> Nodes, double Us)>();
            var perNode = new Dictionary<string, (double Us, string Op, string Out, string In)>();
            int profiled = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.GetProperty("cat").GetString() != "Node") continue;
                var name = e.GetProperty("name").GetString()!;
                if (!name.EndsWith("_kernel_time", StringComparison.Ordinal)) continue;
                var op = e.GetProperty("args").GetProperty("op_name").GetString()!;
                // The layout pass turns BatchNormalization (the PRelu's two scales) into 1×1 depthwise Conv nodes.
                if (op == "Conv" && name.Contains("_bn_nchwc", StringComparison.Ordinal)) op = "Conv (BatchNormalization)";
                var entry = byOp.TryGetValue(op, out var x) ? x : ([], 0);
                // A set, so a node that appears once per run still counts as one.
                entry.Nodes.Add(name);
                entry.Us += e.GetProperty("dur").GetDouble();
                // The tuple is a copy, so the added time is lost unless it is stored back.
                byOp[op] = entry;
                profiled++;
                // "is var us" always matches and merely names the new sum; the shapes kept are
                // those of the node's latest event.
                if (nodes) perNode[name] = (perNode.TryGetValue(name, out var n) ? n.Us : 0) + e.GetProperty("dur").GetDouble() is var us ? (us, op, e.GetProperty("args").TryGetProperty("output_type_shape", out var os) ? os.ToString() : "", e.GetProperty("args").TryGetProperty("input_type_shape", out var ins) ? ins.ToString() : "") : default;
            }
            int totalRuns = runs + 10;
            // Microseconds over all runs to milliseconds a run: 220,000 us over 110 runs is 2 ms.
            double total = byOp.Values.Sum(v => v.Us) / totalRuns / 1000;
            Console.WriteLine();
            Console.WriteLine($"{title}: {wall:0.00} ms a run (wall), {total:0.00} ms in kernels, {byOp.Values.Sum(v => v.Nodes.Count)} nodes");
            foreach (var (op, (nodes, us)) in byOp.OrderByDescending(p => p.Value.Us))
                Console.WriteLine($"  {op,-28} {nodes.Count,4} nodes  {us / totalRuns / 1000,6:0.000} ms  {us / totalRuns / 1000 / total,5:P0}");
            foreach (var (name, (us, op, o, i)) in perNode)
                Console.WriteLine($"    {us / totalRuns,8:0.0} us  {op,-12} {name.Replace("_kernel_time", ""),-40} in {i}  out {o}");
        }
        finally { File.Delete(path); }
    }
}
