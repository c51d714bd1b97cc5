using System.Numerics;
using Regrip.Platform.UI;

namespace Regrip.Platform.Drawing;

/// <summary>One text run of a styled label: its text, colour and weight.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold);

/// <summary>
/// What a host draws with. The scene drawer walks the shown views and calls these in draw order;
/// rectangles are given as their world matrix and local rectangle (canvas pixels, y up).
/// </summary>
public interface IRenderer
{
    void PushClip(RectF worldRect);
    void PopClip();
    void DrawImage(Image image, Matrix3x2 world, RectF local, float alpha);
    void DrawRawImage(RawImage image, Matrix3x2 world, RectF local, float alpha);
    void DrawText(Text text, Matrix3x2 world, RectF local, float alpha);

    /// <summary>An open dropdown's option list, drawn above everything else.</summary>
    void DrawDropdownList(Dropdown dropdown, float alpha);

    /// <summary>The caret of the focused input field.</summary>
    void DrawCaret(InputField field, Matrix3x2 world, RectF local, float alpha);
}
