using Regrip.App;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Json;
using Xunit.Abstractions;

namespace Regrip.Desktop.Tests.RealCamera;

/// <summary>
/// scripts/video-camera.script in the real window with a generated video of a moving hand as the
/// camera: the real hand tracker and segmentation measure the healthy hand, and the first big fist
/// sets the injured hand's baseline. Asserts what the program stored on disk.
/// </summary>
public sealed class VideoCameraJourneyTests : IDisposable
{
    private const string HandPhoto = "/usr/share/doc/opencv-doc/opencv4/html/handSrc.jpg";
    private readonly string dir = Directory.CreateTempSubdirectory("regrip-videocam-").FullName;
    private readonly ITestOutputHelper output;

    public VideoCameraJourneyTests(ITestOutputHelper output) => this.output = output;

    private static string Script()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "scripts", "video-camera.script"))) return Path.Combine(d.FullName, "scripts", "video-camera.script");
        throw new FileNotFoundException("scripts/video-camera.script not found above " + AppContext.BaseDirectory);
    }

    [SkippableFact]
    public void The_video_hand_is_measured_by_the_real_tracker_and_its_first_big_fist_is_stored()
    {
        Display.SkipIfMissing();
        DesktopTestModels.Require();
        if (!File.Exists(HandPhoto))
        {
            if (Display.InCi) throw new FileNotFoundException("CI must install opencv-doc.", HandPhoto);
            Skip.If(true, $"{HandPhoto} is missing: install Debian's opencv-doc.");
        }
        // Long enough for the whole run: the video plays from the program's start.
        var video = Path.Combine(dir, "hand.avi");
        Regrip.HandVideo.HandVideo.Write(HandPhoto, video, seconds: 110);

        var data = Path.Combine(dir, "data");
        var (code, _, log) = ProgramRun.Run(["--script", Script(), "--tracker-source", "video:" + video, "--DataFolder", data, "--EchoHost", "127.0.0.1"],
            TimeSpan.FromSeconds(180), "The video camera run did not finish.", workingDirectory: dir, environment: env => env["LANG"] = "en_GB.UTF-8");
        Assert.True(code == 0, $"exit {code}: {string.Join("\n", log.Split('\n').Where(l => !l.Contains(" dbug: ") && !l.Contains(" info: ")).TakeLast(15))}");
        Assert.Contains("Using the real camera: video file hand.avi", log);
        Assert.DoesNotContain("Using the simulated camera instead", log);
        Assert.True(File.Exists(Path.Combine(dir, "09_big_fist.png")));

        using var store = new SqliteKeyValueStore(Path.Combine(data, "regrip.db"));
        var hands = JsonRecord.Deserialize<BasicMeasuredData>(store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS));
        var healthy = hands.healthyHand;
        output.WriteLine(JsonRecord.Serialize(hands));
        // The video closes the fingers to about two thirds of their length, bends the wrist 24° each
        // way and turns the hand through to its back: the tracker's view of that, with room for its noise.
        Assert.True(healthy.isMeasured);
        Assert.InRange(healthy.closingMiddle, 1.0f, 1.55f);
        Assert.InRange(healthy.openingMiddle, 1.7f, 1.8f);
        Assert.InRange(healthy.openingMiddle - healthy.closingMiddle, 0.25f, 0.8f);
        Assert.InRange(healthy.wristSideLeft, -40f, -10f);
        Assert.InRange(healthy.wristSideRight, 10f, 40f);
        Assert.InRange(healthy.rightMax, -0.4f, -0.2f);
        Assert.InRange(healthy.leftMax, 0.2f, 0.4f);

        // The first big fist measured the injured hand's range (the same video hand), and the day counts the set.
        var sick = hands.sickHand;
        Assert.True(sick.closingMeasured && sick.openingMeasured);
        Assert.InRange(sick.closingMiddle, 1.0f, 1.55f);
        Assert.InRange(sick.openingMiddle, 1.7f, 1.8f);
        var day = TimeZoneSaveJSON.FromJson(store.GetString(ExerciseLogic.TIME_ZONE_JSON));
        Assert.Equal((1, 0), (day.sets[0].setNumber, day.sets[0].exerciseType));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
