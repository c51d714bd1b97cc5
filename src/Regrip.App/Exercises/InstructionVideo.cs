using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// Plays an instruction clip of the platform's video player into a picture on the starter page.
/// Without a video player, or when the clip is missing, the notice view says so instead.
/// </summary>
public sealed class InstructionVideo : Component
{
    public RawImage target = null!;
    public View? missingNotice;

    public string? CurrentClip { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Opens the clip at its start; false (notice shown) when it cannot be played.</summary>
    public bool Load(string _resourceName)
    {
        var player = Services.Video;
        bool ok = player != null && player.Open(_resourceName);
        CurrentClip = ok ? _resourceName : null;
        missingNotice?.SetActive(!ok);
        target.View.SetActive(ok);
        return ok;
    }

    public void Play()
    {
        if (CurrentClip == null) return;
        Services.Video?.Play();
        IsPlaying = true;
    }

    public void Pause()
    {
        if (CurrentClip == null) return;
        Services.Video?.Stop();
        IsPlaying = false;
    }

    /// <summary>Drops the clip and the shown frame, so their memory is given back until the next clip.</summary>
    public void Release()
    {
        IsPlaying = false;
        if (CurrentClip != null) Services.Video?.Close();
        CurrentClip = null;
        target.Texture = null;
    }

    protected override void OnTick()
    {
        if (!IsPlaying) return;
        var frame = Services.Video?.Update(Clock.UnscaledDeltaTime);
        if (frame != null) target.Texture = frame;
    }
}
