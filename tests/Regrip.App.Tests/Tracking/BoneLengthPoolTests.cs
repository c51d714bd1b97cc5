using System.Numerics;
using Regrip.App.Exercises;
using Regrip.App.Tests.Exercises;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Testing;
using static Regrip.App.Tests.Tracking.MeasurementFlow;

namespace Regrip.App.Tests.Tracking;

public class BoneLengthPoolTests
{
    // The model's middle finger: metacarpal (wrist to knuckle) about 95 mm, phalanges 40, 25 and 17 mm.
    private const int MiddleProximal = 10, MiddleDistal = 12;

    // An open right hand palm to the camera, its world and picture scaled by the factor about the wrist.
    private static HandLandmarks OpenHand(float scale = 1)
        => HandModel.Frame(HandModel.Hand(0, 0, 0).Select(p => p * scale).ToArray(), TrackerHandSide.Right);

    private static BoneLengths Session(float proximalMm)
    {
        var b = new BoneLengths();
        for (int i = 1; i < HandLandmarks.Count; i++) b.metres[i] = 0.02f;
        b.metres[MiddleProximal] = proximalMm / 1000;
        return b;
    }

    public static TheoryData<string, float[], float> Pools => new()
    {
        // case, sessions' middle proximal phalanx (mm, oldest first), pooled length (mm)
        { "one session is used as it is", [40], 40 },
        { "an odd session among agreeing ones moves nothing", [40, 41, 39, 60, 40], 40 },
        { "only the last seven count", [70, 70, 40, 41, 40, 39, 40, 41, 40], 40 },
    };

    [Theory]
    [MemberData(nameof(Pools))]
    public void The_pool_is_each_bones_median_over_the_last_sessions_of_that_hand(string _, float[] sessions, float pooledMm)
    {
        var store = new InMemoryKeyValueStore();
        foreach (var mm in sessions) BoneLengthPool.Keep(store, TrackerHandSide.Right, Session(mm));
        var pool = BoneLengthPool.Load(store);
        Assert.Equal(pooledMm / 1000, pool.For(TrackerHandSide.Right)![MiddleProximal], 1e-6f);
        Assert.True(pool.right.Count <= BoneLengthPool.SessionsKept);
        // Each hand keeps its own; a side not known keeps nothing.
        Assert.Null(pool.For(TrackerHandSide.Left));
        Assert.False(pool.Add(TrackerHandSide.Unknown, Session(40)));
    }

    [Fact]
    public void An_unreadable_pool_counts_as_none_and_an_incomplete_session_is_not_kept()
    {
        var store = new InMemoryKeyValueStore();
        store.SetString(BoneLengthPool.StoreKey, "{\"left\": [");
        Assert.Null(BoneLengthPool.Load(store).For(TrackerHandSide.Left));
        BoneLengthPool.Keep(store, TrackerHandSide.Left, new BoneLengths());
        Assert.Null(BoneLengthPool.Load(store).For(TrackerHandSide.Left));
    }

    public static TheoryData<string, int, bool, bool> Sessions => new()
    {
        // case, open-hand frames, every other frame half as large again, a session kept
        { "ten steady frames", 10, false, true },
        { "nine are too few", 9, false, false },
        { "frames that disagree", 20, true, false },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_run_gives_a_session_only_from_enough_open_hand_frames_that_agree(string _, int frames, bool disagree, bool kept)
    {
        var run = new AngleRun(AngleGroups.Fingers) { MeasuredSide = TrackerHandSide.Right };
        for (int i = 0; i < frames; i++) run.AddHand(OpenHand(disagree && i % 2 == 1 ? 1.5f : 1));
        Assert.Equal(kept, run.Session != null);
        if (kept)
        {
            Assert.Equal(0.040f, run.Session![MiddleProximal], 0.0005f);
            Assert.Equal(0.017f, run.Session[MiddleDistal], 0.0005f);
        }
    }

    [Fact]
    public void The_healthy_steps_keep_their_session_and_the_next_run_measures_with_it_from_its_first_frame()
    {
        var store = new InMemoryKeyValueStore();
        store.SetString("USER_PLAYER_PREFS", "{}");
        using (var f = new MeasurementFlow(store))
        {
            f.Host.Press(Measuring + "/Step/Side/Left");
            f.Start();
            for (int i = 0; i < 40; i++) f.WorldFrame(HandModel.Hand(0, 0, 0), TrackerHandSide.Right);
            f.EndPhase();
            // The step asks to be repeated (no fist was held); its open hand's lengths are kept all the same.
            Assert.NotNull(f.Measurement.RepeatReason);
            var stored = BoneLengthPool.Load(store).For(TrackerHandSide.Right);
            Assert.NotNull(stored);
            Assert.Equal(0.040f, stored![MiddleProximal], 0.0005f);
            Assert.Null(BoneLengthPool.Load(store).For(TrackerHandSide.Left));
        }

        // The next launch: the healthy step measures with them before it has seen a hand.
        using (var f = new MeasurementFlow(store))
        {
            f.Start();
            Assert.Equal(BoneLengthPool.Load(store).For(TrackerHandSide.Right)!.metres, f.Measurement.fingerAngles.Bones?.metres);
        }
    }

    [Fact]
    public void An_exercise_of_the_injured_hand_starts_with_that_hands_stored_lengths()
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true), before: x =>
        {
            x.Store.SetString(InjuredHand.StoreKey, "{\"side\": \"left\"}");
            BoneLengthPool.Keep(x.Store, TrackerHandSide.Left, Session(44));
            BoneLengthPool.Keep(x.Store, TrackerHandSide.Right, Session(40));
        });
        var fist = f.Logic.exercises[0];
        Assert.IsType<ExerciseBigFist>(fist);
        fist.OnStart();
        Assert.Equal(0.044f, fist.Angles!.Bones![MiddleProximal], 1e-6f);
        fist.OnStop(out _);
    }
}
