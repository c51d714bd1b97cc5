using System.Diagnostics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;
using Regrip.Vision.Hands;
using Regrip.Vision.Imaging;
using Regrip.Vision.Models;
using Regrip.Vision.TfLite;

namespace Regrip.Bench;

/// <summary>
/// Palm detection before and after the converter's lowering, in one run. "Plain" is the one-to-one
/// conversion with both models on two threads that sleep between kernels (the camera's set-up
/// before); "lowered" is today's conversion with palm detection + landmarks on 1+1, 4+2 and 4+4
/// threads (<see cref="TrackerThreads.Chosen"/> picks by the machine's idle cores; the tracker's
/// search frame is the 4+4 row, its landmark model on the detection's threads), and 4+2 with
/// workers that stop spinning when a run returns (the setting before a bounded spin).
/// A detection frame is what the tracker does for a lost hand on the 640×480 photo: palm detection,
/// then the landmark model on the crop it gives.
/// The machine is shared and its load changes by the second, so every variant is warmed up, the
/// variants take turns in short blocks (the order reversed every round), and each round gives each
/// variant's ratio to the plain conversion's median in that round: the table shows the median of
/// those ratios and their middle half (quartiles). CPU is the process's CPU time a frame, the spin of
/// each block's idle workers included (every block ends with a pause longer than the spin).
/// --paced MS waits that long before each frame, as a camera does between frames (25 ms at 30 fps):
/// workers then sleep between frames unless they spin that long.
/// GFLOP/s count the multiply-adds of the TFLite graph (two operations each), against the peak of
/// a fused multiply-add loop on as many threads in the widest vectors the machine has (512 bits with
/// AVX-512, else 256), the best of short attempts before and after the rounds.
/// Run: dotnet run -c Release --project bench/Regrip.Bench -- palm [--rounds N] [--block N] [--paced MS]
/// </summary>
public static class PalmDetectionCheck
{
    private sealed class Variant(string name, PalmDetector palm, HandLandmarker landmarker, int palmThreads, int landmarkThreads)
    {
        public string Name => name;
        public PalmDetector Palm => palm;
        public HandLandmarker Landmarker => landmarker;
        public int PalmThreads => palmThreads;
        public int LandmarkThreads => landmarkThreads;
        public readonly List<double> PalmMs = [], LandmarkMs = [], FrameMs = [], Ratios = [], CpuMs = [];
    }

    public static void Run(string[] args)
    {
        int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(20);
        int block = args.SkipWhile(a => a != "--block").Skip(1).Select(int.Parse).FirstOrDefault(8);
        int paced = args.SkipWhile(a => a != "--paced").Skip(1).Select(int.Parse).FirstOrDefault(0);
        using var self = Process.GetCurrentProcess();
        var dir = Environment.GetEnvironmentVariable("REGRIP_MODEL_CACHE")
            ?? throw new InvalidOperationException("Set REGRIP_MODEL_CACHE to the folder with the model tarballs.");
        var files = new ModelFiles(dir);
        var photo = Photo();
        var chosen = TrackerThreads.Chosen;
        Console.WriteLine($"palm detection on the 640x480 photo, {rounds} rounds of {block} frames per variant, {(paced > 0 ? $"{paced} ms before each frame" : "back to back")}, {Environment.ProcessorCount} cores; " +
                          $"chosen threads: detection {chosen.Detection}, landmarks {chosen.Landmarks}; load average {LoadAverage()}");

        foreach (var full in new[] { true, false })
        {
            var palmModel = TfLiteModel.Read(files.Get(full ? VisionModel.PalmDetectionFull : VisionModel.PalmDetectionLite));
            var handModel = TfLiteModel.Read(files.Get(full ? VisionModel.HandLandmarkFull : VisionModel.HandLandmarkLite));
            Variant Lowered(int palmThreads, int landmarkThreads, bool stop = false) => new($"lowered, {palmThreads}+{landmarkThreads}{(stop ? ", stop at return" : " threads")}",
                new PalmDetector(new OnnxModel(palmModel, palmThreads, plain: false, stop)), new HandLandmarker(new OnnxModel(handModel, landmarkThreads, plain: false, stop)), palmThreads, landmarkThreads);
            var variants = new[]
            {
                new Variant("plain, 2+2 threads", new PalmDetector(new OnnxModel(palmModel, 2, plain: true)), new HandLandmarker(new OnnxModel(handModel, 2, plain: true)), 2, 2),
                Lowered(1, 1), Lowered(4, 2, stop: true), Lowered(4, 2), Lowered(4, 4),
            };
            var peaks = variants.SelectMany(v => new[] { v.PalmThreads, v.LandmarkThreads }).Distinct().Order().ToDictionary(t => t, FmaPeak);
            foreach (var v in variants)
                for (int i = 0; i < 10; i++)
                    if (DetectionFrame(v, photo) == 0) throw new InvalidOperationException($"{v.Name}: the hand was not found.");
            for (int r = 0; r < rounds; r++)
            {
                var round = new Dictionary<Variant, List<double>>();
                foreach (var v in r % 2 == 0 ? variants : variants.Reverse())
                {
                    round[v] = [];
                    self.Refresh();
                    var cpu0 = self.TotalProcessorTime;
                    for (int i = 0; i < block; i++)
                    {
                        if (paced > 0) Thread.Sleep(paced);
                        var t0 = Stopwatch.GetTimestamp();
                        var palms = v.Palm.Detect(photo, 0.5f);
                        var t1 = Stopwatch.GetTimestamp();
                        v.Landmarker.Run(photo, PalmDetector.ToHandRect(palms[0], photo.Width, photo.Height));
                        var t2 = Stopwatch.GetTimestamp();
                        v.PalmMs.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                        v.LandmarkMs.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                        v.FrameMs.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
                        round[v].Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
                    }
                    Thread.Sleep(OnnxModel.SpinMicroseconds / 1000 + 5);
                    self.Refresh();
                    v.CpuMs.Add((self.TotalProcessorTime - cpu0).TotalMilliseconds / block);
                }
                double basisOfRound = Median(round[variants[0]]);
                foreach (var v in variants) v.Ratios.Add(Median(round[v]) / basisOfRound);
            }
            foreach (var (threads, peak) in peaks.ToArray()) peaks[threads] = Math.Max(peak, FmaPeak(threads));

            double gflop = 2 * MultiplyAdds(palmModel) / 1e9, handGflop = 2 * MultiplyAdds(handModel) / 1e9;
            Console.WriteLine();
            Console.WriteLine($"{(full ? "full" : "lite")} models: palm detector {gflop:0.000} GFLOP a run, landmarks {handGflop:0.000}; " +
                              $"FMA peak ({PeakWidth}-bit) {string.Join(", ", peaks.Select(p => $"{p.Value:0} GFLOP/s on {p.Key}"))}");
            Console.WriteLine("                             | palm detection, ms | detection frame, ms | frame vs plain     | CPU, ms | palm detection   | landmarks, ms  GFLOP/s");
            Console.WriteLine("                             | median    p90      | median    p90       | median (quartiles) | a frame | GFLOP/s  of peak | median  (of peak)");
            foreach (var v in variants)
            {
                double palm = Median(v.PalmMs), hand = Median(v.LandmarkMs);
                double rate = gflop / (palm / 1000), handRate = handGflop / (hand / 1000);
                Console.WriteLine($"{v.Name,-28} | {palm,6:0.00}  {Pct(v.PalmMs, 0.9),6:0.00}     | {Median(v.FrameMs),6:0.00}  {Pct(v.FrameMs, 0.9),6:0.00}      | " +
                                  $"{Median(v.Ratios),5:0.00} ({Pct(v.Ratios, 0.25):0.00}-{Pct(v.Ratios, 0.75):0.00})  | {Median(v.CpuMs),6:0.0}  | " +
                                  $"{rate,6:0.0}   {rate / peaks[v.PalmThreads],5:0.00}   | {hand,6:0.00}  {handRate,5:0.0} ({handRate / peaks[v.LandmarkThreads]:0.00})");
            }
            Console.WriteLine($"load average {LoadAverage()}");
            Overhead(palmModel, handModel, photo);
            foreach (var v in variants) { v.Palm.Dispose(); v.Landmarker.Dispose(); }
        }
    }

    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    /// <summary>
    /// What the detector and the landmarker add around their model (letterbox or crop sampling, anchor
    /// decoding and suppression, projection back): a whole call against the model's run alone, on one thread.
    /// </summary>
    private static void Overhead(TfLiteModel palmModel, TfLiteModel handModel, RgbImage photo)
    {
        using var palmOnnx = new OnnxModel(palmModel, 1);
        using var handOnnx = new OnnxModel(handModel, 1);
        var palm = new PalmDetector(palmOnnx);
        var landmarker = new HandLandmarker(handOnnx);
        var rect = PalmDetector.ToHandRect(palm.Detect(photo, 0.5f)[0], photo.Width, photo.Height);
        List<double> palmCall = [], palmRun = [], handCall = [], handRun = [], crop = [];
        float side = rect.Width * photo.Width, k = side / 224, c = MathF.Cos(rect.Rotation), sn = MathF.Sin(rect.Rotation);
        var map = new AffineSampler.Map(c * k, -sn * k, rect.CenterX * photo.Width - (c - sn) * side / 2, sn * k, c * k, rect.CenterY * photo.Height - (sn + c) * side / 2);
        static void Time(List<double> into, Action a)
        {
            var t0 = Stopwatch.GetTimestamp();
            a();
            into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        for (int i = 0; i < 100; i++)
        {
            Time(palmCall, () => palm.Detect(photo, 0.5f));
            Time(palmRun, palmOnnx.Run);
            Time(handCall, () => landmarker.Run(photo, rect));
            Time(handRun, handOnnx.Run);
            Time(crop, () => AffineSampler.Sample(photo, map, handOnnx.Input, 224, 224, handOnnx.PlanarInput));
        }
        Console.WriteLine($"around the model, 1 thread (call - run, medians): palm detection {Median(palmCall) - Median(palmRun):0.00} of {Median(palmCall):0.00} ms, " +
                          $"landmarks {Median(handCall) - Median(handRun):0.00} of {Median(handCall):0.00} ms (its crop alone {Median(crop):0.00} ms)");
    }

    private static int DetectionFrame(Variant v, RgbImage photo)
    {
        var palms = v.Palm.Detect(photo, 0.5f);
        if (palms.Count == 0) return 0;
        v.Landmarker.Run(photo, PalmDetector.ToHandRect(palms[0], photo.Width, photo.Height));
        return palms.Count;
    }

    /// <summary>Multiply-adds of the convolutions and fully connected layers (everything else is noise beside them).</summary>
    internal static double MultiplyAdds(TfLiteModel m)
    {
        double total = 0;
        foreach (var op in m.Operators)
        {
            int[] Shape(int i) => m.Tensors[i].Shape;
            double Count(int[] s) => s.Aggregate(1.0, (a, b) => a * b);
            switch (op.BuiltinCode)
            {
                case 3: // CONV_2D: every output value sums KH·KW·I products
                    {
                        var w = Shape(op.Inputs[1]);
                        total += Count(Shape(op.Outputs[0])) * w[1] * w[2] * w[3];
                        break;
                    }
                case 4: // DEPTHWISE_CONV_2D: KH·KW products per output value
                    {
                        var w = Shape(op.Inputs[1]);
                        total += Count(Shape(op.Outputs[0])) * w[1] * w[2];
                        break;
                    }
                case 9: // FULLY_CONNECTED
                    total += Count(Shape(op.Inputs[1]));
                    break;
                case TfLiteModel.CustomOpCode when op.CustomCode == "Convolution2DTransposeBias":
                    total += Count(Shape(op.Inputs[0])) * Count(Shape(op.Inputs[1])) / Shape(op.Inputs[1])[3];
                    break;
            }
        }
        return total;
    }

    /// <summary>The vector width of the peak loop: the widest with fused multiply-adds here.</summary>
    internal static int PeakWidth => widthOverride ?? (Avx512F.IsSupported ? 512 : 256);

    private static int? widthOverride;

    /// <summary>`fma-peak [THREADS]`: the peak in 256-bit and in the widest vectors, side by side.</summary>
    public static void PrintPeaks(string[] args)
    {
        int threads = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        widthOverride = 256;
        double narrow = FmaPeak(threads);
        widthOverride = null;
        double wide = FmaPeak(threads);
        Console.WriteLine($"FMA peak on {threads} thread(s): 256-bit {narrow:0} GFLOP/s, {PeakWidth}-bit {wide:0} GFLOP/s ({wide / narrow:0.00} times)");
    }

    /// <summary>
    /// GFLOP/s of a loop of fused multiply-adds in the widest vectors (<see cref="PeakWidth"/>) on
    /// <paramref name="threads"/> threads at once: twelve independent accumulators hide the
    /// instruction's latency on both FMA ports. A 256-bit loop on an AVX-512 machine reaches half the
    /// peak, so a model's share of it came out above 1. The best of ten short attempts (about 10 ms
    /// each): on a shared machine most are cut into by other work.
    /// </summary>
    internal static double FmaPeak(int threads)
    {
        if (!Fma.IsSupported) return double.NaN;
        int lanes = PeakWidth / 32;
        const long Iterations = 2_000_000;
        double best = 0;
        for (int attempt = 0; attempt < 10; attempt++)
        {
            // Timed from the first worker's start to the last one's end, by the workers themselves: a
            // timer on the calling thread, descheduled after the barrier, would start late.
            using var start = new Barrier(threads);
            var starts = new long[threads];
            var ends = new long[threads];
            var workers = Enumerable.Range(0, threads).Select(k => new Thread(() =>
            {
                start.SignalAndWait();
                starts[k] = Stopwatch.GetTimestamp();
                Sink(PeakWidth == 512 ? Spin512(Iterations) : Spin(Iterations));
                ends[k] = Stopwatch.GetTimestamp();
            })).ToArray();
            foreach (var w in workers) w.Start();
            foreach (var w in workers) w.Join();
            double seconds = Stopwatch.GetElapsedTime(starts.Min(), ends.Max()).TotalSeconds;
            best = Math.Max(best, threads * Iterations * 12.0 * lanes * 2 / seconds / 1e9);
        }
        return best;
    }

    // The loop's result is kept, or the optimising JIT drops the loop once it recompiles the caller.
    private static float sink;

    private static void Sink(float v) => Volatile.Write(ref sink, v);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static float Spin(long iterations)
    {
        var m = Vector256.Create(0.999999f);
        var c = Vector256.Create(1e-7f);
        Vector256<float> a0 = Vector256.Create(1f), a1 = a0, a2 = a0, a3 = a0, a4 = a0, a5 = a0, a6 = a0, a7 = a0, a8 = a0, a9 = a0, a10 = a0, a11 = a0;
        for (long i = 0; i < iterations; i++)
        {
            a0 = Fma.MultiplyAdd(a0, m, c); a1 = Fma.MultiplyAdd(a1, m, c); a2 = Fma.MultiplyAdd(a2, m, c); a3 = Fma.MultiplyAdd(a3, m, c);
            a4 = Fma.MultiplyAdd(a4, m, c); a5 = Fma.MultiplyAdd(a5, m, c); a6 = Fma.MultiplyAdd(a6, m, c); a7 = Fma.MultiplyAdd(a7, m, c);
            a8 = Fma.MultiplyAdd(a8, m, c); a9 = Fma.MultiplyAdd(a9, m, c); a10 = Fma.MultiplyAdd(a10, m, c); a11 = Fma.MultiplyAdd(a11, m, c);
        }
        return (a0 + a1 + a2 + a3 + a4 + a5 + a6 + a7 + a8 + a9 + a10 + a11).GetElement(0);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static float Spin512(long iterations)
    {
        var m = Vector512.Create(0.999999f);
        var c = Vector512.Create(1e-7f);
        Vector512<float> a0 = Vector512.Create(1f), a1 = a0, a2 = a0, a3 = a0, a4 = a0, a5 = a0, a6 = a0, a7 = a0, a8 = a0, a9 = a0, a10 = a0, a11 = a0;
        for (long i = 0; i < iterations; i++)
        {
            a0 = Avx512F.FusedMultiplyAdd(a0, m, c); a1 = Avx512F.FusedMultiplyAdd(a1, m, c); a2 = Avx512F.FusedMultiplyAdd(a2, m, c); a3 = Avx512F.FusedMultiplyAdd(a3, m, c);
            a4 = Avx512F.FusedMultiplyAdd(a4, m, c); a5 = Avx512F.FusedMultiplyAdd(a5, m, c); a6 = Avx512F.FusedMultiplyAdd(a6, m, c); a7 = Avx512F.FusedMultiplyAdd(a7, m, c);
            a8 = Avx512F.FusedMultiplyAdd(a8, m, c); a9 = Avx512F.FusedMultiplyAdd(a9, m, c); a10 = Avx512F.FusedMultiplyAdd(a10, m, c); a11 = Avx512F.FusedMultiplyAdd(a11, m, c);
        }
        return (a0 + a1 + a2 + a3 + a4 + a5 + a6 + a7 + a8 + a9 + a10 + a11).GetElement(0);
    }

    private static RgbImage Photo()
    {
        using var bgr = Cv2.ImRead("/usr/share/doc/opencv-doc/opencv4/html/handSrc.jpg");
        using var rgb = new Mat();
        Cv2.CvtColor(bgr, rgb, ColorConversionCodes.BGR2RGB);
        var data = new byte[rgb.Width * rgb.Height * 3];
        System.Runtime.InteropServices.Marshal.Copy(rgb.Data, data, 0, data.Length);
        return new RgbImage(rgb.Width, rgb.Height, data);
    }

    private static double Median(List<double> v) => Pct(v, 0.5);

    private static double Pct(List<double> v, double p)
    {
        var s = v.Order().ToArray();
        return s[Math.Min(s.Length - 1, (int)(p * s.Length))];
    }
}
