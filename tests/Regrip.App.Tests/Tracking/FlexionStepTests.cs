using System.Numerics;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Testing;
using static Regrip.App.Tests.Tracking.MeasurementFlow;

namespace Regrip.App.Tests.Tracking;

public class FlexionStepTests
{
    // Steps 1-3 passed with the injured side said; the forearm straight up the screen, as step 4 sees it side-on.
    private static MeasurementFlow AfterStep3(string injured) => AfterStep3(injured, new InMemoryKeyValueStore());

    private static MeasurementFlow AfterStep3(string injured, InMemoryKeyValueStore store)
    {
        store.SetString("USER_PLAYER_PREFS", "{}");
        var f = new MeasurementFlow(store);
        f.Host.Press(Measuring + "/Step/Side/" + injured);
        f.PassStep1();
        f.PassStep2();
        f.Hold(Turned(Zone, 30));
        f.Hold(Turned(Zone, -30));
        f.EndPhase();
        return f;
    }

    [Theory]
    [InlineData("Left", 50f, -40f)]    // the healthy hand is the right one: its palm faces the screen's right
    [InlineData("Right", -50f, 40f)]   // a left healthy hand: mirrored
    public void Wrist_flexion_and_extension_side_on_add_their_readings_to_the_stored_hand(string injured, float towardsPalm, float towardsBack)
    {
        var store = new InMemoryKeyValueStore();
        using var f = AfterStep3(injured, store);
        // The hand record is complete and stored after step 3, as before the step existed.
        Assert.True(f.Hand.isMeasured);
        Assert.True(store.HasKey(UserManager.HEALTY_HAND_PLAYER_PREFS));
        Assert.Equal("Step 4: wrist up and down", f.Host.TextOf(Instruction + "/Card/Title"));
        Assert.True(f.Host.IsVisible(Instruction + "/Card/Skip"));
        f.Continue();
        Assert.True(f.Host.IsVisible("Tracker/Mask"));
        Assert.Equal("Step 4: wrist up and down", f.Host.TextOf(Measuring + "/Step/Title"));
        ForearmAxisTracker.topPoint = new Vector2(540, -1000);
        ForearmAxisTracker.bottomPoint = new Vector2(540, -1400);
        f.Hold(BentHand(Zone, towardsPalm));
        f.Hold(BentHand(Zone, towardsBack));
        f.EndPhase();

        Assert.Null(f.Measurement.RepeatReason);
        // The flexion readings are kept at once; the side-on finger steps follow and can be left out.
        Assert.Equal("Step 5: fingers, thumb side", f.Host.TextOf(Instruction + "/Card/Title"));
        f.Host.Press(Instruction + "/Card/Skip");
        Assert.Equal("Step 6: fingers, other side", f.Host.TextOf(Instruction + "/Card/Title"));
        f.Host.Press(Instruction + "/Card/Skip");
        Assert.Equal(["MENU"], f.Host.ShownScreens());
        var readings = AngleHistory.ReadAll(f.Host.Services.KeyValue).angles.Single(r => r.healthyHand).readings.ToDictionary(r => r.measure, r => r.degrees);
        Assert.Equal(50f, readings[AngleMeasures.WristFlexion], 2);
        Assert.Equal(40f, readings[AngleMeasures.WristExtension], 2);
        // The earlier steps' readings stay in the same run.
        Assert.Contains(AngleMeasures.WristRadial, readings.Keys);
    }

    [Fact]
    public void The_added_steps_can_be_left_out_and_the_measurement_ends_with_the_hand_record()
    {
        using var f = AfterStep3("Left");
        for (int i = 0; i < 3; i++) f.Host.Press(Instruction + "/Card/Skip");
        Assert.Equal(["MENU"], f.Host.ShownScreens());
        Assert.True(f.Hand.isMeasured);
        var readings = AngleHistory.ReadAll(f.Host.Services.KeyValue).angles.Single(r => r.healthyHand).readings;
        Assert.DoesNotContain(readings, r => r.measure == AngleMeasures.WristFlexion);
        Assert.False(f.Host.IsVisible("Tracker/Mask"));
    }

    [Fact]
    public void Without_the_injured_side_there_is_no_flexion_step()
    {
        using var f = new MeasurementFlow();
        f.PassStep1();
        f.PassStep2();
        f.Hold(Turned(Zone, 30));
        f.Hold(Turned(Zone, -30));
        f.EndPhase();
        Assert.Equal(TrackerHandSide.Unknown, f.Measurement.MeasuredSide);
        Assert.Equal(["MENU"], f.Host.ShownScreens());
    }
}
