using System.Globalization;
using Regrip.App.Localization;

namespace Regrip.App.Exercises;

/// <summary>
/// Spoken guidance during a set (when the patient switched it on): the exercise's instructions and
/// which set it is at the start, the guidance line whenever it changes, the last seconds counted
/// down, and the sets done at the end.
/// </summary>
public sealed partial class ExerciseLogic
{
    /// <summary>Seconds left at which the count is spoken (besides the last three).</summary>
    public const int SpokenMark = 10;

    /// <summary>A guidance line is not said again within this many seconds (a hand at the frame's edge flickers).</summary>
    public const float GuidanceRepeatSeconds = 8f;

    private int spokenSecond = -1;
    private string spokenGuidance = "";
    private double spokenGuidanceAt = double.NegativeInfinity;
    private readonly HashSet<MeasuringExercise> heard = new();

    private static SpokenGuidance? Voice => SpokenGuidance.HasInstance ? SpokenGuidance.Instance : null;

    private void SpeakStart()
    {
        spokenSecond = -1;
        spokenGuidance = "";
        if (exercises[currExerciseIndex] is MeasuringExercise m && heard.Add(m)) m.GuidanceChanged += SpeakGuidance;
        var texts = starterData[currExerciseIndex];
        var lang = LanguageSystem.Instance;
        int set = InSlot ? Math.Min(timeZoneDatas[currentTimeZoneIndex].sets[currSelectedIndex] + 1, SetsPerExercise) : 1;
        Voice?.Say(lang.GetValueByKey(texts.title) + ". " + lang.GetValueByKey(texts.desc) + " " + Counted("SPEECH_SET_START", set));
    }

    private void SpeakGuidance(string line)
    {
        if (!count || line.Length == 0) return;
        double now = Clock.RealTime;
        if (line == spokenGuidance && now - spokenGuidanceAt < GuidanceRepeatSeconds) return;
        spokenGuidance = line;
        spokenGuidanceAt = now;
        Voice?.Say(line);
    }

    // Called every frame of a running set: the mark and the last three seconds, each once.
    private void SpeakCount()
    {
        int left = (int)MathF.Ceiling(excerciseDuration - time);
        if (left == spokenSecond || left <= 0 || left >= excerciseDuration) return;
        if (left != SpokenMark && left > 3) return;
        spokenSecond = left;
        Voice?.Say(left == SpokenMark
            ? LanguageSystem.Instance.GetValueByKey("SPEECH_SECONDS_LEFT").Replace("{0}", left.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : left.ToString(CultureInfo.InvariantCulture));
    }

    private void SpeakFinished()
    {
        if (!InSlot) return;
        Voice?.Say(Counted("SPEECH_SET_DONE", Math.Min(timeZoneDatas[currentTimeZoneIndex].sets[currSelectedIndex], SetsPerExercise)));
    }

    private static string Counted(string key, int set)
        => LanguageSystem.Instance.GetValueByKey(key)
            .Replace("{0}", set.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", SetsPerExercise.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
