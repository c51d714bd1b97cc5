/*
 * Answers key and mouse queries by polling raylib at the moment of the call, translating key names
 * to raylib keys; the last mouse position is the only state kept between calls.
 */
using System.Numerics;
using Raylib_cs;

namespace Regrip.Desktop.Camera;

/// <summary>The window's keyboard and mouse, as the simulated camera's controls read them.</summary>
public sealed class RaylibCameraInput : ISimulatedCameraInput
{
    /// <summary>
    /// NaN marks that no position has been read yet, so the first delta is zero instead of a jump
    /// from the origin.
    /// </summary>
    private Vector2 lastMouse = new(float.NaN);

    public bool IsKeyDown(string key) => ToRaylib(key) is { } k && Raylib.IsKeyDown(k);

    public bool IsRightMouseDown => Raylib.IsMouseButtonDown(MouseButton.Right);

    /// <summary>
    /// Each read moves the reference point, so a second read in the same frame gives zero; read it
    /// once a frame.
    /// </summary>
    public Vector2 MouseDelta
    {
        get
        {
            var m = Raylib.GetMousePosition();
            var d = float.IsNaN(lastMouse.X) ? Vector2.Zero : m - lastMouse;
            lastMouse = m;
            // At least 1, so a zero-sized window cannot cause a division by zero.
            float w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
            return new Vector2(d.X / w, d.Y / h);
        }
    }

    private static KeyboardKey? ToRaylib(string key)
    {
        if (key.Length == 1)
        {
            char c = char.ToUpperInvariant(key[0]);
            if (c is >= 'A' and <= 'Z') return (KeyboardKey)((int)KeyboardKey.A + (c - 'A'));
            if (c is >= '0' and <= '9') return (KeyboardKey)((int)KeyboardKey.Zero + (c - '0'));
        }
        // Names with two physical keys yield the keypad or right-hand key while it is held,
        // otherwise the other, so either one counts as down.
        return key switch
        {
            "Left" => KeyboardKey.Left,
            "Right" => KeyboardKey.Right,
            "Up" => KeyboardKey.Up,
            "Down" => KeyboardKey.Down,
            "Plus" => Raylib.IsKeyDown(KeyboardKey.KpAdd) ? KeyboardKey.KpAdd : KeyboardKey.Equal,
            "Minus" => Raylib.IsKeyDown(KeyboardKey.KpSubtract) ? KeyboardKey.KpSubtract : KeyboardKey.Minus,
            "Shift" => Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyboardKey.RightShift : KeyboardKey.LeftShift,
            _ => null,
        };
    }
}
