/*
 * Draws the key list straight onto the current frame and handles its own F2 toggle in the same
 * call. Draw belongs once in each drawn frame: a key press lasts one frame, so a second call would
 * toggle the list back.
 */
using System.Numerics;
using Raylib_cs;
using Regrip.Desktop.Rendering;

namespace Regrip.Desktop.Camera;

/// <summary>The keys that pose the simulated hand, drawn in a corner of the window while the camera runs.</summary>
public static class CameraLegend
{
    public static bool Visible { get; set; } = true;

    public static void Draw(FontSet fonts)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F2)) Visible = !Visible;
        // A sixtieth of the window's height, kept within 11 to 18: 900 gives 15, 600 gives 11.
        int size = Math.Clamp(Raylib.GetScreenHeight() / 60, 11, 18);
        var font = fonts.Get(false, size);
        if (!Visible)
        {
            Raylib.DrawTextEx(font, "F2: show camera keys", new Vector2(8, 8), size, 0, new Raylib_cs.Color(255, 255, 255, 200));
            return;
        }
        var lines = SimulatedCameraControls.Legend;
        float lineH = size * 1.3f;
        float width = 0;
        foreach (var l in lines) width = MathF.Max(width, Raylib.MeasureTextEx(font, l, size, 0).X);
        // The extra line is the title's; the 16 leaves 8 pixels either side of text starting at x
        // = 14.
        var box = new Rectangle(6, 6, width + 16, lineH * (lines.Count + 1) + 10);
        Raylib.DrawRectangleRounded(box, 0.08f, 6, new Raylib_cs.Color(16, 26, 42, 190));
        float y = 12;
        Raylib.DrawTextEx(font, "Simulated camera (F2 hides)", new Vector2(14, y), size, 0, new Raylib_cs.Color(160, 220, 230, 255));
        foreach (var l in lines)
        {
            y += lineH;
            Raylib.DrawTextEx(font, l, new Vector2(14, y), size, 0, new Raylib_cs.Color(255, 255, 255, 235));
        }
    }
}
