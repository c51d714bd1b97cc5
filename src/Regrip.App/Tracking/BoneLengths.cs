using System.Numerics;

namespace Regrip.App.Tracking;

/// <summary>
/// The patient's own bone lengths in metres, one per landmark from 1 to 20: the bone from the
/// landmark's parent (<see cref="Parent"/>) to it; for a finger's knuckle that is the metacarpal,
/// taken as wrist to knuckle. Taken from frames of the open hand (<see cref="FromOpenHand"/>),
/// where every finger is straight, so the image shows each bone along the knuckle's line.
/// </summary>
public sealed class BoneLengths
{
    /// <summary>Index 0 unused (the wrist ends no bone); 1..20 the bone ending at that landmark.</summary>
    public float[] metres = new float[HandLandmarks.Count];

    /// <summary>The landmark a bone starts from: the wrist for the thumb's base and the knuckles, the joint before otherwise.</summary>
    public static int Parent(int landmark) => landmark is 1 or 5 or 9 or 13 or 17 ? 0 : landmark - 1;

    public float this[int landmark] => metres[landmark];

    /// <summary>True when every bone has a length.</summary>
    public bool IsComplete
    {
        get
        {
            for (int i = 1; i < HandLandmarks.Count; i++) if (!(metres[i] > 0)) return false;
            return true;
        }
    }

    /// <summary>
    /// The bones of one open-hand frame: each bone's length in the image (more accurate across the
    /// picture than the world landmarks), turned into metres with the frame's scale, and its depth
    /// from the world landmarks. <paramref name="image"/> in image heights (x times the aspect);
    /// null when the frame has no usable scale.
    /// </summary>
    public static BoneLengths? FromOpenHand(ReadOnlySpan<Vector2> image, ReadOnlySpan<Vector3> world)
    {
        float scale = FingerAngleEstimator.ImageScale(image, world);
        if (!(scale > 0)) return null;
        var bones = new BoneLengths();
        for (int i = 1; i < HandLandmarks.Count; i++)
        {
            int a = Parent(i);
            float across = (image[i] - image[a]).Length() / scale, depth = world[i].Z - world[a].Z;
            bones.metres[i] = MathF.Sqrt(across * across + depth * depth);
        }
        return bones;
    }

    /// <summary>Each bone's median over several frames (frames' own noise and an odd frame drop out); null for none.</summary>
    public static BoneLengths? Median(IReadOnlyList<BoneLengths> frames)
    {
        if (frames.Count == 0) return null;
        var result = new BoneLengths();
        var values = new float[frames.Count];
        for (int i = 1; i < HandLandmarks.Count; i++)
        {
            for (int k = 0; k < frames.Count; k++) values[k] = frames[k].metres[i];
            Array.Sort(values);
            int m = values.Length / 2;
            result.metres[i] = values.Length % 2 == 1 ? values[m] : (values[m - 1] + values[m]) / 2;
        }
        return result;
    }
}
