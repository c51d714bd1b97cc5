/*
 * Checks the two ways of posing the simulated hand: text commands and held keys or mouse movement.
 * PoseCommand.TryApply takes a pose and returns a new one, or the pose it was given together with
 * an error text. SimulatedCameraControls reads the input object at each Update and changes the
 * camera's Pose by an amount that, for keys, depends on the frame time passed in. The tests press
 * and release keys by editing FakeInput between updates.
 */
using System.Numerics;
using Regrip.Desktop.Camera;

namespace Regrip.Desktop.Tests.Camera;

public class PoseControlTests
{
    [Theory]
    [InlineData("pose fist 0.8", nameof(HandPose.Middle), 0.8f)]
    [InlineData("pose fist", nameof(HandPose.Thumb), 1f)]
    [InlineData("pose open", nameof(HandPose.Index), 0f)]
    [InlineData("pose wrist -20", nameof(HandPose.WristBend), -20f)]
    [InlineData("pose rotate 45", nameof(HandPose.Rotation), 45f)]
    [InlineData("pose size 0.3", nameof(HandPose.Size), 0.3f)]
    [InlineData("pose at 0.25 0.6", nameof(HandPose.WristX), 0.25f)]
    [InlineData("POSE AT 0.25 0.6", nameof(HandPose.WristY), 0.6f)]
    [InlineData("ring 0.4", nameof(HandPose.Ring), 0.4f)]
    public void Commands_set_the_pose(string command, string property, float expected)
    {
        // The index finger starts half closed, so "pose open" has to move it to reach the expected
        // 0.
        var start = HandPose.Fist with { Index = 0.5f };
        Assert.True(PoseCommand.TryApply(command, start, out var pose, out var error), error);
        // The property is looked up by name, so one test body covers all the commands. The cast
        // unboxes, so it works for float properties and would throw for one of another type.
        Assert.Equal(expected, (float)typeof(HandPose).GetProperty(property)!.GetValue(pose)!, 4);
    }

    [Theory]
    [InlineData("pose", "missing")]
    [InlineData("pose wave", "unknown 'wave'")]
    [InlineData("pose fist lots", "'lots' is not a number")]
    [InlineData("pose fist 1.5", "outside 0..1")]
    [InlineData("pose wrist", "needs one number from -90 to 90")]
    [InlineData("pose at 0.5", "needs x and y")]
    [InlineData("pose second maybe", "say 'on' or 'off'")]
    [InlineData("pose open 1", "takes no value")]
    public void Bad_commands_leave_the_pose_and_say_why(string command, string expected)
    {
        // The bend of 7 marks this pose as the caller's own. Assert.Same then demands that very
        // object back, not an equal copy or a default.
        var start = HandPose.Open with { WristBend = 7 };
        Assert.False(PoseCommand.TryApply(command, start, out var pose, out var error));
        Assert.Same(start, pose);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Second_hand_and_out_of_view_toggle()
    {
        Assert.True(PoseCommand.TryApply("pose second on", HandPose.Open, out var two, out _));
        Assert.NotNull(two.SecondHand);
        Assert.True(two.SecondHand!.LeftHand);
        // Starts from the pose the first command returned, as a row of typed commands would.
        Assert.True(PoseCommand.TryApply("pose outofview on", two, out var hidden, out _));
        Assert.True(hidden.PartlyOutOfView);
    }

    private sealed class FakeInput : ISimulatedCameraInput
    {
        public HashSet<string> Down { get; } = [];
        public bool IsKeyDown(string key) => Down.Contains(key);
        public bool IsRightMouseDown { get; set; }
        public Vector2 MouseDelta { get; set; }
    }

    [Fact]
    public void Keys_close_fingers_over_frames_and_toggle_fist()
    {
        var camera = new SimulatedCamera();
        var input = new FakeInput();
        var controls = new SimulatedCameraControls(camera, input);

        // A finger travels 2.5 per second: 0.2 s brings it to 0.5, 0.4 s to 1, and 0.1 s after the
        // release it is back at 0.75.
        input.Down.Add("3");
        controls.Update(0.2f);
        Assert.Equal(0.5f, camera.Pose.Middle, 3); // on its way, not there at once
        Assert.Equal(0f, camera.Pose.Index);
        controls.Update(0.2f);
        Assert.Equal(1f, camera.Pose.Middle);
        input.Down.Clear();
        controls.Update(0.1f);
        Assert.Equal(0.75f, camera.Pose.Middle, 3); // opens again when let go

        // Unlike the finger key, F sets a lasting target. 0.4 s is enough for the full travel from
        // open to closed, and the second update without the key must not open the hand.
        input.Down.Add("F");
        controls.Update(0.4f);
        input.Down.Clear();
        controls.Update(0.4f); // the fist holds after the key is released
        Assert.All(new[] { camera.Pose.Thumb, camera.Pose.Index, camera.Pose.Middle, camera.Pose.Ring, camera.Pose.Pinky }, c => Assert.Equal(1f, c));
        input.Down.Add("O");
        controls.Update(0.4f);
        controls.Update(0.4f);
        Assert.Equal(0f, camera.Pose.Pinky);
    }

    [Fact]
    public void Arrows_bend_and_rotation_move_as_seen_on_the_mirrored_screen()
    {
        var camera = new SimulatedCamera();
        var input = new FakeInput();
        var controls = new SimulatedCameraControls(camera, input);
        var start = camera.Pose;
        // All five keys act in the same update. The bend of 6 after 0.1 s means 60 degrees per
        // second.
        input.Down.UnionWith(["Right", "Up", "E", "Z", "Plus"]);
        controls.Update(0.1f);
        var p = camera.Pose;
        Assert.True(p.WristX < start.WristX); // screen right is the camera's left
        Assert.True(p.WristY < start.WristY);
        Assert.Equal(6f, p.WristBend, 3);
        Assert.True(p.Rotation < start.Rotation && p.Size > start.Size);

        input.Down.Clear();
        input.IsRightMouseDown = true;
        // The mouse delta is applied in full whatever the frame time: -0.1 across becomes +0.1 in
        // WristX because the screen is mirrored, while 0.05 down stays +0.05 in WristY.
        input.MouseDelta = new Vector2(-0.1f, 0.05f);
        controls.Update(0.016f);
        Assert.Equal(p.WristX + 0.1f, camera.Pose.WristX, 4);
        Assert.Equal(p.WristY + 0.05f, camera.Pose.WristY, 4);
        Assert.NotEmpty(SimulatedCameraControls.Legend);
    }
}
