using System.Text.Json;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Camera;

/// <summary>A replay file that cannot be read; the message names the file and the line.</summary>
public sealed class ReplayFormatException(string message) : FormatException(message);

/// <summary>
/// Plays recorded landmark frames at the camera rate. The file holds one camera frame a line, the
/// hands of the frame as a JSON array of hands, each an array of exactly 21 points in tracker order:
/// <code>[[{"x":0.51,"y":0.62,"z":0.0}, ... 21 points], ...more hands]</code>
/// x and y are normalised to the camera image (0,0 top-left), z is optional (0 when missing). A line
/// <c>[]</c> is a frame without a hand; blank lines are skipped. The whole file is read and checked
/// when the source is made, so a bad line is reported at once, not in the middle of an exercise.
/// </summary>
public sealed class ReplayHandSource : IHandTrackerSource
{
    private readonly IReadOnlyList<TrackerPoint[][]> frames;
    private readonly CameraClock clock;
    private readonly float aspect;
    private readonly int imageWidth, imageHeight;
    private HandTrackerOptions options = new(1, 2, 0.5f, 0.5f);
    private readonly FrameOutputs outputs = new();
    private PixelImage? picture;
    private int pictureOf = -1;
    private int position = -1;

    public ReplayHandSource(string name, IReadOnlyList<TrackerPoint[][]> frames, bool loop, double framesPerSecond = 30, Func<double>? now = null,
        int imageWidth = 540, int imageHeight = 960)
    {
        Name = name;
        this.frames = frames;
        Loop = loop;
        clock = new CameraClock(framesPerSecond, now);
        this.imageWidth = imageWidth;
        this.imageHeight = imageHeight;
        aspect = (float)imageWidth / imageHeight;
    }

    /// <summary>Reads a replay file; throws <see cref="ReplayFormatException"/> for a bad line.</summary>
    public static ReplayHandSource FromFile(string path, bool loop, double framesPerSecond = 30, Func<double>? now = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"Replay file '{path}' cannot be read: {e.Message}");
        }
        return new ReplayHandSource(Path.GetFileName(path), Parse(text, path), loop, framesPerSecond, now);
    }

    /// <summary>Parses replay text, one frame a line.</summary>
    public static List<TrackerPoint[][]> Parse(string text, string sourceName)
    {
        var frames = new List<TrackerPoint[][]>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            try { frames.Add(ParseLine(line)); }
            catch (JsonException e)
            {
                throw new ReplayFormatException($"Replay file '{sourceName}', line {i + 1}: not valid JSON ({e.Message})");
            }
            catch (FormatException e)
            {
                throw new ReplayFormatException($"Replay file '{sourceName}', line {i + 1}: {e.Message}");
            }
        }
        return frames;
    }

    private static TrackerPoint[][] ParseLine(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Array) throw new FormatException("expected a list of hands, e.g. [[{\"x\":..,\"y\":..,\"z\":..}, ...]]");
        var hands = new TrackerPoint[root.GetArrayLength()][];
        int h = 0;
        foreach (var hand in root.EnumerateArray())
        {
            if (hand.ValueKind != JsonValueKind.Array) throw new FormatException($"hand {h + 1} is not a list of points");
            int count = hand.GetArrayLength();
            if (count != 21) throw new FormatException($"hand {h + 1} has {count} points, expected 21");
            var points = new TrackerPoint[21];
            int p = 0;
            foreach (var point in hand.EnumerateArray())
            {
                points[p] = new TrackerPoint(Coordinate(point, "x", h, p, true), Coordinate(point, "y", h, p, true), Coordinate(point, "z", h, p, false));
                p++;
            }
            hands[h++] = points;
        }
        return hands;
    }

    private static float Coordinate(JsonElement point, string name, int hand, int index, bool required)
    {
        if (point.ValueKind != JsonValueKind.Object) throw new FormatException($"hand {hand + 1}, point {index} is not an object");
        if (!point.TryGetProperty(name, out var v))
        {
            if (required) throw new FormatException($"hand {hand + 1}, point {index} has no \"{name}\"");
            return 0f;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new FormatException($"hand {hand + 1}, point {index}: \"{name}\" is not a number");
        return f;
    }

    public string Name { get; }

    /// <summary>Starts again at the first frame after the last one; otherwise the replay stops there.</summary>
    public bool Loop { get; set; }

    public int FrameCount => frames.Count;

    /// <summary>The replay reached its end (only without <see cref="Loop"/>).</summary>
    public bool Finished { get; private set; }

    public bool IsReady => true;
    public string Description => $"replay of {Name}";
    public bool IsRunning { get; private set; }

    public void Start(HandTrackerOptions options)
    {
        this.options = options;
        clock.Restart();
        position = -1;
        outputs.Clear();
        Finished = false;
        IsRunning = true;
    }

    public void Stop()
    {
        IsRunning = false;
        outputs.Clear();
    }

    public long SubmitNextFrame()
    {
        if (!IsRunning || Finished || frames.Count == 0) return -1;
        long frame = clock.NextDueFrame();
        if (frame < 0) return -1;
        if (frame >= frames.Count && !Loop)
        {
            Finished = true;
            return -1;
        }
        position = (int)(frame % frames.Count);
        outputs.Add(frame, frames[position]);
        return frame;
    }

    /// <summary>As the live tracker: non-blocking fetches find the outputs one call later.</summary>
    public bool TryFetch(long frame, bool block, List<TrackerPoint[]> hands)
    {
        if (!IsRunning) { hands.Clear(); return false; }
        return outputs.TryFetch(frame, block, hands, options.MaxNumHands);
    }

    private readonly List<ForearmShape> arms = [];

    /// <summary>A picture drawn from the replayed landmarks, the forearm continuing the hand's axis.</summary>
    public PixelImage? CameraImage
    {
        get
        {
            if (position < 0) return null;
            if (picture is not null && pictureOf == position) return picture;
            picture ??= new PixelImage(imageWidth, imageHeight);
            var hands = frames[position];
            arms.Clear();
            foreach (var h in hands) arms.Add(HandPainter.GuessForearm(h, aspect));
            HandPainter.PaintPicture(picture, aspect, hands, arms);
            pictureOf = position;
            return picture;
        }
    }
}
