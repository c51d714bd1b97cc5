using Raylib_cs;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Rendering;

/// <summary>
/// The bundled DejaVu fonts, regular and bold. Glyph atlases are made per pixel size on first use,
/// so text is drawn 1:1 at whatever scale the window has (crisp instead of scaled bitmaps).
/// Measuring for layout uses one large atlas scaled, which also serves as the app's text measurer.
/// The constructor rasterizes those two without the window (any thread; measuring needs no texture);
/// their textures are made on the window's thread when text is first drawn at that size.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public const int MeasureSize = 64;
    private const int KeepAtlases = 32;
    private const int GlyphPadding = 4;
    private readonly Dictionary<(bool bold, int size), Font> atlases = new();
    private readonly Dictionary<(bool bold, int size), long> lastUsed = new();
    private readonly Dictionary<(bool bold, int size), (Font font, Image atlas)> pending = new();
    private long frame;
    private readonly string regularPath;
    private readonly string boldPath;
    private readonly Font measureRegular;
    private readonly Font measureBold;

    public FontSet(string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, "Fonts");
        regularPath = Path.Combine(folder, "DejaVuSans.ttf");
        boldPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regularPath) || !File.Exists(boldPath))
            throw new FileNotFoundException($"The bundled fonts are missing from '{folder}'.");
        pending[(false, MeasureSize)] = Rasterize(false, MeasureSize);
        pending[(true, MeasureSize)] = Rasterize(true, MeasureSize);
        measureRegular = pending[(false, MeasureSize)].font;
        measureBold = pending[(true, MeasureSize)].font;
    }

    /// <summary>Atlases rasterized away from the set, waiting for <see cref="Adopt"/>.</summary>
    public sealed class Rasterized
    {
        internal List<((bool bold, int size) key, Font font, Image atlas)> Atlases { get; } = [];
    }

    /// <summary>
    /// Rasterizes atlases of these sizes on the calling thread without touching the set (any thread,
    /// while the window's thread uses it); <see cref="Adopt"/> hands them over.
    /// </summary>
    public Rasterized RasterizeAhead(IEnumerable<(bool Bold, int PixelSize)> sizes)
    {
        var done = new Rasterized();
        foreach (var key in sizes.Select(s => (s.Bold, Math.Clamp(s.PixelSize, 4, 512))).Distinct())
        {
            if (key.Item2 == MeasureSize) continue;
            var (font, atlas) = Rasterize(key.Bold, key.Item2);
            done.Atlases.Add((key, font, atlas));
        }
        return done;
    }

    /// <summary>Takes atlases rasterized ahead; their textures are made when first drawn, on the window's thread.</summary>
    public void Adopt(Rasterized rasterized)
    {
        foreach (var (key, font, atlas) in rasterized.Atlases)
        {
            if (!atlases.ContainsKey(key) && pending.TryAdd(key, (font, atlas))) continue;
            Free(font, atlas);
        }
        rasterized.Atlases.Clear();
    }

    /// <summary>
    /// Uploads the adopted atlases (the sizes the last start's first frame drew) ahead of their first
    /// draw; returns one of them, or null when there are none.
    /// </summary>
    public Font? UploadAdopted()
    {
        Font? any = null;
        foreach (var key in pending.Keys.Where(k => k.size != MeasureSize).ToList()) any = Get(key.bold, key.size);
        return any;
    }

    /// <summary>The sizes drawn so far (for <see cref="GlyphSizeMemory"/>).</summary>
    public IEnumerable<(bool Bold, int PixelSize)> SizesDrawn => atlases.Keys.Where(k => k.size != MeasureSize);

    private static void Free(Font font, Image atlas)
    {
        Raylib.UnloadImage(atlas);
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
    }

    // What LoadFontEx does, without its texture upload: the glyphs, their rectangles in the atlas,
    // each glyph's image cut from the atlas; the atlas image waits for its texture. Reads only the
    // font paths: safe on any thread.
    private (Font font, Image atlas) Rasterize(bool bold, int pixelSize)
    {
        var data = File.ReadAllBytes(bold ? boldPath : regularPath);
        var font = new Font { BaseSize = pixelSize, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
            font.Glyphs = Raylib.LoadFontData(d, data.Length, pixelSize, cps, Codepoints.Length, FontType.Default);
        if (font.Glyphs == null) throw new InvalidOperationException($"Could not load the font at {pixelSize} px.");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, pixelSize, GlyphPadding, 0);
        font.Recs = recs;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        // The atlas is a power-of-two square packed from the top; the rows below the last glyph are
        // cut, so the first frame uploads (and the GPU keeps) only what is drawn from.
        float used = 0;
        for (int i = 0; i < font.GlyphCount; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
        int height = Math.Min(atlas.Height, (int)MathF.Ceiling(used) + GlyphPadding);
        if (height < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
        return (font, atlas);
    }

    /// <summary>Every codepoint the texts may use: Latin-1, Latin Extended-A and common punctuation and arrows.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A,
            0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x21BB, 0x2212, 0x2264, 0x2265, 0x2713, 0x2717, 0x25B2, 0x25BC, 0x25CF]);
        return list.ToArray();
    }

    public Font Get(bool bold, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        lastUsed[(bold, pixelSize)] = frame;
        if (atlases.TryGetValue((bold, pixelSize), out var f)) return f;
        if (pending.Remove((bold, pixelSize), out var rasterized))
        {
            f = rasterized.font;
            f.Texture = Raylib.LoadTextureFromImage(rasterized.atlas);
            Raylib.UnloadImage(rasterized.atlas);
        }
        else f = Raylib.LoadFontEx(bold ? boldPath : regularPath, pixelSize, Codepoints, Codepoints.Length);
        if (f.Texture.Id == 0) throw new InvalidOperationException($"Could not load the font at {pixelSize} px.");
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        atlases[(bold, pixelSize)] = f;
        return f;
    }

    public int AtlasCount => atlases.Count;

    /// <summary>
    /// Called before a frame is drawn (never inside one: queued draws still use the atlases).
    /// Frees atlases of sizes unused for a while once there are many, e.g. after a zoom animation.
    /// </summary>
    public void BeginFrame()
    {
        frame++;
        if (atlases.Count <= KeepAtlases) return;
        foreach (var key in atlases.Keys.ToList())
        {
            if (key.size == MeasureSize || frame - lastUsed[key] < 120) continue;
            Raylib.UnloadFont(atlases[key]);
            atlases.Remove(key);
            lastUsed.Remove(key);
        }
    }

    /// <summary>Codepoints of <paramref name="text"/> that the font would draw as the '?' fallback.</summary>
    public List<int> MissingGlyphs(string text, bool bold = false)
    {
        var font = bold ? measureBold : measureRegular;
        var missing = new List<int>();
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (cp == '?' || cp == ' ') continue;
            int idx = Raylib.GetGlyphIndex(font, cp);
            if (font.Glyphs[idx].Value != cp) missing.Add(cp);
        }
        return missing;
    }

    public float MeasureWidth(string text, float fontSize, bool bold)
        => text.Length == 0 ? 0 : Advance(bold ? measureBold : measureRegular, text, fontSize);

    // What MeasureTextEx adds up, without its check for a texture: the measuring atlases have none
    // (they are rasterized off the main thread), and there MeasureTextEx answers 0 for every text.
    private static float Advance(Font font, string text, float fontSize)
    {
        float line = 0, widest = 0;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (cp == '\n') { widest = MathF.Max(widest, line); line = 0; continue; }
            int idx = Raylib.GetGlyphIndex(font, cp);
            var glyph = font.Glyphs[idx];
            line += glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[idx].Width + glyph.OffsetX;
        }
        return MathF.Max(widest, line) * fontSize / font.BaseSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Width at an atlas's own size (what drawing at that size covers).</summary>
    public float MeasureExact(string text, int pixelSize, bool bold)
        => text.Length == 0 ? 0 : Advance(Get(bold, pixelSize), text, pixelSize);

    public void Dispose()
    {
        foreach (var f in atlases.Values) Raylib.UnloadFont(f);
        atlases.Clear();
        // Never drawn at their size: only the atlas image, glyphs and rectangles to free.
        foreach (var (font, atlas) in pending.Values) Free(font, atlas);
        pending.Clear();
    }
}
