using System.Numerics;
using Regrip.Platform.Drawing;
using Regrip.Platform.UI;

namespace Regrip.Bench;

/// <summary>Counts draw calls only: the walk without a GPU.</summary>
internal sealed class NullRenderer : IRenderer
{
    public int Calls;
    public void PushClip(RectF worldRect) => Calls++;
    public void PopClip() => Calls++;
    public void DrawImage(Image image, Matrix3x2 world, RectF local, float alpha) => Calls++;
    public void DrawRawImage(RawImage image, Matrix3x2 world, RectF local, float alpha) => Calls++;
    public void DrawText(Text text, Matrix3x2 world, RectF local, float alpha) => Calls++;
    public void DrawDropdownList(Dropdown dropdown, float alpha) => Calls++;
    public void DrawCaret(InputField field, Matrix3x2 world, RectF local, float alpha) => Calls++;
}
