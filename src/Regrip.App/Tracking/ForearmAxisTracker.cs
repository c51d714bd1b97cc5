using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Tracking;

/// <summary>
/// Finds the forearm in the segmentation mask and publishes its centre line as
/// <see cref="topPoint"/> and <see cref="bottomPoint"/>. The mask view is quarter-turned: a column of
/// the read-back image is a horizontal line across the screen, column 0 at the top, row 0 at the
/// left edge. Every 20th frame the mask is rendered through the view's material, read back, and two
/// column scans near the bottom of the screen find the forearm's left and right edges.
/// </summary>
public sealed class ForearmAxisTracker : Component
{
    public const int RefreshEveryFrames = 20;

    /// <summary>Background gaps up to this many pixels inside a run along a scanned column count as person: holes in the mask.</summary>
    public const int MaxHoleRun = 24;

    /// <summary>A run of at most this many person pixels followed by a longer gap is a speck of noise, not the forearm's edge.</summary>
    public const int MaxSpeck = 2;

    /// <summary>The two scanned lines' forearm widths may differ by this share before the refresh is refused (a bite out of an edge).</summary>
    public const float MaxWidthDifference = 0.04f;

    /// <summary>An axis turned less than this from the previous refresh's confirms it.</summary>
    public const float AgreeDegrees = 1.5f;

    /// <summary>An axis turned more than this from the previous refresh (or moved more than <see cref="JumpFraction"/> of the screen's width) is implausible.</summary>
    public const float JumpDegrees = 12f;
    public const float JumpFraction = 0.15f;

    private static readonly ResettableStatic<Vector2> top = new(), bottom = new();
    private static readonly ResettableStatic<AxisState> state = new(static () => AxisState.Confirmed);
    private static readonly ResettableStatic<int> generation = new(), lastDoubted = new();
    // One low-memory handler per scene, and one logged refusal per graphics device.
    private static readonly ResettableStatic<bool> lowMemoryRegistered = new();
    private static readonly ResettableStatic<HashSet<string>> refusedDevices = new(static () => new());

    /// <summary>Upper end of the forearm axis, in the anchored space of the point markers. Set from outside, the axis counts as confirmed.</summary>
    public static Vector2 topPoint { get => top.Value; set => Publish(value, bottom.Value, AxisState.Confirmed); }

    /// <summary>Lower end of the forearm axis; <c>topPoint − bottomPoint</c> points up the forearm towards the hand.</summary>
    public static Vector2 bottomPoint { get => bottom.Value; set => Publish(top.Value, value, AxisState.Confirmed); }

    /// <summary>How far the latest refresh can be trusted; no wrist angle is measured from a <see cref="AxisState.Stale"/> axis.</summary>
    public static AxisState State => state.Value;

    /// <summary>Counts refreshes (and axes set from outside): a measure sees from it that the axis was looked at again.</summary>
    public static int Generation => generation.Value;

    /// <summary>Whether every refresh after <paramref name="since"/> (a <see cref="Generation"/>) was confirmed: then what was measured under that one's axis counts.</summary>
    public static bool ConfirmedSince(int since) => lastDoubted.Value <= since;

    // The previous refresh's own fit, refused or not: the next one is compared with it.
    private Vector2 lastFitTop, lastFitBottom;
    private bool hasLastFit;
    private int leftEdges;

    public RawImage rawImg = null!;
    public RectTransform rectImg = null!;
    public RectTransform? mainTarget;
    public PixelImage? renderTexture2;
    public PixelImage? currentTexture;
    public List<Vector2> posList = new();
    public List<RectTransform> rects = new();
    public Vector2 tempVector;
    public int frameCounter;
    public int minimumPixelsInARow = 200;
    public int inARow;

    private ILogger? log;
    private ILogger Log => log ??= Services.CreateLogger(nameof(ForearmAxisTracker));

    protected override void OnStarted()
    {
        if (lowMemoryRegistered.Value) return;
        lowMemoryRegistered.Value = true;
        var scene = Scene;
        scene.LowMemory += () => ReleaseUnusedResources(scene);
    }

    protected override void OnTick()
    {
        frameCounter++;
        if (frameCounter < RefreshEveryFrames) return;
        frameCounter = 0;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        renderTexture2 = null;
        currentTexture = null;
    }

    /// <summary>One full read-back, scan and fit.</summary>
    public void Refresh()
    {
        var source = rawImg.Texture;
        if (source == null) return;
        ClearPoints();

        var offscreen = Services.Offscreen;
        GraphicsFormat graphicsFormat;
        PixelFormat textureFormat;
        try
        {
            string device = offscreen?.GraphicsDeviceType ?? CpuDevice;
            bool linear = offscreen?.LinearColorSpace ?? false;
            graphicsFormat = GetSupportedGraphicsFormat(device, linear);
            textureFormat = GetSupportedTextureFormat(device);
        }
        catch (NotSupportedException e)
        {
            // The next refresh tries again; the message is written once per interface.
            if (refusedDevices.Value.Add(offscreen?.GraphicsDeviceType ?? "")) Log.LogError("{Message}", e.Message);
            return;
        }

        int w = source.Width, h = source.Height;
        var renderFormat = graphicsFormat.Bgra ? PixelFormat.BGRA32 : PixelFormat.RGBA32;
        // Images of an unchanged size and layout are reused rather than released and made anew.
        if (renderTexture2 == null || renderTexture2.Width != w || renderTexture2.Height != h || renderTexture2.Format != renderFormat)
            renderTexture2 = new PixelImage(w, h, renderFormat);
        if (currentTexture == null || currentTexture.Width != w || currentTexture.Height != h || currentTexture.Format != textureFormat)
            currentTexture = new PixelImage(w, h, textureFormat);

        if (offscreen != null) offscreen.RenderAndReadBack(source, rawImg.Material, renderTexture2);
        else if (rawImg.Material != null) rawImg.Material.RenderOnCpu(source, renderTexture2);
        else source.CopyTo(renderTexture2);
        renderTexture2.CopyTo(currentTexture);
        ScanAndFit(currentTexture.Pixels, w, h);
    }

    /// <summary>The part of a refresh after the read-back: scans, marker copies, fit.</summary>
    public void ScanAndFit(byte[] pixels, int width, int height)
    {
        ClearPoints();
        Scan(pixels, width, height);
        foreach (var p in posList) rects.Add(SetPos(p));
        DrawLineOfBestFit();
    }

    /// <summary>Judges the refresh just scanned: no edges, edges that disagree with each other or jump from the last refresh make the axis stale.</summary>
    private AxisState Judge(Vector2 fitTop, Vector2 fitBottom)
    {
        // Two left edges and two right edges, on the same two columns, or the pairs mean nothing.
        if (posList.Count < 4 || leftEdges != 2 || posList[0].X != posList[2].X || posList[1].X != posList[3].X) return AxisState.Stale;
        float near = posList[2].Y - posList[0].Y, far = posList[3].Y - posList[1].Y;
        if (MathF.Abs(near - far) > MaxWidthDifference * MathF.Max(near, far)) return AxisState.Stale;

        bool had = hasLastFit;
        var (prevTop, prevBottom) = (lastFitTop, lastFitBottom);
        (lastFitTop, lastFitBottom, hasLastFit) = (fitTop, fitBottom, true);
        if (!had) return AxisState.Unconfirmed;
        float turn = TurnDegrees(prevTop - prevBottom, fitTop - fitBottom);
        float shift = Vector2.Distance((prevTop + prevBottom) / 2, (fitTop + fitBottom) / 2);
        if (turn > JumpDegrees || shift > JumpFraction * CameraFrame.SizeFor(Scene.CanvasSize).X) return AxisState.Stale;
        return turn <= AgreeDegrees ? AxisState.Confirmed : AxisState.Unconfirmed;
    }

    /// <summary>The unsigned angle between two directions, in degrees (0 when either is zero).</summary>
    public static float TurnDegrees(Vector2 a, Vector2 b)
    {
        float l = a.Length() * b.Length();
        return l < 1e-9f ? 0 : MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / l, -1f, 1f)) * (180f / MathF.PI);
    }

    private static void Publish(Vector2 newTop, Vector2 newBottom, AxisState newState)
    {
        top.Value = newTop;
        bottom.Value = newBottom;
        state.Value = newState;
        generation.Value++;
        if (newState != AxisState.Confirmed) lastDoubted.Value = generation.Value;
    }

    private void ClearPoints()
    {
        posList.Clear();
        foreach (var r in rects) r.View.Destroy();
        rects.Clear();
    }

    /// <summary>
    /// The two column scans over read-back pixels (4 bytes a pixel, index = column + row × width).
    /// A background gap of up to <see cref="MaxHoleRun"/> pixels between person pixels is a hole in
    /// the mask and does not break a run (a closing along the scanned line), unless the run before
    /// it is a speck (<see cref="MaxSpeck"/>) shorter than the gap: noise outside the person starts no edge.
    /// </summary>
    public void Scan(byte[] pixels, int width, int height)
    {
        int start = 9 * width / 10;
        // Columns without a single arm pixel yield nothing in either scan; finding them in one pass
        // along the rows spares the column walks (across rows, cache-unfriendly) over empty columns.
        var hasArm = MarkArmColumns(pixels, width, height);

        // Left edges: rows from 0 upward.
        for (int x = start; x >= 0; x--)
        {
            if (hasArm[x] == 0) continue;
            var run = new EdgeRun();
            for (int row = 0; row < height; row++)
            {
                if (IsBackground(pixels, x, row, width)) { run.Background(); continue; }
                inARow = run.Person(row);
                if (row == 0 || row == 1) { x -= 50; break; }
                if (inARow > minimumPixelsInARow)
                {
                    Add(new Vector2(x, run.Start));
                    x -= 50;
                    break;
                }
            }
            if (posList.Count >= 2) break;
        }
        leftEdges = posList.Count;

        // Right edges: rows from the last one downward; stops when four points are found in all.
        for (int x = start; x >= 0; x--)
        {
            if (hasArm[x] == 0) continue;
            var run = new EdgeRun();
            for (int row = height - 1; row >= 0; row--)
            {
                if (IsBackground(pixels, x, row, width)) { run.Background(); continue; }
                inARow = run.Person(row);
                if (row == height - 1 || row == height - 2) { x -= 50; break; }
                if (inARow > minimumPixelsInARow)
                {
                    Add(new Vector2(x, run.Start));
                    x -= 50;
                    break;
                }
            }
            if (posList.Count >= 4) break;
        }
    }

    // A run of person pixels along a scanned column: holes of up to MaxHoleRun pixels inside it are
    // bridged; a speck shorter than the gap after it is noise, and the run starts again after it.
    private struct EdgeRun
    {
        private int length, gap;
        private bool started;

        /// <summary>The row the run began at.</summary>
        public int Start { get; private set; }

        public void Background()
        {
            if (started && ++gap > MaxHoleRun) started = false;
        }

        /// <summary>A person pixel at <paramref name="row"/>; returns the run's length, bridged holes included.</summary>
        public int Person(int row)
        {
            if (!started || (length <= MaxSpeck && length < gap)) { started = true; Start = row; length = 0; gap = 0; }
            length += gap + 1;
            gap = 0;
            return length;
        }
    }

    private uint[] armColumns = [];

    // Per column a non-zero value when some row holds an arm pixel (green below 255).
    private uint[] MarkArmColumns(byte[] pixels, int width, int height)
    {
        if (armColumns.Length != width) armColumns = new uint[width];
        var acc = armColumns.AsSpan();
        acc.Clear();
        var all = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan(0, width * height * 4));
        uint green = BitConverter.IsLittleEndian ? 0x0000FF00u : 0x00FF0000u;
        var greenV = new Vector<uint>(green);
        int lanes = Vector<uint>.Count;
        for (int row = 0; row < height; row++)
        {
            var line = all.Slice(row * width, width);
            int c = 0;
            for (; c <= width - lanes; c += lanes)
            {
                var a = new Vector<uint>(acc.Slice(c, lanes));
                var v = new Vector<uint>(line.Slice(c, lanes));
                (a | Vector.AndNot(greenV, v)).CopyTo(acc.Slice(c, lanes));
            }
            for (; c < width; c++) acc[c] |= green & ~line[c];
        }
        return armColumns;
    }

    // Green at full 255 is background in both byte orders (green is the second byte of RGBA and BGRA).
    private static bool IsBackground(byte[] pixels, int x, int row, int width) => pixels[(x + row * width) * 4 + 1] == 255;

    private void Add(Vector2 p)
    {
        posList.Add(p);
        tempVector = p;
    }

    /// <summary>A copy of the marker template at the screen position of image point (column, row).</summary>
    public RectTransform SetPos(Vector2 point)
    {
        var copy = rectImg.View.Clone(rectImg.View.Parent);
        copy.Name = rectImg.View.Name + " (" + (rects.Count) + ")";
        var texture = rawImg.Texture!;
        float wt = texture.Width, ht = texture.Height;
        var screen = CameraFrame.SizeFor(Scene.CanvasSize);
        float wv = rawImg.View.Rect.Size.X;
        copy.Rect.AnchoredPosition = new Vector2(point.Y / ht * screen.X, -0.5f * (screen.Y - wv) - point.X / wt * wv);
        copy.SetActive(true);
        return copy.Rect;
    }

    /// <summary>
    /// The axis from the four edge markers: left and right edges paired on each scanned line. A
    /// refresh with fewer points keeps the previous axis and marks it stale; one whose edges are
    /// implausible is shown but stale too (see <see cref="AxisState"/>).
    /// </summary>
    public void DrawLineOfBestFit()
    {
        if (rects.Count < 4)
        {
            Publish(top.Value, bottom.Value, AxisState.Stale);
            return;
        }
        var fitTop = (rects[1].AnchoredPosition + rects[3].AnchoredPosition) / 2f;
        var fitBottom = (rects[0].AnchoredPosition + rects[2].AnchoredPosition) / 2f;
        Publish(fitTop, fitBottom, Judge(fitTop, fitBottom));
        if (mainTarget == null) return;
        mainTarget.AnchoredPosition = (topPoint + bottomPoint) / 2f;
        mainTarget.LocalRotation = UpAlong(bottomPoint - topPoint);
    }

    /// <summary>The z rotation (degrees, counter-clockwise) that turns a rectangle's up axis along <paramref name="direction"/>.</summary>
    public static float UpAlong(Vector2 direction)
        => direction.LengthSquared() <= 0 ? 0 : MathF.Atan2(-direction.X, direction.Y) * (180f / MathF.PI);

    /// <summary>
    /// Wrist side angle in degrees, −90..90: the angle from the hand (wrist marker to middle-finger
    /// knuckle marker, world positions) to the forearm axis, signed by the camera's forward direction.
    /// 0 before the first fit (the axis is then the zero vector).
    /// </summary>
    public static float WristSideAngle(Vector3 wrist, Vector3 middleKnuckle, Vector3 cameraForward)
        => WristSideAngle(wrist, middleKnuckle, topPoint, bottomPoint, cameraForward);

    public static float WristSideAngle(Vector3 wrist, Vector3 middleKnuckle, Vector2 axisTop, Vector2 axisBottom, Vector3 cameraForward)
    {
        var h = Unit(middleKnuckle - wrist);
        var axis = axisTop - axisBottom;
        var a = Unit(new Vector3(axis.X, axis.Y, 0));
        float lengths = h.Length() * a.Length();
        float unsigned = lengths < 1e-15f ? 0 : MathF.Acos(Math.Clamp(Vector3.Dot(h, a) / lengths, -1f, 1f)) * 57.29578f;
        float sign = Vector3.Dot(cameraForward, Vector3.Cross(h, a)) >= 0 ? 1 : -1;
        return Math.Clamp(sign * unsigned, -90f, 90f);
    }

    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l <= 0.00001f ? Vector3.Zero : v / l;
    }

    /// <summary>The graphics interface assumed when the host has no offscreen renderer (the CPU path).</summary>
    public const string CpuDevice = "OpenGLCore";

    private static readonly Dictionary<string, bool> BgraByDevice = new(StringComparer.Ordinal)
    {
        ["Direct3D11"] = true,
        ["OpenGLES2"] = false,
        ["OpenGLES3"] = false,
        ["Metal"] = true,
        ["OpenGLCore"] = false,
        ["Direct3D12"] = true,
        ["Vulkan"] = true,
    };

    /// <summary>The offscreen image's layout for a graphics interface: sRGB-encoded in linear colour space.</summary>
    /// <exception cref="NotSupportedException">"Graphics device type {0} not supported" for any other interface.</exception>
    public static GraphicsFormat GetSupportedGraphicsFormat(string deviceType, bool linearColorSpace)
        => new(IsBgra(deviceType), linearColorSpace);

    /// <summary>The plain texture layout matching <see cref="GetSupportedGraphicsFormat"/>: RGBA or BGRA, four 8-bit channels.</summary>
    public static PixelFormat GetSupportedTextureFormat(string deviceType) => IsBgra(deviceType) ? PixelFormat.BGRA32 : PixelFormat.RGBA32;

    private static bool IsBgra(string deviceType)
        => BgraByDevice.TryGetValue(deviceType, out var bgra) ? bgra : throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Graphics device type {0} not supported", deviceType));

    // Releases what nothing references any more: the offscreen renderer's cached GPU images, then
    // the managed images dropped by earlier refreshes (large buffers, so the heap is compacted).
    private static void ReleaseUnusedResources(Regrip.Platform.Engine.Scene scene)
    {
        scene.Services.Offscreen?.ReleaseUnused();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
    }
}
