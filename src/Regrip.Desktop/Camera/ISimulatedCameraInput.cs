using System.Numerics;

namespace Regrip.Desktop.Camera;

/// <summary>
/// The keyboard and mouse as the camera controls see them; the program adapts its window input to it.
/// Key names: "0".."9", "A".."Z", "Left", "Right", "Up", "Down", "Plus", "Minus", "Shift".
/// </summary>
public interface ISimulatedCameraInput
{
    bool IsKeyDown(string key);

    /// <summary>Whether the right mouse button is held (dragging it moves the wrist).</summary>
    bool IsRightMouseDown { get; }

    /// <summary>Mouse movement since the last frame as fractions of the window's width and height.</summary>
    Vector2 MouseDelta { get; }
}
