using System.Globalization;

namespace Regrip.Desktop.Rendering;

/// <summary>
/// The glyph atlases (style and pixel size) the last start's first frame drew, kept in the data folder
/// beside the start's compile list. A later start rasterizes them on the thread pool while the window
/// opens, instead of one after another inside its first frame (about 20 ms for the welcome screen).
/// Only a hint: a missing, unreadable or odd file means nothing is rasterized ahead.
/// </summary>
public static class GlyphSizeMemory
{
    public const string FileName = "startup.glyphs";
    private const int MaxSizes = 32;

    public static IReadOnlyList<(bool Bold, int PixelSize)> Read(string dataFolder)
    {
        string[] lines;
        try { lines = File.ReadAllLines(Path.Combine(dataFolder, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        var sizes = new List<(bool, int)>();
        foreach (var line in lines.Take(MaxSizes))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || parts[0] is not ("regular" or "bold")
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int px) || px is < 4 or > 512)
                return [];
            sizes.Add((parts[0] == "bold", px));
        }
        return sizes;
    }

    /// <summary>Writes the sizes when they differ from what is kept; a start that cannot write loses only the hint.</summary>
    public static void Write(string dataFolder, IEnumerable<(bool Bold, int PixelSize)> sizes)
    {
        var wanted = sizes.Distinct().OrderBy(s => s.Bold).ThenBy(s => s.PixelSize).Take(MaxSizes).ToList();
        if (Read(dataFolder).OrderBy(s => s.Bold).ThenBy(s => s.PixelSize).SequenceEqual(wanted)) return;
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            // Whole or not at all: a torn file would only be ignored, but there is no need for one.
            File.WriteAllLines(path + ".tmp", wanted.Select(s => (s.Bold ? "bold " : "regular ") + s.PixelSize.ToString(CultureInfo.InvariantCulture)));
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
