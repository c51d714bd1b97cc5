using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Report;

namespace Regrip.App.Tests.Tracking;

public class JointAnglesTests
{
    // A right hand, palm to the camera, in the tracker's world frame (x right, y down, z away from
    // the camera, millimetres): fingers up (−y) along their metacarpals, thumb to the right (+x), palm
    // facing −z. Each finger bends its MCP, PIP and DIP joint by the given degrees towards the palm (−z).
    private static Vector3[] Hand(float mcp, float pip, float dip, bool left = false, float thumbMcp = 0, float thumbIp = 0)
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
    private static Vector3[] Rotated(Vector3[] palmToCamera, float supination, bool left)
    {
        // Palm to the camera is +90: turn back by 90 - supination (a right hand's thumb towards −z when edge-on).
        float a = (90 - supination) * MathF.PI / 180 * (left ? -1 : 1), c = MathF.Cos(a), s = MathF.Sin(a);
        return palmToCamera.Select(v => new Vector3(c * v.X + s * v.Z, v.Y, -s * v.X + c * v.Z)).ToArray();
    }

    [Theory]
    // mcp, pip, dip bends; the flexion each joint reads
    [InlineData(0f, 0f, 0f)]        // a straight finger is 0° at every joint
    [InlineData(90f, 0f, 0f)]       // a right angle at the knuckle
    [InlineData(0f, 90f, 0f)]       // a right angle at the middle joint only
    [InlineData(45f, 100f, 80f)]    // a fist's joints, each on its own
    [InlineData(-20f, 0f, 0f)]      // a hyperextended knuckle reads negative
    public void Finger_flexion_reads_each_joints_bend_for_either_hand(float mcp, float pip, float dip)
    {
        foreach (bool left in new[] { false, true })
        {
            var p = Hand(mcp, pip, dip, left);
            var side = left ? TrackerHandSide.Left : TrackerHandSide.Right;
            for (int f = 0; f < 4; f++)
            {
                Assert.Equal(mcp, JointAngles.FingerFlexion(p, f, FingerJoint.Mcp, side), 0.01f);
                Assert.Equal(pip, JointAngles.FingerFlexion(p, f, FingerJoint.Pip, side), 0.01f);
                Assert.Equal(dip, JointAngles.FingerFlexion(p, f, FingerJoint.Dip, side), 0.01f);
            }
        }
    }

    [Fact]
    public void The_wrong_side_turns_flexion_into_extension_and_an_unknown_side_gives_the_magnitude()
    {
        var p = Hand(30, 60, 20);
        Assert.Equal(-30f, JointAngles.FingerFlexion(p, 0, FingerJoint.Mcp, TrackerHandSide.Left), 0.01f);
        Assert.Equal(60f, JointAngles.FingerFlexion(Hand(-30, 60, 20), 1, FingerJoint.Pip, TrackerHandSide.Unknown), 0.01f);
        Assert.Equal(30f, JointAngles.FingerFlexion(Hand(-30, 60, 20), 1, FingerJoint.Mcp, TrackerHandSide.Unknown), 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(40f, 0f)]
    [InlineData(30f, 80f)]
    public void Thumb_flexion_is_the_angle_between_its_bones(float mcp, float ip)
    {
        var p = Hand(0, 0, 0, thumbMcp: mcp, thumbIp: ip);
        Assert.Equal(mcp, JointAngles.ThumbMcpFlexion(p), 0.05f);
        Assert.Equal(ip, JointAngles.ThumbIpFlexion(p), 0.05f);
    }

    [Fact]
    public void Total_active_motion_is_fist_flexion_less_the_open_hands_extension_deficit()
    {
        Assert.Equal(270f, JointAngles.TotalActiveMotion(90, 100, 80, 0, 0, 0));
        // A PIP that stays 15° bent when the hand opens loses 15°; a hyperextended MCP loses nothing.
        Assert.Equal(255f, JointAngles.TotalActiveMotion(90, 100, 80, -10, 15, 0));
    }

    [Theory]
    // supination from edge-on (thumb towards the camera); the reading
    [InlineData(0f)]     // neutral
    [InlineData(90f)]    // palm to the camera
    [InlineData(-90f)]   // back of the hand to the camera
    [InlineData(45f)]
    [InlineData(-70f)]
    public void Forearm_rotation_reads_supination_positive_for_either_hand(float supination)
    {
        foreach (bool left in new[] { false, true })
        {
            var p = Rotated(Hand(0, 0, 0, left), supination, left);
            float read = JointAngles.ForearmRotation(p, left ? TrackerHandSide.Left : TrackerHandSide.Right, JointAngles.TowardsCamera);
            Assert.Equal(supination, read, 0.05f);
        }
        Assert.True(float.IsNaN(JointAngles.ForearmRotation(Hand(0, 0, 0), TrackerHandSide.Unknown, JointAngles.TowardsCamera)));
    }

    [Theory]
    // hand axis turned by degrees (counter-clockwise on screen, y up) from the forearm; right hand, palm to the camera, on the mirrored screen (thumb left)
    [InlineData(20f, false, 20f)]    // towards the thumb (left): radial
    [InlineData(-30f, false, -30f)]  // towards the little finger: ulnar
    [InlineData(20f, true, -20f)]    // a left hand's thumb is on the right: the same turn is ulnar
    public void Wrist_deviation_is_positive_towards_the_thumb(float turn, bool left, float expected)
    {
        var forward = new Vector3(0, 0, 1);
        var wrist = new Vector2(500, 500);
        float a = turn * MathF.PI / 180;
        var axis = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var across = new Vector2(-axis.Y, axis.X) * (left ? -1 : 1); // towards the thumb
        var knuckle = wrist + 100 * axis;
        float side = ForearmAxisTracker.WristSideAngle(new Vector3(wrist, 0), new Vector3(knuckle, 0), new Vector2(500, 400), new Vector2(500, 100), forward);
        float deviation = JointAngles.WristDeviation(side, wrist, knuckle, knuckle + 25 * across, knuckle - 35 * across, forward);
        Assert.Equal(expected, deviation, 0.01f);
        // The back of the hand to the camera mirrors the knuckles: the thumb is on the other side.
        Assert.Equal(-expected, JointAngles.WristDeviation(side, wrist, knuckle, knuckle - 25 * across, knuckle + 35 * across, forward), 0.01f);
    }

    private static HandLandmarks Frame(Vector3[] world, bool hasWorld = true)
    {
        var hand = new HandLandmarks { hasWorld = hasWorld, side = TrackerHandSide.Right };
        for (int i = 0; i < 21; i++) hand.worldLandmark[i] = new Landmark(world[i].X / 1000, world[i].Y / 1000, world[i].Z / 1000);
        return hand;
    }

    [Fact]
    public void A_run_keeps_each_joints_held_extremes_and_spikes_shorter_than_the_hold_do_not_count()
    {
        var run = new AngleRun(AngleGroups.Fingers);
        void Feed(float mcp, int frames, bool world = true) { for (int i = 0; i < frames; i++) run.AddHand(Frame(Hand(mcp, 2 * mcp, mcp / 2), world)); }
        Feed(30, 10);
        Feed(80, 3);              // a spike of three frames
        Feed(60, 6);
        Feed(-5, 5);
        Feed(0, 1, world: false); // a frame without world landmarks breaks the hold:
        Feed(-10, 4);             // four frames after it are not held
        var r = run.Readings().ToDictionary(x => x.measure, x => x.degrees);
        Assert.Equal(60f, r[AngleMeasures.Flexion(1, FingerJoint.Mcp)], 0.01f);
        Assert.Equal(120f, r[AngleMeasures.Flexion(1, FingerJoint.Pip)], 0.01f);
        Assert.Equal(-5f, r[AngleMeasures.Extension(1, FingerJoint.Mcp)], 0.01f);
        // Fist flexion 60 + 120 + 30; the open hand's hyperextension leaves no deficit.
        Assert.Equal(210f, r[AngleMeasures.TotalActiveMotion(1)], 0.05f);
        Assert.DoesNotContain(AngleMeasures.WristRadial, r.Keys);
    }
}
