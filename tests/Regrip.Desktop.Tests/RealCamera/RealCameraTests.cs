/*
 * Exercises camera settings, the opening of a camera with its fallback, and a running camera's
 * hands, pictures and masks. Parsing is tested on its own. The other tests go through Open, which
 * needs the model tarballs and reports the logged reason on failure, or through
 * RealCameraSource.Create with a scripted feed. Frames arrive on the camera's own thread, so tests
 * poll against a deadline instead of expecting a result at once. Missing photos or models skip a
 * test on a developer's machine and fail it in CI.
 */
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using Regrip.Desktop.RealCamera;
using Regrip.Platform.Facilities;
using Regrip.Vision.Models;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Regrip.Desktop.Tests.RealCamera;

public class RealCameraTests : IDisposable
{
    private const string HandPhoto = "/usr/share/doc/opencv-doc/opencv4/html/handSrc.jpg";
    private const string PersonPhoto = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder and the log start empty every
    /// time.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("realcam");
    private readonly LogSink log = new();

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// The kind is matched without regard to case, and an index or size left out is read as 0. A
    /// path is everything after the first colon, so "image:C:/photos/hand.jpg" keeps its drive
    /// letter and colon.
    /// </summary>
    [Theory]
    [InlineData("webcam", CameraKind.Webcam, 0, 0, 0, null)]
    [InlineData("webcam:2", CameraKind.Webcam, 2, 0, 0, null)]
    [InlineData("WEBCAM:1:1280x720", CameraKind.Webcam, 1, 1280, 720, null)]
    [InlineData("video:/tmp/a b.avi", CameraKind.Video, 0, 0, 0, "/tmp/a b.avi")]
    [InlineData("image:C:/photos/hand.jpg", CameraKind.Image, 0, 0, 0, "C:/photos/hand.jpg")]
    public void Camera_settings_are_read(string text, CameraKind kind, int index, int w, int h, string? path)
        => Assert.Equal(new CameraSpec(kind, index, w, h, path), CameraSpec.Parse(text));

    /// <summary>
    /// Null means "not a camera setting", which is different from the exception for a malformed
    /// one. "webcams" shows that merely starting with a known kind is not enough.
    /// </summary>
    [Theory]
    [InlineData("simulated")]
    [InlineData("replay:frames.json")]
    [InlineData("webcams")]
    public void Other_sources_are_not_cameras(string text) => Assert.Null(CameraSpec.Parse(text));

    /// <summary>
    /// An explicit 0x0 is refused, although a CameraSpec without a size also holds 0 and 0.
    /// </summary>
    [Theory]
    [InlineData("webcam:-1", "index")]
    [InlineData("webcam:front", "index")]
    [InlineData("webcam:0:640", "WIDTHxHEIGHT")]
    [InlineData("webcam:0:0x0", "WIDTHxHEIGHT")]
    [InlineData("webcam:0:640x480:9", "expected")]
    [InlineData("video:", "No video file")]
    public void Bad_camera_settings_say_what_is_wrong(string text, string expected)
        => Assert.Contains(expected, Assert.Throws<ArgumentException>(() => CameraSpec.Parse(text)).Message);

    [Fact]
    public void Unusable_cameras_fall_back_to_the_simulated_one_with_a_reason()
    {
        // The file exists, so it passes the existence check and fails only when it is decoded. It
        // serves both the image and the video case.
        var notAnImage = Path.Combine(dir.FullName, "photo.jpg");
        File.WriteAllText(notAnImage, "text");
        // The folder holds no tarballs, so a setting whose camera opens must still fail at the
        // models.
        var models = new ModelFiles(dir.FullName);
        (string Setting, string Reason)[] cases =
        [
            ("video:" + Path.Combine(dir.FullName, "missing.avi"), "does not exist"),
            ("image:" + notAnImage, "cannot be read"),
            ("video:" + notAnImage, "cannot be played"),
            ("webcam:0:640", "WIDTHxHEIGHT"),
            ("webcam:63", "No webcam 63 was found"),
            ("image:" + HandPhoto, "models are not available"), // the image opens, the models are missing
        ];
        foreach (var (setting, reason) in cases)
        {
            // Each case must log exactly one warning, so lines of the case before would break
            // Assert.Single.
            log.Lines.Clear();
            // Only the case that needs the photo is left out when it is missing; the others still
            // run.
            if (setting.Contains(HandPhoto) && !File.Exists(HandPhoto)) continue;
            // True with a null source means the setting named a real camera that could not be
            // used. False, as for "simulated" below, means the setting is not a real camera's at
            // all.
            Assert.True(RealCameraSetup.TryOpen(setting, dir.FullName, 1f, log, out var source, models));
            Assert.Null(source);
            var line = Assert.Single(log.Lines);
            Assert.Contains(reason, line);
            Assert.Contains("Using the simulated camera instead", line);
        }
        Assert.False(RealCameraSetup.TryOpen("simulated", dir.FullName, 1f, log, out _, models));
    }

    [SkippableFact]
    public void A_still_image_gives_its_hand_blocking_and_non_blocking_and_its_picture_unmirrored()
    {
        // The aspect equals that of the 640 by 480 picture, so nothing is cut off and photo pixels
        // can be compared at the same coordinates.
        using var camera = Open("image:" + Require(HandPhoto), 640f / 480);
        Assert.Equal("still image handSrc.jpg", camera.Description);
        camera.Start(new HandTrackerOptions(1, 2, 0.5f, 0.5f));
        var hands = new List<TrackerPoint[]>();

        long frame = NextFrame(camera);
        Assert.True(camera.TryFetch(frame, block: true, hands));
        var hand = Assert.Single(hands);
        // The MediaPipe hand model gives 21 landmarks, and number 8 is the tip of the index
        // finger.
        Assert.Equal(21, hand.Length);
        // Landmarks are fractions of the picture's width and height: pixels 455 to 505 of 640 are
        // about 0.71 to 0.79. A mirrored result would lie near 0.21 to 0.29 and fail.
        Assert.InRange(hand[8].X, 455f / 640, 505f / 640);   // index fingertip, camera orientation
        Assert.InRange(hand[8].Y, 112f / 480, 162f / 480);

        // A submitted frame is one the tracker has finished: a non-blocking fetch has it at once, so
        // the window never waits on inference.
        frame = NextFrame(camera);
        Assert.True(camera.TryFetch(frame, block: false, hands));
        // The list still held the first frame's hand, so a single entry also shows that a fetch
        // replaces the contents instead of adding to them.
        Assert.Single(hands);

        // The picture is the photo itself (RGB, not mirrored: the tracker view mirrors it).
        var picture = camera.CameraImage!;
        Assert.Equal((640, 480), (picture.Width, picture.Height));
        using var photo = Cv2.ImRead(HandPhoto);
        // At takes row then column, while GetPixel below takes x then y: both name the pixel at x
        // 600, y 100.
        var bgr = photo.At<Vec3b>(100, 600);
        var px = picture.GetPixel(600, 100);
        // OpenCV stores blue first, hence the reversed items. Adding 0.5 before the cast rounds to
        // the nearest byte, so 199.9999 becomes 200 and not 199.
        Assert.Equal((bgr.Item2, bgr.Item1, bgr.Item0), ((byte)(px.R * 255 + 0.5f), (byte)(px.G * 255 + 0.5f), (byte)(px.B * 255 + 0.5f)));

        camera.Stop();
        Assert.Equal(-1, camera.SubmitNextFrame());
        // Even a blocking fetch of a frame submitted before the stop returns false at once, and it
        // empties the list.
        Assert.False(camera.TryFetch(frame, block: true, hands));
        Assert.Empty(hands);
    }

    [SkippableFact]
    public void Frames_are_cut_to_the_screen_shape()
    {
        using var camera = Open("image:" + Require(HandPhoto), 9f / 16);
        // The camera is never started here: pictures come from opening it, and only tracking needs
        // Start.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (camera.CameraImage is null && DateTime.UtcNow < until) Thread.Sleep(5);
        // The height stays 480 and the width becomes 480 * 9 / 16 = 270.
        Assert.Equal((270, 480), (camera.CameraImage!.Width, camera.CameraImage.Height));
    }

    [SkippableFact]
    public void The_mask_has_the_simulated_camera_layout_with_a_pure_green_background()
    {
        using var camera = Open("image:" + Require(PersonPhoto), 548f / 342);
        // The segmentation side has its own Start and Stop, reached through this interface and
        // separate from the hand tracker's Start with options.
        ISegmentationSource seg = camera;
        // Without Start there is no mask, and after Stop there is none again.
        Assert.Null(seg.UpdateMask());
        seg.Start();
        var until = DateTime.UtcNow.AddSeconds(5);
        Regrip.Platform.Drawing.PixelImage? mask = null;
        while ((mask = seg.UpdateMask()) is null && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.NotNull(mask);
        Assert.Equal((960, 1440), (mask.Width, mask.Height));
        // Column c: camera y = (c + 0.5) / 960; row r: camera x = 1 - (r + 0.5) / 1440.
        byte[] At(float camX, float camY)
        {
            // The mask lies on its side: columns follow camera y and rows follow mirrored camera
            // x. At(0.44, 0.46) gives c = 441 and r = 806, so the pixel starts at byte (806 * 960
            // + 441) * 4 = 3096804. camX must be above 0 and camY below 1, or the index leaves the
            // row range or the row.
            int c = (int)(camY * 960), r = (int)((1 - camX) * 1440);
            int i = (r * 960 + c) * 4;
            return mask.Pixels[i..(i + 4)];
        }
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, At(0.92f, 0.1f));  // crowd, top right of the photo
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, At(0.08f, 0.92f)); // pitch, bottom left
        // A person is plain red in the mask, whatever colour the photo has there.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(0.44f, 0.46f)); // the player's shirt
        seg.Stop();
        Assert.Null(seg.UpdateMask());
    }

    [SkippableFact]
    public void A_video_that_ends_keeps_its_last_frame_and_says_so()
    {
        var path = Path.Combine(dir.FullName, "short.avi");
        // The writer is disposed at the end of this block, which completes the file before the
        // camera opens it.
        using (var writer = new VideoWriter(path, FourCC.MJPG, 25, new OpenCvSharp.Size(64, 48)))
        {
            Skip.IfNot(writer.IsOpened(), "OpenCV cannot write an MJPG video here.");
            // Five frames at 25 per second last 0.2 s, so the end comes quickly.
            for (int i = 0; i < 5; i++) { using var m = new Mat(48, 64, MatType.CV_8UC3, new Scalar(i * 40, 0, 0)); writer.Write(m); }
        }
        using var camera = Open("video:" + path, 64f / 48);
        camera.Start(new HandTrackerOptions(0, 1, 0.5f, 0.5f));
        var hands = new List<TrackerPoint[]>();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!log.Has("has ended") && DateTime.UtcNow < until)
        {
            // A negative number means there is no new picture to submit, which is usual when
            // polling faster than the video plays.
            long f = camera.SubmitNextFrame();
            if (f >= 0) Assert.True(camera.TryFetch(f, block: true, hands));
            Thread.Sleep(5);
        }
        Assert.Contains(log.Lines, l => l.Contains("The video file short.avi has ended; its last frame stays on screen."));
        // The last picture may have come in after the loop's final submit. Taking it here makes
        // sure that the next submit has nothing new and must return -1.
        long last = camera.SubmitNextFrame();
        if (last >= 0) camera.TryFetch(last, block: true, hands);
        Assert.Equal(-1, camera.SubmitNextFrame());
        Assert.NotNull(camera.CameraImage);
        Assert.True(camera.IsReady);
    }

    [SkippableFact]
    public void A_camera_that_stops_delivering_keeps_the_last_picture_and_recovers()
    {
        var models = DesktopTestModels.Require();
        var feed = new FlakyFeed();
        using var camera = RealCameraSource.Create(feed, models, 1f, log);
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!log.Has("stopped delivering") && DateTime.UtcNow < until) Thread.Sleep(5);
        // The text is built around the feed's Description, so changing that in FlakyFeed breaks
        // this match.
        Assert.Contains(log.Lines, l => l == "The flaky camera stopped delivering frames; showing the last frame until it is back.");
        Assert.Equal(1, log.Lines.Count(l => l.Contains("stopped delivering"))); // said once, not per failed read
        var picture = camera.CameraImage;
        Assert.NotNull(picture);
        // The feed's blue of 200 must arrive in B, about 0.784, which also shows that BGR was
        // turned into RGB.
        Assert.Equal(200 / 255f, picture.GetPixel(0, 0).B, 2);

        feed.Working = true;
        until = DateTime.UtcNow.AddSeconds(5);
        while (!log.Has("delivers frames again") && DateTime.UtcNow < until) Thread.Sleep(5);
        // The recovery is logged below warning level and so lands in Info, not in Lines.
        Assert.Contains(log.Info, l => l == "The flaky camera delivers frames again.");
    }

    [SkippableFact]
    public void Closing_while_a_camera_read_hangs_leaves_the_feed_to_its_thread()
    {
        var models = DesktopTestModels.Require();
        var feed = new HangingFeed();
        var camera = RealCameraSource.Create(feed, models, 1f, log);
        // Shortens the time Dispose waits for the reading thread; the same value appears as "0.3
        // s" in the warning.
        camera.StopWait = TimeSpan.FromMilliseconds(300);
        // Dispose must meet a read that is under way. Without this wait it could stop the thread
        // before its first read, and nothing would hang.
        Assert.True(feed.Reading.Wait(TimeSpan.FromSeconds(5)));
        camera.Dispose();
        // Freed under a read still running, a native capture would crash the process.
        Assert.False(feed.Disposed);
        Assert.Contains(log.Lines, l => l.Contains("did not stop within 0.3 s"));
        // Lets the stuck read return so its thread can finish. It comes after the checks because
        // the feed may be disposed from then on.
        feed.Release.Set();
    }

    /// <summary>Its first read blocks until <see cref="Release"/> is set, as a hung webcam's does.</summary>
    private sealed class HangingFeed : CameraFeed
    {
        /// <summary>
        /// Reading tells the test that the read has begun, and Release lets that read return.
        /// </summary>
        public readonly ManualResetEventSlim Reading = new(), Release = new();
        public volatile bool Disposed;
        public override string Description => "hanging camera";
        public override double FramesPerSecond => 30;

        public override FeedRead Read(Mat frame)
        {
            Reading.Set();
            Release.Wait();
            return FeedRead.Ended;
        }

        public override void Dispose()
        {
            Disposed = true;
            base.Dispose();
        }
    }

    /// <summary>Gives two frames, then fails until <see cref="Working"/> is set.</summary>
    private sealed class FlakyFeed : CameraFeed
    {
        private int reads;
        public volatile bool Working;
        public override string Description => "flaky camera";
        public override double FramesPerSecond => 30;

        public override FeedRead Read(Mat frame)
        {
            Thread.Sleep(10);
            // The counter is compared before it goes up: calls 0 and 1 deliver a frame, and from
            // the third on reads fail until Working is set.
            if (reads++ >= 2 && !Working) return FeedRead.Failed;
            using var blue = new Mat(32, 32, MatType.CV_8UC3, new Scalar(200, 0, 0)); // BGR
            // Copies into the caller's Mat, which stays the caller's; the local one is freed on
            // return.
            blue.CopyTo(frame);
            return FeedRead.Frame;
        }
    }

    /// <summary>
    /// The aspect is width divided by height. TryOpen returns true even for an unusable camera, so
    /// a null source is turned into an exception carrying the logged reason. The caller disposes
    /// the camera.
    /// </summary>
    private RealCameraSource Open(string setting, float aspect)
    {
        var models = DesktopTestModels.Require();
        Assert.True(RealCameraSetup.TryOpen(setting, dir.FullName, aspect, log, out var source, models));
        return source ?? throw new InvalidOperationException(string.Join("\n", log.Lines));
    }

    /// <summary>
    /// Retries while submitting returns a negative number, for at most 5 s, then fails the test
    /// with a clear message instead of handing on a bad frame number.
    /// </summary>
    private static long NextFrame(RealCameraSource camera)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        long f;
        while ((f = camera.SubmitNextFrame()) < 0 && DateTime.UtcNow < until) Thread.Sleep(2);
        Assert.True(f >= 0, "No camera frame was submitted.");
        return f;
    }

    private static string Require(string path)
    {
        if (!File.Exists(path))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") throw new FileNotFoundException("CI must install opencv-doc.", path);
            // Skip.If throws when its condition is true, so the return below is reached only with
            // an existing file.
            Skip.If(true, $"{path} is missing: install Debian's opencv-doc.");
        }
        return path;
    }

    private sealed class LogSink : ILogger
    {
        /// <summary>Warnings and errors.</summary>
        public List<string> Lines { get; } = [];
        public List<string> Info { get; } = [];
        public bool Has(string text) { lock (Lines) return Lines.Concat(Info).Any(l => l.Contains(text)); }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // One lock guards both lists here and in Has, because the camera's thread logs while
            // the test polls.
            lock (Lines) (logLevel >= LogLevel.Warning ? Lines : Info).Add(formatter(state, exception));
        }
    }
}

/// <summary>Model tarballs from REGRIP_MODEL_CACHE (CI fetches them); tests never download.</summary>
internal static class DesktopTestModels
{
    /// <summary>
    /// Judges the folder by the hands tarball alone. In CI a missing one is an error, so that the
    /// camera tests cannot drop out unnoticed.
    /// </summary>
    public static ModelFiles Require()
    {
        var dir = Environment.GetEnvironmentVariable("REGRIP_MODEL_CACHE");
        if (!string.IsNullOrEmpty(dir) && File.Exists(Path.Combine(dir, ModelFiles.Hands.FileName))) return new ModelFiles(dir);
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("CI must provide the model tarballs in REGRIP_MODEL_CACHE.");
        Skip.If(true, "Model tarballs not available: set REGRIP_MODEL_CACHE to a folder holding the npm tarballs of @mediapipe/hands and @mediapipe/selfie_segmentation.");
        // Never reached, since the skip above throws; the compiler still requires a return.
        return null!;
    }
}
