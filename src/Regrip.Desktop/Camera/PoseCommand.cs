using System.Globalization;

namespace Regrip.Desktop.Camera;

/// <summary>
/// The scripted form of posing, one command a line (the leading word "pose" is optional):
/// <code>
/// pose open                 all fingers and the thumb stretched
/// pose fist [amount]        all closed by amount 0..1 (default 1)
/// pose thumb|index|middle|ring|pinky amount
/// pose spread amount        0..1
/// pose wrist degrees        side bend -90..90, positive towards the screen's right
/// pose rotate degrees       forearm rotation -90..90, +90 palm to the camera
/// pose tilt degrees         forearm tilt -60..60
/// pose at x y               wrist position, normalised camera image 0..1
/// pose size s               hand length as a fraction of the image height, 0.05..1.5
/// pose hand left|right
/// pose second on|off        a second hand in view
/// pose outofview on|off     hand partly out of view (low detection confidence)
/// pose reset
/// </code>
/// </summary>
public static class PoseCommand
{
    /// <summary>Applies <paramref name="command"/> to <paramref name="pose"/>; false with a message for the script's author when it is not understood.</summary>
    public static bool TryApply(string command, HandPose pose, out HandPose result, out string error)
    {
        result = pose;
        error = "";
        var words = command.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).ToList();
        if (words.Count > 0 && words[0].Equals("pose", StringComparison.OrdinalIgnoreCase)) words.RemoveAt(0);
        if (words.Count == 0) { error = "pose: what to pose is missing (e.g. 'pose fist 0.8')."; return false; }

        string verb = words[0].ToLowerInvariant();
        var args = words.Skip(1).ToArray();
        try
        {
            result = verb switch
            {
                "open" => NoArgs(args, verb, pose.WithClosing(0)),
                "fist" => pose.WithClosing(args.Length == 0 ? 1f : One(args, verb, 0, 1)),
                "thumb" => pose with { Thumb = One(args, verb, 0, 1) },
                "index" => pose with { Index = One(args, verb, 0, 1) },
                "middle" => pose with { Middle = One(args, verb, 0, 1) },
                "ring" => pose with { Ring = One(args, verb, 0, 1) },
                "pinky" or "little" => pose with { Pinky = One(args, verb, 0, 1) },
                "spread" => pose with { Spread = One(args, verb, 0, 1) },
                "wrist" or "bend" => pose with { WristBend = One(args, verb, -90, 90) },
                "rotate" => pose with { Rotation = One(args, verb, -180, 180) },
                "tilt" => pose with { ArmTilt = One(args, verb, -60, 60) },
                "size" => pose with { Size = One(args, verb, 0.05f, 1.5f) },
                "at" => At(args, pose),
                "hand" => pose with { LeftHand = Choice(args, verb, "left", "right") },
                "second" => pose with { SecondHand = Choice(args, verb, "on", "off") ? new HandPose { WristX = 1f - pose.WristX, WristY = pose.WristY, Size = pose.Size, LeftHand = !pose.LeftHand } : null },
                "outofview" => pose with { PartlyOutOfView = Choice(args, verb, "on", "off") },
                "reset" => NoArgs(args, verb, HandPose.Open),
                _ => throw new FormatException($"pose: unknown '{words[0]}'; use open, fist, thumb, index, middle, ring, pinky, spread, wrist, rotate, tilt, at, size, hand, second, outofview or reset."),
            };
            return true;
        }
        catch (FormatException e)
        {
            result = pose;
            error = e.Message;
            return false;
        }
    }

    private static HandPose NoArgs(string[] args, string verb, HandPose pose) =>
        args.Length == 0 ? pose : throw new FormatException($"pose {verb}: takes no value.");

    private static HandPose At(string[] args, HandPose pose)
    {
        if (args.Length != 2) throw new FormatException("pose at: needs x and y, e.g. 'pose at 0.5 0.6'.");
        return pose with { WristX = Number(args[0], "at", 0, 1), WristY = Number(args[1], "at", 0, 1) };
    }

    private static float One(string[] args, string verb, float min, float max)
    {
        if (args.Length != 1) throw new FormatException($"pose {verb}: needs one number from {Text(min)} to {Text(max)}.");
        return Number(args[0], verb, min, max);
    }

    private static float Number(string text, string verb, float min, float max)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new FormatException($"pose {verb}: '{text}' is not a number.");
        if (v < min || v > max) throw new FormatException($"pose {verb}: {text} is outside {Text(min)}..{Text(max)}.");
        return v;
    }

    private static bool Choice(string[] args, string verb, string yes, string no)
    {
        if (args.Length == 1 && args[0].Equals(yes, StringComparison.OrdinalIgnoreCase)) return true;
        if (args.Length == 1 && args[0].Equals(no, StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException($"pose {verb}: say '{yes}' or '{no}'.");
    }

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
