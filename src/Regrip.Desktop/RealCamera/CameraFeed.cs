using OpenCvSharp;

namespace Regrip.Desktop.RealCamera;

/// <summary>Why a camera feed could not be opened, in words for the user.</summary>
public sealed class CameraUnavailableException(string message) : Exception(message);

/// <summary>What a feed's read gave.</summary>
public enum FeedRead { Frame, NotYet, Ended, Failed }

/// <summary>
/// Where camera frames come from: a webcam, a video file or a still image. Frames are BGR, as
/// OpenCV gives them. Reads block for at most about one frame time.
/// </summary>
public abstract class CameraFeed : IDisposable
{
    public abstract string Description { get; }

    /// <summary>The feed's own frame rate; files and images are paced to it.</summary>
    public abstract double FramesPerSecond { get; }

    public abstract FeedRead Read(Mat frame);

    /// <summary>Files and images wait for their frame time; a caller that paces them itself turns this off.</summary>
    public bool Paced { get; set; } = true;

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>
    /// Opens the feed a tracker-source setting names: "webcam[:INDEX[:WxH]]", "video:FILE" or
    /// "image:FILE". Returns null when the setting names no real camera.
    /// </summary>
    public static CameraFeed? Open(string source)
    {
        var spec = CameraSpec.Parse(source);
        return spec switch
        {
            null => null,
            { Kind: CameraKind.Webcam } => new CaptureFeed(spec),
            { Kind: CameraKind.Video } => new CaptureFeed(spec),
            _ => new StillImageFeed(spec.Path!),
        };
    }
}

public enum CameraKind { Webcam, Video, Image }

/// <summary>A parsed camera setting.</summary>
public sealed record CameraSpec(CameraKind Kind, int Index = 0, int Width = 0, int Height = 0, string? Path = null)
{
    /// <summary>Null when the text names no camera; <see cref="ArgumentException"/> when it names one badly.</summary>
    public static CameraSpec? Parse(string source)
    {
        var s = source.Trim();
        if (s.StartsWith("video:", StringComparison.OrdinalIgnoreCase)) return new(CameraKind.Video, Path: NonEmpty(s[6..], "video file"));
        if (s.StartsWith("image:", StringComparison.OrdinalIgnoreCase)) return new(CameraKind.Image, Path: NonEmpty(s[6..], "image file"));
        if (!s.Equals("webcam", StringComparison.OrdinalIgnoreCase) && !s.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase)) return null;
        var parts = s.Split(':');
        int index = 0, w = 0, h = 0;
        if (parts.Length > 1 && (!int.TryParse(parts[1], out index) || index < 0))
            throw new ArgumentException($"'{source}': the webcam index must be a number 0 or more (webcam:0).");
        if (parts.Length > 2)
        {
            var size = parts[2].Split('x', 'X');
            if (size.Length != 2 || !int.TryParse(size[0], out w) || !int.TryParse(size[1], out h) || w < 16 || h < 16 || w > 8192 || h > 8192)
                throw new ArgumentException($"'{source}': the resolution must be WIDTHxHEIGHT (webcam:0:640x480).");
        }
        if (parts.Length > 3) throw new ArgumentException($"'{source}': expected webcam[:INDEX[:WIDTHxHEIGHT]].");
        return new(CameraKind.Webcam, index, w, h);
    }

    private static string NonEmpty(string path, string what)
        => string.IsNullOrWhiteSpace(path) ? throw new ArgumentException($"No {what} is given.") : path;
}

/// <summary>A webcam or a video file through OpenCV's capture.</summary>
internal sealed class CaptureFeed : CameraFeed
{
    private readonly VideoCapture capture;
    private readonly bool file;
    private readonly double fps;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private long frames;
    private Mat? first;
    private readonly int index, width, height;
    private TimeSpan lastReopen;

    public CaptureFeed(CameraSpec spec)
    {
        file = spec.Kind == CameraKind.Video;
        (index, width, height) = (spec.Index, spec.Width, spec.Height);
        if (file)
        {
            if (!File.Exists(spec.Path)) throw new CameraUnavailableException($"The video file {spec.Path} does not exist.");
            capture = new VideoCapture(spec.Path!);
            // Some backends open anything; a file is playable once its first frame decodes.
            first = new Mat();
            if (!capture.IsOpened() || !capture.Read(first) || first.Empty())
            {
                first.Dispose();
                capture.Dispose();
                throw new CameraUnavailableException($"The video file {spec.Path} cannot be played (not a video, or a format OpenCV cannot decode).");
            }
            Description = $"video file {System.IO.Path.GetFileName(spec.Path)}";
        }
        else
        {
            capture = new VideoCapture(spec.Index);
            if (!capture.IsOpened()) { capture.Dispose(); throw new CameraUnavailableException($"No webcam {spec.Index} was found."); }
            if (spec.Width > 0)
            {
                capture.Set(VideoCaptureProperties.FrameWidth, spec.Width);
                capture.Set(VideoCaptureProperties.FrameHeight, spec.Height);
            }
            Description = $"webcam {spec.Index} ({capture.FrameWidth}x{capture.FrameHeight})";
        }
        double fps = capture.Get(VideoCaptureProperties.Fps);
        this.fps = fps is > 1 and < 240 ? fps : 30;
    }

    public override string Description { get; }
    public override double FramesPerSecond => fps;

    public override FeedRead Read(Mat frame)
    {
        if (file && Paced)
        {
            // Play at the file's own rate, not as fast as it decodes.
            double due = frames / fps - clock.Elapsed.TotalSeconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(due, 0.5)));
        }
        bool ok;
        if (first is not null)
        {
            first.CopyTo(frame);
            first.Dispose();
            first = null;
            ok = true;
        }
        else try { ok = capture.Read(frame) && !frame.Empty(); }
            catch (OpenCVException) { ok = false; }
        if (ok) { frames++; return FeedRead.Frame; }
        if (file) return FeedRead.Ended;
        Reopen();
        return FeedRead.Failed;
    }

    /// <summary>A webcam unplugged and plugged in again comes back under its index: try to open it again now and then.</summary>
    private void Reopen()
    {
        if (clock.Elapsed - lastReopen < TimeSpan.FromSeconds(2)) return;
        lastReopen = clock.Elapsed;
        try
        {
            capture.Release();
            capture.Open(index);
            if (width > 0)
            {
                capture.Set(VideoCaptureProperties.FrameWidth, width);
                capture.Set(VideoCaptureProperties.FrameHeight, height);
            }
        }
        catch (OpenCVException) { }
    }

    public override void Dispose()
    {
        first?.Dispose();
        capture.Dispose();
        base.Dispose();
    }
}

/// <summary>One photo, given again as a new frame at 30 frames a second.</summary>
internal sealed class StillImageFeed : CameraFeed
{
    private readonly Mat image;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private long frames;

    public StillImageFeed(string path)
    {
        if (!File.Exists(path)) throw new CameraUnavailableException($"The image file {path} does not exist.");
        image = Cv2.ImRead(path, ImreadModes.Color);
        if (image.Empty()) { image.Dispose(); throw new CameraUnavailableException($"The image file {path} cannot be read (not an image OpenCV can decode)."); }
        Description = $"still image {System.IO.Path.GetFileName(path)}";
    }

    public override string Description { get; }
    public override double FramesPerSecond => 30;

    public override FeedRead Read(Mat frame)
    {
        double due = frames / FramesPerSecond - clock.Elapsed.TotalSeconds;
        if (due > 0 && Paced) Thread.Sleep(TimeSpan.FromSeconds(due));
        image.CopyTo(frame);
        frames++;
        return FeedRead.Frame;
    }

    public override void Dispose()
    {
        image.Dispose();
        base.Dispose();
    }
}
