/*
 * Follows what is spoken during exercise sets and when speech is cut off. A RecordingSpeaker
 * handed to the fixture collects each text with its language and counts the stops, and the tests
 * compare these lists with the expected words. Speech is turned on through the menu's switch,
 * which stores the choice under SpokenGuidance. Turning it on leaves the menu open, so a test
 * opens the exercise choice again before it starts a set.
 */
using Regrip.App.Localization;
using Regrip.App.Scene;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Testing;

namespace Regrip.App.Tests.Exercises;

/// <summary>Spoken guidance during a set, through a recording speaker: off until switched on in the menu.</summary>
public class SpokenGuidanceTests
{
    private const string Switch = "Screens/MENU/Body/Scroll/Content/SpokenGuidance/";

    /// <summary>
    /// Uses the real switch instead of writing the stored value, so the control is tested too. It
    /// sits in a scrolling list and has to be brought into view before it can be pressed.
    /// </summary>
    private static void SwitchOn(ExerciseFixture f)
    {
        UIManager.Instance.ShowScreen(ScreenType.MENU);
        f.Host.RunFrames();
        f.Host.ScrollIntoView(Switch + "Switch/On");
        f.Host.Press(Switch + "Switch/On");
    }

    /// <summary>
    /// Reads the current language at the time of the call, so it must come after SetLanguage.
    /// </summary>
    private static string T(string key) => LanguageSystem.Instance.GetValueByKey(key);

    [Theory]
    // language, voice, then what is said after the instructions: the set, the count, the end
    [InlineData(Languages.English, "en", "Set 1 of 4.", "10 seconds left.", "Set 1 of 4 done.")]
    [InlineData(Languages.German, "de", "Durchgang 1 von 4.", "Noch 10 Sekunden.", "Durchgang 1 von 4 geschafft.")]
    public void Switched_on_a_set_is_spoken_in_the_patients_language(Languages language, string voice, string set, string mark, string done)
    {
        var speaker = new RecordingSpeaker();
        using var f = new ExerciseFixture(speaker: speaker);
        LanguageSystem.Instance.SetLanguage(language);
        SwitchOn(f);
        Assert.Equal(1, f.Store.GetInt("SpokenGuidance"));
        Assert.Equal(Theme.Accent, f.Host.ColorOf(Switch + "Switch/On"));

        // Position 1 is a guided exercise on this day: the count and the words, no camera needed.
        f.OpenChoice();
        f.StartAt(1);
        f.FinishSet();
        // The whole list is compared, so an extra or repeated line fails as well. Title,
        // description and set number form one utterance; the digits of the countdown are the same
        // in both languages.
        Assert.Equal([T("EX_FINGER_EXTENSION_TITLE") + ". " + T("EX_FINGER_EXTENSION_DESC") + " " + set, mark, "3", "2", "1", done],
            speaker.Spoken.Select(s => s.Text));
        Assert.All(speaker.Spoken, s => Assert.Equal(voice, s.Language));
    }

    [Fact]
    public void Off_until_switched_on_and_quiet_again_once_switched_off()
    {
        var speaker = new RecordingSpeaker();
        using var f = new ExerciseFixture(speaker: speaker);
        f.OpenChoice();
        f.StartAt(1);
        f.FinishSet();
        Assert.Empty(speaker.Spoken);

        SwitchOn(f);
        f.Host.Press(Switch + "Switch/Off");
        Assert.Equal(0, f.Store.GetInt("SpokenGuidance"));
        // Switching off stops the speaker once, even with nothing spoken so far.
        Assert.Equal(1, speaker.Stops);
        f.OpenChoice();
        f.StartAt(1);
        f.FinishSet();
        Assert.Empty(speaker.Spoken);
    }

    [Fact]
    public void A_guidance_line_is_said_when_it_appears_not_on_every_frame_it_stays()
    {
        var speaker = new RecordingSpeaker();
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true), speaker: speaker);
        SwitchOn(f);
        // Long enough that the countdown and the end of the set stay out of the spoken list during
        // both holds.
        f.Logic.excerciseDuration = 60f;
        f.OpenChoice();
        f.StartAt(0);
        var w = ExerciseFixture.Zone;
        // The hand far from the camera for a while, then closer than it should be.
        f.Hold(f.Hand((HandPoint.WRIST, w.X, w.Y), (HandPoint.MIDDLE_FINGER_ONE, w.X, w.Y + 70)), 60);
        // The distance from wrist to middle finger stands for the nearness of the hand: 70 is too
        // far away and 500 too close.
        f.Hold(f.Hand((HandPoint.WRIST, w.X, w.Y), (HandPoint.MIDDLE_FINGER_ONE, w.X, w.Y + 500)), 60);
        // The first utterance is the instructions. Each hint must then appear once, although its
        // hand was held over many frames.
        Assert.Equal(["Bring your hand closer", "Move your hand further away"], speaker.Spoken.Skip(1).Select(s => s.Text));

        // Leaving the set cuts off what is being said.
        int stops = speaker.Stops;
        f.Host.Press("Screens/EXECISE_MEASURE/Body/Run/Skip");
        f.Host.Press("Popups/Skip/Card/Confirm");
        // The count is compared with the one before the skip, since switching and starting may
        // already have stopped the speaker.
        Assert.True(speaker.Stops > stops);
    }

    [Fact]
    public void Without_speech_on_this_computer_the_switch_says_so_and_takes_no_touches()
    {
        using var f = new ExerciseFixture(speaker: new RecordingSpeaker { IsAvailable = false });
        UIManager.Instance.ShowScreen(ScreenType.MENU);
        f.Host.RunFrames();
        Assert.Equal(T("LABEL_SPOKEN_GUIDANCE_UNAVAILABLE"), f.Host.TextOf(Switch + "Caption"));
        // Both halves have to be locked, not just the one that would turn speech on.
        Assert.False(f.Host.IsInteractable(Switch + "Switch/On"));
        Assert.False(f.Host.IsInteractable(Switch + "Switch/Off"));
    }
}
