/*
 * Runs the real espeak-ng, where it is installed, and checks that German and English text becomes
 * sound in a wave file. A second test gives the speaker no program and checks that its calls do
 * nothing and how language codes map to voices.
 */
using Regrip.Desktop.Facilities;

namespace Regrip.Desktop.Tests.Facilities;

public sealed class EspeakSpeakerTests
{
    [SkippableFact]
    public void A_real_run_speaks_german_and_english_into_sound()
    {
        var program = EspeakSpeaker.Find();
        Skip.If(program == null, "espeak-ng is not installed");
        using var folder = new TempFolder();
        foreach (var (language, text) in new[] { ("de", "Noch zehn Sekunden. Drei, zwei, eins."), ("en", "-v xx; Set 1 of 4 done.") })
        {
            var wave = Path.Combine(folder.Path, language + ".wav");
            using var speaker = new EspeakSpeaker(program, wave);
            Assert.True(speaker.IsAvailable);
            speaker.Speak(text, language);
            // The file is read only after the speaker falls silent, as it could be incomplete
            // before.
            Assert.True(speaker.WaitForSilence(TimeSpan.FromSeconds(20)));
            var bytes = File.ReadAllBytes(wave);
            // A RIFF/WAVE file with about a second of sound or more (22,050 samples a second, 16 bits),
            // also for a text that starts like an option: it travels on standard input.
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // One second takes 22,050 × 2 = 44,100 bytes, so 30,000 is roughly 0.7 seconds, far
            // more than a header without sound.
            Assert.True(bytes.Length > 30_000, $"{language}: {bytes.Length} bytes");
        }
    }

    [Fact]
    public void Without_the_program_nothing_is_available_and_nothing_breaks()
    {
        using var speaker = new EspeakSpeaker(null);
        Assert.False(speaker.IsAvailable);
        speaker.Speak("Hallo", "de");
        speaker.Stop();
        // The region is dropped from de-DE, and hu falls back to the English voice.
        Assert.Equal(("de", "en", "en"), (EspeakSpeaker.Voice("de-DE"), EspeakSpeaker.Voice("en"), EspeakSpeaker.Voice("hu")));
    }
}
