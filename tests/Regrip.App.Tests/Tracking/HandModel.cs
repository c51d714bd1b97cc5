using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tests.Tracking;

/// <summary>Hands of known joint angles in the tracker's world frame, and the frames a tracker would report for them.</summary>
internal static class HandModel
{
    // A right hand, palm to the camera, in the tracker's world frame (x right, y down, z away from
    // the camera, millimetres): fingers up (−y) along their metacarpals, thumb to the right (+x), palm
    // facing −z. Each finger bends its MCP, PIP and DIP joint by the given degrees towards the palm (−z).
    public static Vector3[] Hand(float mcp, float pip, float dip, bool left = false, float thumbMcp = 0, float thumbIp = 0)
    {
        var p = new Vector3[21];
        float[] knuckleX = [25, 0, -20, -38];
        for (int f = 0; f < 4; f++)
        {
            int k = 5 + 4 * f;
            p[k] = new Vector3(knuckleX[f], -95, 0);
            var along = Vector3.Normalize(p[k]);
            float a = 0;
            foreach (var (bend, length, j) in new[] { (mcp, 40f, 1), (pip, 25f, 2), (dip, 17f, 3) })
            {
                a += bend * MathF.PI / 180;
                p[k + j] = p[k + j - 1] + length * (along * MathF.Cos(a) + new Vector3(0, 0, -MathF.Sin(a)));
            }
        }
        // Thumb in the palm's plane, bending about z towards the palm's middle.
        p[1] = new Vector3(20, -25, 0);
        p[2] = p[1] + new Vector3(30, -30, 0);
        var dir = Vector3.Normalize(new Vector3(1, -1, 0));
        p[3] = p[2] + 30 * Turn(dir, thumbMcp);
        p[4] = p[3] + 25 * Turn(dir, thumbMcp + thumbIp);
        if (left) for (int i = 0; i < 21; i++) p[i] = p[i] with { X = -p[i].X };
        return p;
    }

    private static Vector3 Turn(Vector3 d, float degrees)
    {
        float a = -degrees * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(c * d.X - s * d.Y, s * d.X + c * d.Y, 0);
    }

    // Turns the hand about its long axis (y) by the supination in degrees, from edge-on with the thumb to the camera.
    public static Vector3[] Rotated(Vector3[] palmToCamera, float supination, bool left)
    {
        // Palm to the camera is +90: turn back by 90 - supination (a right hand's thumb towards −z when edge-on).
        float a = (90 - supination) * MathF.PI / 180 * (left ? -1 : 1), c = MathF.Cos(a), s = MathF.Sin(a);
        return palmToCamera.Select(v => new Vector3(c * v.X + s * v.Z, v.Y, -s * v.X + c * v.Z)).ToArray();
    }

    /// <summary>
    /// The tracker's frame of a hand given in millimetres (world frame): world landmarks in metres,
    /// and image landmarks as an ideal camera far away sees them (x, y scaled, normalised to an
    /// image of the given aspect; the hand about 0.4 of the image high).
    /// </summary>
    public static HandLandmarks Frame(Vector3[] mm, TrackerHandSide side, float aspect = 9f / 16f, bool hasWorld = true)
    {
        const float ImageHeightsPerMm = 0.4f / 190f;
        var hand = new HandLandmarks { hasWorld = hasWorld, side = side };
        for (int i = 0; i < 21; i++)
        {
            hand.worldLandmark[i] = new Landmark(mm[i].X / 1000, mm[i].Y / 1000, mm[i].Z / 1000);
            hand.landmark[i] = new Landmark((0.28f + mm[i].X * ImageHeightsPerMm) / aspect, 0.7f + mm[i].Y * ImageHeightsPerMm);
        }
        return hand;
    }

    /// <summary>A frame's image landmarks in image heights and world landmarks, as the estimator takes them.</summary>
    public static (Vector2[] Image, Vector3[] World) Inputs(HandLandmarks hand, float aspect = 9f / 16f)
    {
        var image = new Vector2[21];
        FingerAngleEstimator.ToImageHeights(hand.landmark, aspect, image);
        return (image, hand.worldLandmark.Select(w => new Vector3(w.x, w.y, w.z)).ToArray());
    }
}
