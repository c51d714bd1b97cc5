using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Report;

namespace Regrip.App.Tests.Tracking;

public class JointAnglesTests
{
    private static Vector3[] Hand(float mcp, float pip, float dip, bool left = false, float thumbMcp = 0, float thumbIp = 0) => HandModel.Hand(mcp, pip, dip, left, thumbMcp, thumbIp);

    private static Vector3[] Rotated(Vector3[] palmToCamera, float supination, bool left) => HandModel.Rotated(palmToCamera, supination, left);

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
}
