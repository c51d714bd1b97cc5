using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Tracking;

/// <summary>
/// Finds the forearm in the segmentation mask and publishes its centre line as
/// <see cref="topPoint"/> and <see cref="bottomPoint"/>. The mask view is quarter-turned: a column of
/// the read-back image is a horizontal line across the screen, column 0 at the top, row 0 at the
/// left edge. On every frame that brings a new mask (and every 20th frame in any case) the mask is
/// rendered through the view's material, read back, and two column scans near the bottom of the
/// screen find the forearm's left and right edges: a measure then has an axis from the mask of the
/// camera frame it measures, not one that may be 20 frames old while the forearm turned.
/// </summary>
public sealed class ForearmAxisTracker : Component
{
    public const int RefreshEveryFrames = 20;

    private static readonly ResettableStatic<Vector2> top = new(), bottom = new();
    private static readonly ResettableStatic<AxisState> state = new(static () => AxisState.Confirmed);
    private static readonly ResettableStatic<int> generation = new(), lastDoubted = new(), lastTurned = new(), maskStamp = new(), confirmedStamp = new();
    private static readonly ResettableStatic<bool> setFromOutside = new();
    // The last refresh that found a usable axis, and how many stale ones followed it.
    private static readonly ResettableStatic<Vector2> goodTop = new(), goodBottom = new();
    private static readonly ResettableStatic<AxisState> goodState = new(static () => AxisState.Stale);
    private static readonly ResettableStatic<int> staleInARow = new();

    /// <summary>A run of up to this many stale refreshes (a faulty mask now and then) keeps the last usable axis for measuring.</summary>
    public const int MaxStaleRefreshes = 2;
    // One low-memory handler per scene, and one logged refusal per graphics device.
    private static readonly ResettableStatic<bool> lowMemoryRegistered = new();
    private static readonly ResettableStatic<HashSet<string>> refusedDevices = new(static () => new());

    /// <summary>Upper end of the forearm axis, in the anchored space of the point markers. Set from outside, the axis counts as confirmed.</summary>
    public static Vector2 topPoint { get => top.Value; set => SetFromOutside(value, bottom.Value); }

    /// <summary>Lower end of the forearm axis; <c>topPoint − bottomPoint</c> points up the forearm towards the hand.</summary>
    public static Vector2 bottomPoint { get => bottom.Value; set => SetFromOutside(top.Value, value); }

    /// <summary>How far the latest refresh can be trusted; no wrist angle is measured from a <see cref="AxisState.Stale"/> axis. An axis never set (or of no length) is stale.</summary>
    public static AxisState State => IsSet ? state.Value : AxisState.Stale;

    /// <summary>Whether there is an axis at all: before the first fit both ends are the zero point and every angle would read 0.</summary>
    public static bool IsSet => (top.Value - bottom.Value).LengthSquared() > 1e-10f;

    /// <summary>Counts refreshes that read a mask other than the one before (axes set from outside count too): a measure sees from it that the axis comes from a newer camera frame than the ones it measured.</summary>
    public static int MaskStamp => maskStamp.Value;

    /// <summary>
    /// The state a measure goes by: after a stale refresh, for up to <see cref="MaxStaleRefreshes"/>
    /// in a row, the state of the last usable one, whose axis (<see cref="WristSideAngle(Vector3, Vector3, Vector3)"/>)
    /// it measures under. What is held then still waits for a confirmed refresh of a newer mask, which
    /// is compared with that axis; a mask that is faulty for a moment thus breaks no hold.
    /// </summary>
    public static AxisState MeasuringState
        => State != AxisState.Stale ? State
            : staleInARow.Value <= MaxStaleRefreshes && goodState.Value != AxisState.Stale && (goodTop.Value - goodBottom.Value).LengthSquared() > 1e-10f ? goodState.Value
            : AxisState.Stale;

    /// <summary>The axis a measure goes by (see <see cref="MeasuringState"/>).</summary>
    public static (Vector2 Top, Vector2 Bottom) MeasuringAxis
        => State != AxisState.Stale || MeasuringState == AxisState.Stale ? (top.Value, bottom.Value) : (goodTop.Value, goodBottom.Value);

    /// <summary>The axis was set from outside and no refresh replaced it: a known axis that cannot go out of date.</summary>
    public static bool IsFixed => setFromOutside.Value && IsSet;

    /// <summary>Counts refreshes (and axes set from outside): a measure sees from it that the axis was looked at again.</summary>
    public static int Generation => generation.Value;

    /// <summary>Whether every refresh after <paramref name="since"/> (a <see cref="Generation"/>) was confirmed: then what was measured under that one's axis counts.</summary>
    public static bool ConfirmedSince(int since) => lastDoubted.Value <= since;

    /// <summary>Whether no refresh after <paramref name="since"/> found the forearm turned or moved (stale refreshes, which found no axis, say nothing about it).</summary>
    public static bool AgreedSince(int since) => lastTurned.Value <= since;

    /// <summary>The <see cref="MaskStamp"/> of the latest confirmed refresh: a measure's frames count once it is newer than theirs.</summary>
    public static int ConfirmedStamp => confirmedStamp.Value;

    // The previous refresh's own fit, refused or not: the next one is compared with it.
    private AxisFit? lastFit;
    private int leftEdges;
    // The mask the last refresh read, by image and version: a new one is refreshed at once.
    private PixelImage? lastMask;
    private int lastMaskVersion;
    private readonly ForearmEdgeScan scan = new();

    public RawImage rawImg = null!;
    public RectTransform rectImg = null!;
    public RectTransform? mainTarget;
    public PixelImage? renderTexture2;
    public PixelImage? currentTexture;
    public List<Vector2> posList = new();
    public List<RectTransform> rects = new();
    public Vector2 tempVector;
    public int frameCounter;
    public int minimumPixelsInARow = ForearmEdgeScan.DefaultMinimumRun;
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
        var mask = rawImg.Texture;
        bool newMask = mask != null && (mask != lastMask || mask.Version != lastMaskVersion);
        if (frameCounter < RefreshEveryFrames && !newMask) return;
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
        bool newMask = source != lastMask || source.Version != lastMaskVersion;
        (lastMask, lastMaskVersion) = (source, source.Version);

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
        if (newMask) maskStamp.Value++;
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

    /// <summary>Judges the refresh just scanned (see <see cref="AxisJudgement"/>) and keeps its fit for the next one.</summary>
    private AxisState Judge(AxisFit fit)
    {
        if (!AxisJudgement.EdgesPair(posList, leftEdges)) return AxisState.Stale;
        var previous = lastFit;
        lastFit = fit;
        return AxisJudgement.Against(fit, previous, CameraFrame.SizeFor(Scene.CanvasSize).X);
    }

    private static void SetFromOutside(Vector2 newTop, Vector2 newBottom)
    {
        maskStamp.Value++;
        Publish(newTop, newBottom, AxisState.Confirmed);
        setFromOutside.Value = true;
    }

    private static void Publish(Vector2 newTop, Vector2 newBottom, AxisState newState)
    {
        top.Value = newTop;
        bottom.Value = newBottom;
        setFromOutside.Value = false;
        state.Value = newState;
        generation.Value++;
        if (newState != AxisState.Confirmed) lastDoubted.Value = generation.Value;
        if (newState is AxisState.Unconfirmed or AxisState.Moved) lastTurned.Value = generation.Value;
        else if (newState == AxisState.Confirmed) confirmedStamp.Value = maskStamp.Value;
        if (newState == AxisState.Stale) staleInARow.Value++;
        else (goodTop.Value, goodBottom.Value, goodState.Value, staleInARow.Value) = (newTop, newBottom, newState, 0);
    }

    private void ClearPoints()
    {
        posList.Clear();
        foreach (var r in rects) r.View.Destroy();
        rects.Clear();
    }

    /// <summary>The two column scans over read-back pixels (see <see cref="ForearmEdgeScan"/>), into <see cref="posList"/>.</summary>
    public void Scan(byte[] pixels, int width, int height)
    {
        scan.MinimumRun = minimumPixelsInARow;
        leftEdges = scan.Scan(pixels, width, height, posList);
        inARow = scan.LastRun;
        if (posList.Count > 0) tempVector = posList[^1];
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
        Publish(fitTop, fitBottom, Judge(new AxisFit(fitTop, fitBottom)));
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
    /// 0 before the first fit (the axis is then the zero vector). After a stale refresh it measures
    /// under the last usable axis for a while (<see cref="MeasuringAxis"/>).
    /// </summary>
    public static float WristSideAngle(Vector3 wrist, Vector3 middleKnuckle, Vector3 cameraForward)
        => WristSideAngle(wrist, middleKnuckle, MeasuringAxis.Top, MeasuringAxis.Bottom, cameraForward);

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
