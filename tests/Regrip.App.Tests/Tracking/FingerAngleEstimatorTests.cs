using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tests.Tracking;

public class FingerAngleEstimatorTests
{
    private static readonly TrackerHandSide Right = TrackerHandSide.Right, Left = TrackerHandSide.Left;

    // A hand bent by the given joint angles, turned from side-on (thumb to the camera) by the supination.
    private static HandLandmarks Seen(float mcp, float pip, float dip, float supination, bool left = false, float thumbMcp = 0, float thumbIp = 0)
        => HandModel.Frame(HandModel.Rotated(HandModel.Hand(mcp, pip, dip, left, thumbMcp, thumbIp), supination, left), left ? Left : Right);

    private static FingerAngleEstimate Estimate(HandLandmarks hand, TrackerHandSide measured, BoneLengths? bones = null)
    {
        var (image, world) = HandModel.Inputs(hand);
        return FingerAngleEstimator.Estimate(image, world, hand.side, measured, bones);
    }

    private static BoneLengths OpenHandBones(bool left = false)
    {
        var (image, world) = HandModel.Inputs(Seen(0, 0, 0, 90, left));
        return BoneLengths.FromOpenHand(image, world)!;
    }

    public static TheoryData<string, float, float, float, float, bool> Measured => new()
    {
        // case, mcp, pip, dip, supination (0 side-on), left hand
        { "a straight finger side-on", 0, 0, 0, 0, false },
        { "a fist side-on", 85, 100, 60, 0, false },
        { "a half-closed left hand side-on", 40, 50, 20, 0, true },
        { "a hyperextended knuckle reads negative", -15, 10, 0, 0, false },
        { "turned 30° towards the palm", 60, 80, 40, 30, false },
        { "turned 30° towards the back", 60, 80, 40, -30, true },
    };

    [Theory]
    [MemberData(nameof(Measured))]
    public void Bends_seen_side_on_or_a_little_turned_read_each_joints_angle(string _, float mcp, float pip, float dip, float supination, bool left)
    {
        var side = left ? Left : Right;
        var e = Estimate(Seen(mcp, pip, dip, supination, left), side, OpenHandBones(left));
        Assert.Equal(AngleRefusal.None, e.Refusal);
        // The middle finger points along the hand's axis, the others fan out from it, tilting their planes a little more.
        Assert.Equal(MathF.Abs(supination), e.Views[1].PlaneTilt, 1.5f);
        for (int f = 0; f < 4; f++)
        {
            Assert.Equal(mcp, e[f, FingerJoint.Mcp].Degrees, 0.5f);
            Assert.Equal(pip, e[f, FingerJoint.Pip].Degrees, 0.5f);
            Assert.Equal(dip, e[f, FingerJoint.Dip].Degrees, 0.5f);
            Assert.InRange(e[f, FingerJoint.Dip].Uncertainty, 1f, 30f);
        }
    }

    public static TheoryData<string, float, ViewTurn> EndOn => new()
    {
        // case, supination, the turn asked for
        { "palm to the camera: the fingers bend towards it", 90, ViewTurn.TurnPalmAway },
        { "palm half towards the camera", 60, ViewTurn.TurnPalmAway },
        { "back of the hand to the camera", -80, ViewTurn.TurnPalmTowards },
    };

    [Theory]
    [MemberData(nameof(EndOn))]
    public void A_finger_bending_towards_the_camera_is_refused_with_the_turn_to_make(string _, float supination, ViewTurn turn)
    {
        foreach (bool left in new[] { false, true })
        {
            var e = Estimate(Seen(60, 80, 40, supination, left), left ? Left : Right, OpenHandBones(left));
            for (int f = 0; f < 4; f++)
            {
                Assert.Equal(AngleRefusal.BendingPlaneTurned, e[f, FingerJoint.Pip].Refusal);
                Assert.True(float.IsNaN(e[f, FingerJoint.Pip].Degrees));
                Assert.Equal(turn, e.Views[f].Turn);
                Assert.True(e.Views[f].PlaneTilt > AngleEstimatorSettings.Default.MaxPlaneTilt);
            }
        }
    }

    [Fact]
    public void Fingers_pointing_at_the_camera_ask_to_tilt_the_fingertips()
    {
        // Side-on, then the whole hand tipped 60° about the image's x axis, fingers (up, -y) towards the camera (-z).
        var mm = HandModel.Rotated(HandModel.Hand(60, 80, 40), 0, false);
        float a = 60 * MathF.PI / 180;
        var tipped = mm.Select(v => new Vector3(v.X, MathF.Cos(a) * v.Y - MathF.Sin(a) * v.Z, MathF.Sin(a) * v.Y + MathF.Cos(a) * v.Z)).ToArray();
        var e = Estimate(HandModel.Frame(tipped, Right), Right);
        Assert.Equal(AngleRefusal.BendingPlaneTurned, e[1, FingerJoint.Pip].Refusal);
        Assert.Equal(ViewTurn.TipFingersAway, e.Views[1].Turn);
    }

    public static TheoryData<string, TrackerHandSide, TrackerHandSide, AngleRefusal> Refusals => new()
    {
        // case, side the tracker saw, side measured, refusal
        { "the tracker saw the other side", Left, Right, AngleRefusal.OtherSide },
        { "the record's side is not known", Right, TrackerHandSide.Unknown, AngleRefusal.SideUnknown },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_side_that_cannot_be_trusted_refuses_every_joint(string _, TrackerHandSide tracked, TrackerHandSide measured, AngleRefusal why)
    {
        var hand = Seen(60, 80, 40, 0);
        hand.side = tracked;
        var e = Estimate(hand, measured);
        Assert.Equal(why, e.Refusal);
        Assert.All(e.Joints, j => Assert.Equal(why, j.Refusal));
    }

    [Fact]
    public void A_side_the_tracker_does_not_tell_is_measured_as_the_record_says_and_a_missing_landmark_refuses()
    {
        var hand = Seen(60, 80, 40, 0);
        hand.side = TrackerHandSide.Unknown;
        Assert.Equal(60f, Estimate(hand, Right)[2, FingerJoint.Mcp].Degrees, 0.5f);

        hand.landmark[7] = new Landmark(float.NaN, 0.5f);
        var e = Estimate(hand, Right);
        Assert.Equal(AngleRefusal.LandmarkMissing, e.Refusal);
        Assert.All(e.Joints, j => Assert.False(j.IsMeasured));
    }

    [Fact]
    public void The_patients_bone_lengths_come_from_an_open_hand_frame_in_any_turn()
    {
        // Index phalanges of the model: 40, 25, 17 mm; its metacarpal wrist to knuckle sqrt(25² + 95²).
        foreach (float supination in new[] { 90f, 0f, 45f })
        {
            var (image, world) = HandModel.Inputs(Seen(0, 0, 0, supination));
            var bones = BoneLengths.FromOpenHand(image, world)!;
            Assert.True(bones.IsComplete);
            Assert.Equal(0.040f, bones[6], 0.0005f);
            Assert.Equal(0.025f, bones[7], 0.0005f);
            Assert.Equal(0.017f, bones[8], 0.0005f);
            Assert.Equal(MathF.Sqrt(25 * 25 + 95 * 95) / 1000, bones[5], 0.0005f);
        }
    }

    [Fact]
    public void Foreshortening_against_the_bone_lengths_corrects_world_landmarks_that_flatten_the_depth()
    {
        // The tracker's world landmarks often give too little depth: here half of it, so the palm
        // looks turned towards the camera and the fingers' plane about 50° from the picture where
        // it is 30°. The bones, which would have to be longer than the patient's at 50°, bring it back.
        var hand = Seen(60, 80, 40, 30);
        for (int i = 0; i < 21; i++) hand.worldLandmark[i].z /= 2;
        var worldOnly = Estimate(hand, Right);
        Assert.Equal(AngleRefusal.BendingPlaneTurned, worldOnly[1, FingerJoint.Pip].Refusal);
        Assert.Equal(50f, worldOnly.Views[1].PlaneTilt, 3f);

        var withBones = Estimate(hand, Right, OpenHandBones());
        Assert.Equal(30f, withBones.Views[1].PlaneTilt, 6f);
        Assert.Equal(80f, withBones[1, FingerJoint.Pip].Degrees, 5f);
        Assert.Equal(60f, withBones[1, FingerJoint.Mcp].Degrees, 2f);
    }

    [Fact]
    public void A_turned_view_reads_a_wider_uncertainty()
    {
        var bones = OpenHandBones();
        float SideOn(FingerJoint j) => Estimate(Seen(60, 80, 40, 0), Right, bones)[1, j].Uncertainty;
        float Turned(FingerJoint j) => Estimate(Seen(60, 80, 40, 35), Right, bones)[1, j].Uncertainty;
        foreach (var j in new[] { FingerJoint.Mcp, FingerJoint.Pip, FingerJoint.Dip }) Assert.True(Turned(j) > SideOn(j), $"{j}: {Turned(j)} against {SideOn(j)}");
        // A short bone reads a wider uncertainty than a long one.
        Assert.True(SideOn(FingerJoint.Dip) > SideOn(FingerJoint.Mcp));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 60f)]
    public void Thumb_joints_read_their_bends_when_the_thumb_lies_across_the_picture(float mcp, float ip)
    {
        // Palm to the camera: the model's thumb bends in the palm's plane, across the picture.
        var e = Estimate(Seen(0, 0, 0, 90, thumbMcp: mcp, thumbIp: ip), Right, OpenHandBones());
        Assert.Equal(mcp, e.Joints[FingerAngleEstimate.ThumbMcp].Degrees, 1f);
        Assert.Equal(ip, e.Joints[FingerAngleEstimate.ThumbIp].Degrees, 1f);
    }
}
