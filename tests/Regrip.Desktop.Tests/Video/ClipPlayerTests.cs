/*
 * Tests instruction clips from the file to the picture. The shipped clips are parsed to check
 * their form, a player is taken through open, play, stop and close, and broken clips are fed from
 * memory to see the reason for refusal. The last test skips the player and asks a parsed clip for
 * its poses directly. Time moves only by the seconds handed to Update, so no test waits.
 */
using Regrip.Desktop.Video;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Tests.Video;

public class ClipPlayerTests
{
    private static readonly FileResourceStore Assets = new(Path.Combine(AppContext.BaseDirectory, "Assets"));

    /// <summary>
    /// Maps full resource names to texts; a missing name gives null, which is how the "No clip"
    /// case arises.
    /// </summary>
    private sealed class Texts(Dictionary<string, string> files) : IResourceStore
    {
        public string? ReadText(string name) => files.TryGetValue(name, out var s) ? s : null;
        public bool Exists(string name) => files.ContainsKey(name);
    }

    [Fact]
    public void Every_exercise_has_a_looping_clip_under_its_video_name()
    {
        for (int i = 0; i < 10; i++)
        {
            var text = Assets.ReadText($"Clips/Exercises/{i}.json");
            Assert.NotNull(text);
            var clip = InstructionClip.Parse(text!);
            Assert.True(clip.Loop);
            Assert.True(clip.KeyframeCount >= 3, $"clip {i} has {clip.KeyframeCount} keyframes");
            Assert.InRange(clip.Duration, 3f, 10f);
        }
    }

    [Fact]
    public void Playing_draws_the_moving_hand_and_pausing_holds_the_picture()
    {
        var player = new ClipPlayer(Assets, 90, 160);
        Assert.True(player.Open("Exercises/0"));
        Assert.Equal("Exercises/0", player.CurrentClip);
        // Copied because the player may draw later frames into the same buffer; without the copy
        // the comparison below could set an array against itself.
        var first = (byte[])player.Update(0)!.Pixels.Clone();
        player.Play();
        var fist = player.Update(1.4f)!; // the big fist clip closes the hand by 1.4 s
        Assert.NotEqual(first, fist.Pixels);
        int version = fist.Version;
        player.Stop();
        // While stopped, the 0.5 s are not counted: the same picture object comes back, its
        // version is unchanged and the position stays at 1.4 s.
        Assert.Same(fist, player.Update(0.5f));
        Assert.Equal(version, fist.Version);
        Assert.Equal(1.4f, player.Position, 4);

        player.Play();
        // Playing resumes from the held position: 1.4 + 4.0 = 5.4 s, which in a 5 s loop is 0.4 s.
        player.Update(4.0f); // past the 5 s end: wraps
        Assert.InRange(player.Position, 0f, 1f);

        player.Close();
        Assert.Null(player.Update(0.1f));
        Assert.Null(player.CurrentClip);
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData("Exercises/42", null, "No clip")]
    [InlineData("Exercises/x", "{\"keyframes\": []}", "non-empty")]
    [InlineData("Exercises/x", "{\"keyframes\": [{\"time\": 1}, {\"time\": 0.5}]}", "increase")]
    [InlineData("Exercises/x", "{\"keyframes\": [{\"time\": 0, \"elbow\": 3}]}", "unknown \"elbow\"")]
    [InlineData("Exercises/x", "{\"keyframes\": [{\"time\": 0,", "Not valid JSON")]
    public void A_clip_that_cannot_be_played_is_refused_with_the_reason(string name, string? text, string reason)
    {
        var files = new Dictionary<string, string>();
        // The player is given "Exercises/x" and adds the folder and the extension itself, so the
        // key has to be the full name.
        if (text != null) files["Clips/Exercises/x.json"] = text;
        var player = new ClipPlayer(new Texts(files));
        Assert.False(player.Open(name));
        Assert.Contains(reason, player.LastError);
        Assert.Null(player.Update(0.1f));
    }

    [Fact]
    public void A_keyframe_keeps_what_it_does_not_name_and_poses_ease_between_keyframes()
    {
        var clip = InstructionClip.Parse("""{ "loop": false, "keyframes": [ { "time": 0, "closing": 0, "wristBend": 10 }, { "time": 2, "index": 1 } ] }""");
        Assert.False(clip.Loop);
        var end = clip.PoseAt(2);
        // The second keyframe names only the index finger. The middle finger keeps the 0 set by
        // "closing" and the wrist keeps its bend of 10.
        Assert.Equal((1f, 0f, 10f), (end.Index, end.Middle, end.WristBend));
        Assert.Equal(0.5f, clip.PoseAt(1).Index, 4);   // eased: halfway at half time
        // A straight line would give exactly 0.25 after a quarter of the time, so the strict
        // comparison tells easing from linear motion.
        Assert.True(clip.PoseAt(0.5f).Index < 0.25f);  // slow start
        Assert.Equal(1f, clip.PoseAt(9).Index);       // held after the end
    }
}
