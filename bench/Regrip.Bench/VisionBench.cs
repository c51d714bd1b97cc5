using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Regrip.Vision.Hands;
using Regrip.Vision.Imaging;
using Regrip.Vision.Models;
using Regrip.Vision.Segmentation;

namespace Regrip.Bench;

/// <summary>
/// The trackers on a 640×480 photo of an open hand (opencv-doc's handSrc.jpg), models from the
/// tarballs in REGRIP_MODEL_CACHE, threads as the real camera uses them (TrackerThreads.Chosen for the hand models,
/// 1 for segmentation). Tracking frames follow the hand from the last landmarks; detection frames
/// run the palm detector first (a lost hand).
/// </summary>
[MedianColumn]
public class VisionBench
{
    private HandTracker tracker = null!;
    private SelfieSegmenter segmenter = null!;
    private RgbImage photo = null!;

    [Params(true, false)]
    public bool FullModels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var dir = Environment.GetEnvironmentVariable("REGRIP_MODEL_CACHE")
            ?? throw new InvalidOperationException("Set REGRIP_MODEL_CACHE to the folder with the model tarballs.");
        var files = new ModelFiles(dir);
        tracker = new HandTracker(files, new HandTrackerSettings(FullModels, MaxHands: 1), TrackerThreads.Chosen);
        segmenter = SelfieSegmenter.Load(files);
        using var bgr = Cv2.ImRead("/usr/share/doc/opencv-doc/opencv4/html/handSrc.jpg");
        using var rgb = new Mat();
        Cv2.CvtColor(bgr, rgb, ColorConversionCodes.BGR2RGB);
        var data = new byte[rgb.Width * rgb.Height * 3];
        System.Runtime.InteropServices.Marshal.Copy(rgb.Data, data, 0, data.Length);
        photo = new RgbImage(rgb.Width, rgb.Height, data);
        if (tracker.Process(photo).Count != 1) throw new InvalidOperationException("The hand was not found.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        tracker.Dispose();
        segmenter.Dispose();
    }

    [Benchmark]
    public int TrackingFrame()
    {
        var hands = tracker.Process(photo);
        if (tracker.LastFrameDetected) throw new InvalidOperationException("The hand was lost.");
        return hands.Count;
    }

    [Benchmark]
    public int DetectionFrame()
    {
        tracker.Reset();
        return tracker.Process(photo).Count;
    }

    [Benchmark]
    public float Segmentation() => segmenter.Run(photo)[0];
}
