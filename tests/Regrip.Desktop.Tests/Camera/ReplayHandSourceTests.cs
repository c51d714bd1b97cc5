/*
 * Checks the hand source that plays back recorded landmarks from text with one JSON list of hands
 * per line. The tests build such lines from synthetic hands, parse them directly or through a
 * temporary file, and then drive the source as a tracker: Start, SubmitNextFrame for a frame
 * number, TryFetch for that frame's hands. Time comes from the field now, which the loops advance
 * themselves. Faulty recordings must end in a ReplayFormatException that tells where the fault is.
 */
using System.Globalization;
using Regrip.Desktop.Camera;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Tests.Camera;

public class ReplayHandSourceTests
{
    private double now;

    /// <summary>
    /// Writes one frame as a list of hands, each a list of x, y, z objects. Called without hands it
    /// gives "[]", a frame in which no hand is seen. The invariant culture keeps the decimal point,
    /// since a decimal comma would break the JSON.
    /// </summary>
    private static string Line(params TrackerPoint[][] hands) =>
        "[" + string.Join(",", hands.Select(h => "[" + string.Join(",", h.Select(p =>
            string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{p.X},\"y\":{p.Y},\"z\":{p.Z}}}"))) + "]")) + "]";

    private static string TempFile(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), $"regrip-replay-{Guid.NewGuid():N}.jsonl");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Plays_the_recorded_frames_at_the_camera_rate_and_stops_at_the_end()
    {
        var open = SyntheticHand.Landmarks(HandPose.Open);
        var fist = SyntheticHand.Landmarks(HandPose.Fist);
        // The blank line is not a frame: the recording holds one hand, none, then two, which makes
        // the count 3.
        var path = TempFile(Line(open) + "\n\n" + Line() + "\n" + Line(fist, open) + "\n");
        try
        {
            var source = ReplayHandSource.FromFile(path, loop: false, now: () => now);
            Assert.Equal(3, source.FrameCount);
            source.Start(new HandTrackerOptions(1, 1, 0.5f, 0.5f));
            var got = new List<int>();
            var hands = new List<TrackerPoint[]>();
            // Twelve ticks at 60 per second last 0.2 s, longer than three frames need. Ticks
            // without a new frame return -1 and are skipped, and so are the ticks after the end.
            for (int tick = 0; tick < 12; tick++, now += 1 / 60.0)
            {
                long f = source.SubmitNextFrame();
                if (f < 0) continue;
                Assert.True(source.TryFetch(f, true, hands));
                got.Add(hands.Count);
                if (f == 0) Assert.Equal(open[8].X, hands[0][8].X, 5);
                if (f == 2) Assert.Equal(fist[8].Y, hands[0][8].Y, 5); // one hand only: the tracker allows one
            }
            Assert.Equal([1, 0, 1], got);
            Assert.True(source.Finished);
            Assert.NotNull(source.CameraImage);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Loops_when_asked()
    {
        var frames = ReplayHandSource.Parse(Line(SyntheticHand.Landmarks(HandPose.Open)) + "\n" + Line(), "two.jsonl");
        var source = new ReplayHandSource("two", frames, loop: true, now: () => now);
        source.Start(new HandTrackerOptions(1, 2, 0.5f, 0.5f));
        var counts = new List<int>();
        var hands = new List<TrackerPoint[]>();
        // Each step is one camera frame long, so the two recorded frames alternate and the fifth
        // step shows the first one again.
        for (int i = 0; i < 5; i++, now += 1 / 30.0)
        {
            long f = source.SubmitNextFrame();
            Assert.False(source.TryFetch(f, false, hands)); // non-blocking: one call later
            Assert.True(source.TryFetch(f, false, hands));
            counts.Add(hands.Count);
        }
        Assert.Equal([1, 0, 1, 0, 1], counts);
        Assert.False(source.Finished);
    }

    [Theory]
    [InlineData("[[{\"x\":0.1,\"y\":0.2}]]", "line 2: hand 1 has 1 points, expected 21")]
    [InlineData("[[{\"x\":0.1,\"y\":0.2,\"z\":0", "line 2: not valid JSON")]
    [InlineData("{\"x\":1}", "line 2: expected a list of hands")]
    public void Bad_line_is_reported_with_its_number(string bad, string expected)
    {
        var good = Line(SyntheticHand.Landmarks(HandPose.Open));
        // The bad line stands between two good ones, so the reported number must be its own place,
        // 2, and not the start or the end of the text.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayHandSource.Parse(good + "\n" + bad + "\n" + good, "rec.jsonl"));
        Assert.Contains("rec.jsonl", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Point_without_a_number_names_the_point()
    {
        var points = SyntheticHand.Landmarks(HandPose.Open);
        // The number has to be formatted exactly as Line wrote it, or Replace would find nothing
        // and the text would stay valid. Hands are counted from 1 in the message but points from
        // 0, so points[7] is "point 7".
        var line = Line(points).Replace("\"y\":" + points[7].Y.ToString(CultureInfo.InvariantCulture), "\"y\":null");
        var e = Assert.Throws<ReplayFormatException>(() => ReplayHandSource.Parse(line, "rec.jsonl"));
        Assert.Contains("line 1: hand 1, point 7: \"y\" is not a number", e.Message);
    }

    [Fact]
    public void Missing_file_is_a_clear_error()
    {
        // The failure to read arrives as the same exception type as a format fault, so a caller
        // has one type to catch.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayHandSource.FromFile("/nonexistent/rec.jsonl", false));
        Assert.Contains("cannot be read", e.Message);
    }
}
