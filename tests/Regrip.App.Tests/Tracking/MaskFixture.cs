using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.App.Tests.Tracking;

/// <summary>
/// A headless scene with one forearm scanner over a small synthetic mask: columns × rows, every
/// pixel background (green 255) until a test paints arm pixels.
/// </summary>
public sealed class MaskFixture : IDisposable
{
    public MaskFixture(int columns = 200, int rows = 600, Action<PlatformServicesBuilder>? configure = null)
    {
        Host = new TestHost(configure: b => { b.Offscreen = Offscreen; configure?.Invoke(b); });
        Mask = new PixelImage(columns, rows);
        Mask.Fill(Background);

        Overlay = Host.Scene.CreateView("Overlay");
        Overlay.Rect.Stretch();
        var template = Overlay.AddChild("EdgePoint");
        template.Rect.AnchorMin = template.Rect.AnchorMax = new Vector2(0, 1);
        template.Rect.SizeDelta = new Vector2(24, 24);
        template.AddComponent(new Image());
        template.SetActive(false);
        var axis = Overlay.AddChild("Axis");
        axis.Rect.AnchorMin = axis.Rect.AnchorMax = new Vector2(0, 1);

        var maskView = Host.Scene.CreateView("Mask");
        maskView.Rect.Stretch();
        Image = maskView.AddComponent(new RawImage { Texture = Mask });
        Scanner = maskView.AddComponent(new ForearmAxisTracker { rawImg = Image, rectImg = template.Rect, mainTarget = axis.Rect });
        Host.RunFrames(1);
        // The first frame refreshed on the new mask: tests count from here.
        Scanner.frameCounter = 0;
        Offscreen.ResetCounts();
    }

    public static readonly Color Background = new(0, 1, 0, 1);
    public static readonly Color Arm = new(0, 0, 0, 1);

    public TestHost Host { get; }
    public CpuOffscreenRenderer Offscreen { get; } = new();
    public PixelImage Mask { get; }
    public View Overlay { get; }
    public RawImage Image { get; }
    public ForearmAxisTracker Scanner { get; }

    /// <summary>Paints arm pixels in the columns <paramref name="columns"/> over rows first..last (inclusive).</summary>
    public MaskFixture Paint(Range columns, int first, int last, Color? color = null)
    {
        var (start, length) = columns.GetOffsetAndLength(Mask.Width);
        for (int c = start; c < start + length; c++)
            for (int r = first; r <= last; r++)
                Mask.SetPixel(c, r, color ?? Arm);
        Mask.MarkChanged();
        return this;
    }

    public List<Vector2> Refresh()
    {
        Scanner.Refresh();
        Host.RunFrames(1); // marker copies of the previous refresh go at the end of the frame
        return Scanner.posList;
    }

    /// <summary>Shown marker copies under the template's parent, in the order they were made.</summary>
    public List<RectTransform> ShownMarkers()
        => Overlay.Children.Where(v => v.Name.StartsWith("EdgePoint (") && v.ActiveSelf && !v.IsDestroyed).Select(v => v.Rect).ToList();

    public void Dispose() => Host.Dispose();
}
