using System.Numerics;
using Regrip.Platform.Drawing;

namespace Regrip.Platform.UI;

/// <summary>
/// How an image is drawn: a tint, a texture offset and scale, and an optional per-pixel function
/// (the "shader") applied when the image is rendered through the material.
/// </summary>
public sealed class Material(string name)
{
    public string Name { get; } = name;
    public Color Tint { get; set; } = Color.White;
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Maps a source pixel to the output pixel; null draws the source tinted.</summary>
    public Func<Color, Color>? PixelFunction { get; set; }

    public Color Apply(Color source)
    {
        var c = PixelFunction != null ? PixelFunction(source) : source;
        return new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Tint.A);
    }

    /// <summary>The CPU path of rendering through this material: same size, texture offset wraps.</summary>
    public void RenderOnCpu(PixelImage source, PixelImage target)
    {
        int w = source.Width, h = source.Height;
        int ox = (int)MathF.Round(TextureOffset.X * w), oy = (int)MathF.Round(TextureOffset.Y * h);
        bool identity = PixelFunction == null && Tint == Color.White && ox == 0 && oy == 0;
        if (identity) { source.CopyTo(target); return; }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx = ((x + ox) % w + w) % w, sy = ((y - oy) % h + h) % h;
                target.SetPixel(x, y, Apply(source.GetPixel(sx, sy)));
            }
        target.MarkChanged();
    }
}
