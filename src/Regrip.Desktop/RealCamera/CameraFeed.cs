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
    private readonly VideoCapture _capture;
    private readonly bool _file;
    private readonly double _fps;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private long _frames;
    private Mat? _first;
    private readonly int _index, _width, _height;
    private TimeSpan _lastReopen;

    public CaptureFeed(CameraSpec spec)
    {
        _file = spec.Kind == CameraKind.Video;
        (_index, _width, _height) = (spec.Index, spec.Width, spec.Height);
        if (_file)
        {
            if (!File.Exists(spec.Path)) throw new CameraUnavailableException($"The video file {spec.Path} does not exist.");
            _capture = new VideoCapture(spec.Path!);
            // Some backends open anything; a file is playable once its first frame decodes.
            _first = new Mat();
            if (!_capture.IsOpened() || !_capture.Read(_first) || _first.Empty())
            {
                _first.Dispose();
                _capture.Dispose();
                throw new CameraUnavailableException($"The video file {spec.Path} cannot be played (not a video, or a format OpenCV cannot decode).");
            }
            Description = $"video file {System.IO.Path.GetFileName(spec.Path)}";
        }
        else
        {
            _capture = new VideoCapture(spec.Index);
            if (!_capture.IsOpened()) { _capture.Dispose(); throw new CameraUnavailableException($"No webcam {spec.Index} was found."); }
            if (spec.Width > 0)
            {
                _capture.Set(VideoCaptureProperties.FrameWidth, spec.Width);
                _capture.Set(VideoCaptureProperties.FrameHeight, spec.Height);
            }
            Description = $"webcam {spec.Index} ({_capture.FrameWidth}x{_capture.FrameHeight})";
        }
        double fps = _capture.Get(VideoCaptureProperties.Fps);
        _fps = fps is > 1 and < 240 ? fps : 30;
    }

    public override string Description { get; }
    public override double FramesPerSecond => _fps;

    public override FeedRead Read(Mat frame)
    {
        if (_file)
        {
            // Play at the file's own rate, not as fast as it decodes.
            double due = _frames / _fps - _clock.Elapsed.TotalSeconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(due, 0.5)));
        }
        bool ok;
        if (_first is not null)
        {
            _first.CopyTo(frame);
            _first.Dispose();
            _first = null;
            ok = true;
        }
        else try { ok = _capture.Read(frame) && !frame.Empty(); }
        catch (OpenCVException) { ok = false; }
        if (ok) { _frames++; return FeedRead.Frame; }
        if (_file) return FeedRead.Ended;
        Reopen();
        return FeedRead.Failed;
    }

    /// <summary>A webcam unplugged and plugged in again comes back under its index: try to open it again now and then.</summary>
    private void Reopen()
    {
        if (_clock.Elapsed - _lastReopen < TimeSpan.FromSeconds(2)) return;
        _lastReopen = _clock.Elapsed;
        try
        {
            _capture.Release();
            _capture.Open(_index);
            if (_width > 0)
            {
                _capture.Set(VideoCaptureProperties.FrameWidth, _width);
                _capture.Set(VideoCaptureProperties.FrameHeight, _height);
            }
        }
        catch (OpenCVException) { }
    }

    public override void Dispose()
    {
        _first?.Dispose();
        _capture.Dispose();
        base.Dispose();
    }
}

/// <summary>One photo, given again as a new frame at 30 frames a second.</summary>
internal sealed class StillImageFeed : CameraFeed
{
    private readonly Mat _image;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private long _frames;

    public StillImageFeed(string path)
    {
        if (!File.Exists(path)) throw new CameraUnavailableException($"The image file {path} does not exist.");
        _image = Cv2.ImRead(path, ImreadModes.Color);
        if (_image.Empty()) { _image.Dispose(); throw new CameraUnavailableException($"The image file {path} cannot be read (not an image OpenCV can decode)."); }
        Description = $"still image {System.IO.Path.GetFileName(path)}";
    }

    public override string Description { get; }
    public override double FramesPerSecond => 30;

    public override FeedRead Read(Mat frame)
    {
        double due = _frames / FramesPerSecond - _clock.Elapsed.TotalSeconds;
        if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
        _image.CopyTo(frame);
        _frames++;
        return FeedRead.Frame;
    }

    public override void Dispose()
    {
        _image.Dispose();
        base.Dispose();
    }
}
