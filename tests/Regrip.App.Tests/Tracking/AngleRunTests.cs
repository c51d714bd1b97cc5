using Regrip.App.Tracking;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tests.Tracking;

public class AngleRunTests
{
    // A right hand seen side-on (or turned by the supination), each finger bent mcp, 2 mcp and mcp / 2.
    private static HandLandmarks Frame(float mcp, float supination = 0, TrackerHandSide side = TrackerHandSide.Right, bool world = true)
        => HandModel.Frame(HandModel.Rotated(HandModel.Hand(mcp, 2 * mcp, mcp / 2), supination, false), side, hasWorld: world);

    private static AngleRun Run() => new(AngleGroups.Fingers) { MeasuredSide = TrackerHandSide.Right };

    private static void Feed(AngleRun run, float mcp, int frames, float supination = 0, TrackerHandSide side = TrackerHandSide.Right, bool world = true)
    {
        for (int i = 0; i < frames; i++) run.AddHand(Frame(mcp, supination, side, world));
    }

    private static Dictionary<string, AngleReading> Readings(AngleRun run) => run.Readings().ToDictionary(r => r.measure);

    [Fact]
    public void A_run_keeps_each_joints_held_extremes_with_their_uncertainty_and_short_spikes_do_not_count()
    {
        var run = Run();
        Feed(run, 30, 10);
        Feed(run, 80, 2);               // a spike of two frames
        Feed(run, 60, 12);
        Feed(run, -5, 12);
        Feed(run, 0, 1, world: false);  // a frame without world landmarks breaks the hold:
        Feed(run, -10, 4);              // four frames after it are not held
        var r = Readings(run);
        // The smoothing's tail after the spike lifts the hold by 1 to 2 % of the spike (40° at the PIP).
        Assert.InRange(r[AngleMeasures.Flexion(1, FingerJoint.Mcp)].degrees, 59.5f, 61f);
        Assert.InRange(r[AngleMeasures.Flexion(1, FingerJoint.Pip)].degrees, 119f, 122f);
        Assert.Equal(-5f, r[AngleMeasures.Extension(1, FingerJoint.Mcp)].degrees, 1f);
        // Fist flexion 60 + 120 + 30; the open hand's hyperextension leaves no deficit.
        Assert.Equal(210f, r[AngleMeasures.TotalActiveMotion(1)].degrees, 3f);
        Assert.DoesNotContain(AngleMeasures.WristRadial, r.Keys);
        // Every reading says how far it can be off: the DIP's short bones more than the MCP's.
        Assert.All(r.Values, x => Assert.InRange(x.uncertainty, 0.5f, 40f));
        Assert.True(r[AngleMeasures.Flexion(1, FingerJoint.Dip)].uncertainty > r[AngleMeasures.Flexion(1, FingerJoint.Mcp)].uncertainty);
    }

    [Fact]
    public void A_bend_held_briefly_is_stored_whole_through_the_smoothing()
    {
        var run = Run();
        Feed(run, 0, 10);
        for (int i = 1; i <= 8; i++) Feed(run, 45f * i / 8, 1);  // closing in a quarter of a second
        Feed(run, 45, 6);                                        // held for a fifth of a second
        for (int i = 7; i >= 0; i--) Feed(run, 45f * i / 8, 1);
        Assert.InRange(Readings(run)[AngleMeasures.Flexion(1, FingerJoint.Mcp)].degrees, 44f, 45.5f);
    }

    [Fact]
    public void Frames_of_the_other_side_are_refused_and_never_flip_a_flexion()
    {
        var run = Run();
        Feed(run, 60, 20, side: TrackerHandSide.Left);
        Assert.Empty(run.Readings());

        // Without the patient's record the side of the run's first frame is kept: a flicker to the other side is refused.
        var unset = new AngleRun(AngleGroups.Fingers);
        Feed(unset, 60, 10);
        for (int i = 0; i < 10; i++) Feed(unset, 60, 1, side: i % 2 == 0 ? TrackerHandSide.Left : TrackerHandSide.Right);
        Assert.Equal(60f, Readings(unset)[AngleMeasures.Flexion(1, FingerJoint.Mcp)].degrees, 1f);
        Assert.DoesNotContain(unset.Readings(), x => x.degrees < -1);
    }

    public static TheoryData<string, bool> Hidden => new()
    {
        // case, flexion stored
        { "the fist turned end on between open hands seen side-on", false },
        { "the hand turned end on only after the fist was held", true },
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void A_fist_seen_only_end_on_stores_no_flexion_rather_than_a_smaller_one(string _, bool stored)
    {
        var run = Run();
        Feed(run, 0, 10);
        if (stored)
        {
            Feed(run, 70, 10);
            Feed(run, 70, 10, supination: 90);
        }
        else
        {
            Feed(run, 20, 8);
            Feed(run, 70, 10, supination: 90);  // the fist, seen from the palm's side
            Feed(run, 20, 8);
            Feed(run, 0, 10);
        }
        var flexion = run.Readings().Find(r => r.measure == AngleMeasures.Flexion(1, FingerJoint.Mcp));
        Assert.Equal(stored, flexion != null);
        if (flexion != null) Assert.Equal(70f, flexion.degrees, 1f);
        // The last frame's view tells the guidance which way to turn.
        Assert.Equal(stored ? ViewTurn.TurnPalmAway : ViewTurn.None, run.LastEstimate.Views[1].Turn);
        Assert.Equal(stored ? "VIEW_TURN_PALM_AWAY" : null, run.ViewGuidance);
    }

    [Fact]
    public void The_bone_lengths_are_learnt_from_the_runs_open_hand_frames()
    {
        var run = Run();
        Feed(run, 60, 20);
        Assert.Null(run.Bones);
        Feed(run, 0, AngleRun.OpenHandFramesNeeded);
        Assert.NotNull(run.Bones);
        // The middle finger's phalanges of the model: 40, 25 and 17 mm.
        Assert.Equal(0.040f, run.Bones![10], 0.0005f);
        Assert.Equal(0.017f, run.Bones[12], 0.0005f);
    }
}
