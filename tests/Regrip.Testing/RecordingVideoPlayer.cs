using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;

namespace Regrip.Testing;

/// <summary>A headless video player: records what was opened, played, stopped and closed; frames are a plain image.</summary>
public sealed class RecordingVideoPlayer : IVideoPlayer
{
    private readonly PixelImage picture = new(9, 16);

    /// <summary>Clip names that <see cref="Open"/> accepts; null accepts every name.</summary>
    public HashSet<string>? Available { get; set; }

    public List<string> Calls { get; } = new();
    public List<string> Opened { get; } = new();
    public bool IsPlaying { get; private set; }
    public string? CurrentClip { get; private set; }
    public float Position { get; private set; }

    public bool Open(string resourceName)
    {
        Calls.Add("Open " + resourceName);
        Opened.Add(resourceName);
        if (Available != null && !Available.Contains(resourceName)) { CurrentClip = null; return false; }
        CurrentClip = resourceName;
        Position = 0;
        return true;
    }

    public void Play() { Calls.Add("Play"); IsPlaying = CurrentClip != null; }
    public void Stop() { Calls.Add("Stop"); IsPlaying = false; }

    public void Close()
    {
        Calls.Add("Close");
        IsPlaying = false;
        CurrentClip = null;
    }

    public PixelImage? Update(float deltaSeconds)
    {
        if (CurrentClip == null) return null;
        if (IsPlaying) Position += deltaSeconds;
        return picture;
    }
}
