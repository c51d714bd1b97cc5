using BenchmarkDotNet.Attributes;
using Regrip.Desktop.Video;
using Regrip.Platform.Facilities;

namespace Regrip.Bench;

/// <summary>Drawing one new frame of an instruction clip (the starter page's cost per clip frame, at most 24 a second).</summary>
[MemoryDiagnoser]
public class ClipPlayerBench
{
    private ClipPlayer player = null!;

    [Params(360)]
    public int Width { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        player = new ClipPlayer(new FileResourceStore(Path.Combine(AppContext.BaseDirectory, "Assets")), Width, Width * 16 / 9);
        if (!player.Open("Exercises/9")) throw new InvalidOperationException(player.LastError);
        player.Play();
    }

    /// <summary>Advances by one clip frame, so every call draws a new picture.</summary>
    [Benchmark]
    public object? NextClipFrame() => player.Update(1f / ClipPlayer.FramesPerSecond);
}
