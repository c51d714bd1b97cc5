using System.Numerics;

namespace Regrip.App.Tracking;

/// <summary>
/// How far one refresh's forearm axis can be trusted, from its edge points and the refresh before
/// it; no scene, no statics. <see cref="AxisState.Stale"/> without two left and two right edges
/// paired on the same two columns or with the two lines' widths more than
/// <see cref="MaxWidthDifference"/> apart (a bite out of an edge); <see cref="AxisState.Moved"/> with
/// a jump of over <see cref="JumpDegrees"/> or <see cref="JumpFraction"/> of the screen from the previous fit; <see cref="AxisState.Confirmed"/>
/// when it turned at most <see cref="AgreeDegrees"/> from the previous one, else
/// <see cref="AxisState.Unconfirmed"/> (also for the first fit).
/// </summary>
public static class AxisJudgement
{
    /// <summary>The two scanned lines' forearm widths may differ by this share before the refresh is refused (a bite out of an edge).</summary>
    public const float MaxWidthDifference = 0.04f;

    /// <summary>An axis turned less than this from the previous refresh's confirms it: above the 1.7° that one pixel's shift of an edge turns the axis of a real segmentation mask by.</summary>
    public const float AgreeDegrees = 2.5f;

    /// <summary>An axis turned more than this from the previous refresh (or moved more than <see cref="JumpFraction"/> of the screen's width) is implausible.</summary>
    public const float JumpDegrees = 12f;
    public const float JumpFraction = 0.15f;

    /// <summary>Whether the edge points (image pixels, as the scan found them) pair into two lines of about the same width.</summary>
    public static bool EdgesPair(IReadOnlyList<Vector2> edges, int leftEdges)
    {
        // Two left edges and two right edges, on the same two columns, or the pairs mean nothing.
        if (edges.Count < 4 || leftEdges != 2 || edges[0].X != edges[2].X || edges[1].X != edges[3].X) return false;
        float near = edges[2].Y - edges[0].Y, far = edges[3].Y - edges[1].Y;
        return MathF.Abs(near - far) <= MaxWidthDifference * MathF.Max(near, far);
    }

    /// <summary>The judgement of a fit whose edges pair, against the previous fit (null for the first).</summary>
    public static AxisState Against(AxisFit fit, AxisFit? previous, float screenWidth)
    {
        if (previous is not { } prev) return AxisState.Unconfirmed;
        float turn = TurnDegrees(prev.Direction, fit.Direction);
        float shift = Vector2.Distance(prev.Middle, fit.Middle);
        if (turn > JumpDegrees || shift > JumpFraction * screenWidth) return AxisState.Moved;
        return turn <= AgreeDegrees ? AxisState.Confirmed : AxisState.Unconfirmed;
    }

    /// <summary>The unsigned angle between two directions, in degrees (0 when either is zero).</summary>
    public static float TurnDegrees(Vector2 a, Vector2 b)
    {
        float l = a.Length() * b.Length();
        return l < 1e-9f ? 0 : MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / l, -1f, 1f)) * (180f / MathF.PI);
    }
}

/// <summary>One fitted forearm axis in the markers' space: <see cref="Direction"/> points up the forearm.</summary>
public readonly record struct AxisFit(Vector2 Top, Vector2 Bottom)
{
    public Vector2 Direction => Top - Bottom;
    public Vector2 Middle => (Top + Bottom) / 2;
}
