using Regrip.Desktop.Camera;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Video;

/// <summary>
/// Plays the packaged instruction clips: resource "Exercises/3" is the keyframed pose track
/// "Clips/Exercises/3.json", drawn frame by frame as the simulated camera draws its picture.
/// Frames are drawn at most <see cref="FramesPerSecond"/> times a second, into one reused image.
/// </summary>
public sealed class ClipPlayer(IResourceStore resources, int width = 360, int height = 640) : IVideoPlayer
{
    public const string Folder = "Clips";
    public const float FramesPerSecond = 24f;

    private InstructionClip? clip;
    private PixelImage? frame;
    private float position;
    private float drawnAt = float.NaN;

    public bool IsPlaying { get; private set; }
    public string? CurrentClip { get; private set; }

    /// <summary>Why the last <see cref="Open"/> failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Position => position;

    /// <summary>The frame image while a clip is open (null after <see cref="Close"/>).</summary>
    public PixelImage? Frame => frame;

    public bool Open(string resourceName)
    {
        Close();
        var text = resources.ReadText($"{Folder}/{resourceName}.json");
        if (text == null)
        {
            LastError = $"No clip '{resourceName}'.";
            return false;
        }
        try { clip = InstructionClip.Parse(text); }
        catch (FormatException ex)
        {
            LastError = $"Clip '{resourceName}': {ex.Message}";
            return false;
        }
        LastError = null;
        CurrentClip = resourceName;
        position = 0;
        return true;
    }

    public void Play() => IsPlaying = clip != null;

    public void Stop() => IsPlaying = false;

    public void Close()
    {
        IsPlaying = false;
        clip = null;
        frame = null;
        CurrentClip = null;
        position = 0;
        drawnAt = float.NaN;
    }

    public PixelImage? Update(float deltaSeconds)
    {
        if (clip == null) return null;
        if (IsPlaying && float.IsFinite(deltaSeconds) && deltaSeconds > 0)
        {
            position += deltaSeconds;
            if (position > clip.Duration)
            {
                if (clip.Loop && clip.Duration > 0) position %= clip.Duration;
                else { position = clip.Duration; IsPlaying = false; }
            }
        }
        // Quantised to the clip's frame rate, so a still or slow clip is not redrawn every frame.
        float at = MathF.Floor(position * FramesPerSecond) / FramesPerSecond;
        if (frame != null && at == drawnAt) return frame;
        frame ??= new PixelImage(width, height);
        var pose = clip.PoseAt(at);
        float aspect = (float)width / height;
        HandPainter.PaintPicture(frame, aspect, [SyntheticHand.Landmarks(pose, aspect)], [SyntheticHand.Forearm(pose, aspect)]);
        drawnAt = at;
        return frame;
    }
}
