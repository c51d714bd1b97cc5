using System.Collections.Concurrent;
using Raylib_cs;

namespace Regrip.Desktop.Rendering;

/// <summary>
/// The app's picture files, decoded with their whole mipmap chain on the CPU, on any thread. The
/// window's thread only uploads the levels: asking the GL to build mipmaps costs about 100 ms for the
/// logo on a software GL, more than the rest of the first frame. A picture the first frame shows is
/// preloaded on the thread pool while the window opens, as the fonts are.
/// </summary>
public sealed class PictureFiles : IDisposable
{
    private readonly ConcurrentDictionary<string, Lazy<Image?>> decoding = new();

    /// <summary>Starts decoding <paramref name="assetPath"/> on the thread pool.</summary>
    public void Preload(string assetPath)
    {
        var picture = Entry(assetPath);
        Task.Run(() => picture.Value);
    }

    /// <summary>
    /// Hands over the decoded picture (waiting for a preload still under way, or decoding it now), or
    /// null when the file is missing or unreadable. The caller owns the image and unloads it.
    /// </summary>
    public Image? Take(string assetPath)
    {
        var picture = Entry(assetPath).Value;
        decoding.TryRemove(assetPath, out _);
        return picture;
    }

    private Lazy<Image?> Entry(string assetPath)
        => decoding.GetOrAdd(assetPath, p => new Lazy<Image?>(() => Decode(p), LazyThreadSafetyMode.ExecutionAndPublication));

    private static unsafe Image? Decode(string assetPath)
    {
        if (Resolve(assetPath) is not { } path) return null;
        var image = Raylib.LoadImage(path);
        if (image.Data == null) return null;
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>Where a packaged picture is: beside the program, in its Assets folder, or the working folder.</summary>
    public static string? Resolve(string assetPath)
    {
        foreach (var root in new[] { AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "Assets"), Environment.CurrentDirectory })
        {
            var p = Path.Combine(root, assetPath);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Frees pictures decoded but never taken; waits for decodes under way, which own native memory.</summary>
    public void Dispose()
    {
        foreach (var entry in decoding.Values)
            if (entry.Value is { } image) Raylib.UnloadImage(image);
        decoding.Clear();
    }
}
