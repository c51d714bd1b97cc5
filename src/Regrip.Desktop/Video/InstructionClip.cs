/*
 * Turns the JSON text of an instruction clip into a timed list of hand poses and works out the
 * pose for a moment between them. Parse is the way in: it checks the text, builds each full pose
 * from the one before through Apply, and hands the list to the private constructor. PoseAt then
 * finds the pair of keyframes around a time and mixes them with Blend. Nothing changes after
 * parsing, so PoseAt depends only on its argument, and wrapping a looping clip is left to the
 * caller.
 */
using System.Globalization;
using System.Text.Json;
using Regrip.Desktop.Camera;

namespace Regrip.Desktop.Video;

/// <summary>
/// An instruction clip: keyframes of the synthetic hand's pose, eased between. The text form is a
/// JSON object <c>{ "loop": true, "keyframes": [ { "time": 0, "closing": 0, "spread": 0.3 }, ... ] }</c>;
/// a keyframe names only what changes (thumb, index, middle, ring, pinky, closing = all five,
/// spread, wristBend, rotation, armTilt, wristX, wristY, size) and keeps the rest of the previous
/// keyframe (the first one starts from the open hand).
/// </summary>
public sealed class InstructionClip
{
    /// <summary>
    /// Never empty and in strictly increasing time order, both ensured by Parse; Duration and
    /// PoseAt index it without checking.
    /// </summary>
    private readonly List<(float Time, HandPose Pose)> keyframes;

    private InstructionClip(List<(float, HandPose)> keyframes, bool loop)
    {
        this.keyframes = keyframes;
        Loop = loop;
    }

    public bool Loop { get; }
    public float Duration => keyframes[^1].Time;
    public int KeyframeCount => keyframes.Count;

    /// <summary>Reads a clip; throws <see cref="FormatException"/> with the reason when the text is not one.</summary>
    public static InstructionClip Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex) { throw new FormatException("Not valid JSON: " + ex.Message, ex); }
        // The elements read below are valid only until the document is disposed; the clip keeps
        // just floats and poses, so it can outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("A clip is a JSON object.");
            // Looping is the default: only a literal false turns it off, so a missing "loop", null
            // or 0 still loops.
            bool loop = !root.TryGetProperty("loop", out var l) || l.ValueKind != JsonValueKind.False;
            if (!root.TryGetProperty("keyframes", out var frames) || frames.ValueKind != JsonValueKind.Array || frames.GetArrayLength() == 0)
                throw new FormatException("A clip needs a non-empty \"keyframes\" array.");
            var list = new List<(float, HandPose)>();
            var pose = HandPose.Open;
            // Below zero, so that a first keyframe at time 0 passes the strict comparison.
            float last = -1;
            int i = 0;
            foreach (var k in frames.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Object) throw new FormatException($"Keyframe {i} is not an object.");
                float time = Number(k, "time", i) ?? throw new FormatException($"Keyframe {i} has no \"time\".");
                if (time <= last) throw new FormatException($"Keyframe {i}: times must increase ({time} after {last}).");
                // The pose carries over: after { "closing": 1 }, a keyframe naming only "spread"
                // stays closed.
                pose = Apply(pose, k, i);
                list.Add((time, pose));
                last = time;
                i++;
            }
            return new InstructionClip(list, loop);
        }
    }

    private static HandPose Apply(HandPose p, JsonElement k, int i)
    {
        // Properties apply in the order written, so "thumb" after "closing" adjusts that finger,
        // while "closing" after "thumb" overrides it.
        foreach (var prop in k.EnumerateObject())
        {
            if (prop.Name == "time") continue;
            float v = prop.Value.ValueKind == JsonValueKind.Number ? prop.Value.GetSingle() : throw new FormatException($"Keyframe {i}: \"{prop.Name}\" is not a number.");
            p = prop.Name switch
            {
                "closing" => p.WithClosing(v),
                "thumb" => p with { Thumb = v },
                "index" => p with { Index = v },
                "middle" => p with { Middle = v },
                "ring" => p with { Ring = v },
                "pinky" => p with { Pinky = v },
                "spread" => p with { Spread = v },
                "wristBend" => p with { WristBend = v },
                "rotation" => p with { Rotation = v },
                "armTilt" => p with { ArmTilt = v },
                "wristX" => p with { WristX = v },
                "wristY" => p with { WristY = v },
                "size" => p with { Size = v },
                _ => throw new FormatException($"Keyframe {i}: unknown \"{prop.Name}\"."),
            };
        }
        return p;
    }

    /// <summary>
    /// Null means only that the property is absent; a value of another kind throws.
    /// </summary>
    private static float? Number(JsonElement k, string name, int i)
    {
        if (!k.TryGetProperty(name, out var v)) return null;
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new FormatException($"Keyframe {i}: \"{name}\" is not a number.");
    }

    /// <summary>The pose at <paramref name="seconds"/> (held before the first and after the last keyframe).</summary>
    public HandPose PoseAt(float seconds)
    {
        if (seconds <= keyframes[0].Time) return keyframes[0].Pose;
        for (int i = 1; i < keyframes.Count; i++)
        {
            var (t1, b) = keyframes[i];
            if (seconds > t1) continue;
            var (t0, a) = keyframes[i - 1];
            // Here t0 < seconds <= t1, so u lies above 0 and up to 1.
            float u = (seconds - t0) / (t1 - t0);
            // Smoothstep, which starts and ends each stretch at zero speed: between keyframes at 0
            // and 2 s, 0.5 s gives u = 0.25 and a blend of 0.15625.
            return Blend(a, b, u * u * (3 - 2 * u));
        }
        return keyframes[^1].Pose;
    }

    private static HandPose Blend(HandPose a, HandPose b, float u)
    {
        static float L(float x, float y, float t) => x + (y - x) * t;
        // A pose value missing from this list would stay at a's throughout the stretch, so a new
        // one belongs here as well as in Apply.
        return a with
        {
            Thumb = L(a.Thumb, b.Thumb, u),
            Index = L(a.Index, b.Index, u),
            Middle = L(a.Middle, b.Middle, u),
            Ring = L(a.Ring, b.Ring, u),
            Pinky = L(a.Pinky, b.Pinky, u),
            Spread = L(a.Spread, b.Spread, u),
            WristBend = L(a.WristBend, b.WristBend, u),
            Rotation = L(a.Rotation, b.Rotation, u),
            ArmTilt = L(a.ArmTilt, b.ArmTilt, u),
            WristX = L(a.WristX, b.WristX, u),
            WristY = L(a.WristY, b.WristY, u),
            Size = L(a.Size, b.Size, u),
        };
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"clip of {keyframes.Count} keyframes, {Duration:0.##} s");
}
