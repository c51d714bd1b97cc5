using Regrip.App.Exercises;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>The exercise plan's scene values: which class is which exercise number, the time slots, texts, colours and timings.</summary>
public static class ExerciseValues
{
    /// <summary>Exercise number n is entry n − 1: its class, its dictionary key stem.</summary>
    public static readonly (Type Type, string Key)[] Catalogue =
    [
        (typeof(ExerciseBigFist), "EX_BIG_FIST"),
        (typeof(ExerciseWrist), "EX_WRIST"),
        (typeof(ExerciseForearm), "EX_FOREARM"),
        (typeof(ExerciseFingerExtension), "EX_FINGER_EXTENSION"),
        (typeof(ExerciseMcp), "EX_MCP"),
        (typeof(ExerciseSmallFist), "EX_SMALL_FIST"),
        (typeof(ExerciseFingerSpread), "EX_FINGER_SPREAD"),
        (typeof(ExerciseFingerHyperExtension), "EX_FINGER_HYPEREXTENSION"),
        (typeof(ExerciseFingerTip), "EX_FINGER_TIP"),
        (typeof(ExerciseTendonGlide), "EX_TENDON_GLIDE"),
    ];

    /// <summary>The starter texts by exercise number − 1.</summary>
    public static ExerciseTexts[] StarterTexts() =>
    [
        new() { title = "EX_BIG_FIST_TITLE", desc = "EX_BIG_FIST_DESC" },
        new() { title = "EX_WRIST_TITLE", desc = "EX_WRIST_DESC" },
        new() { title = "EX_FOREARM_TITLE", desc = "EX_FOREARM_DESC" },
        new() { title = "EX_FINGER_EXTENSION_TITLE", desc = "EX_FINGER_EXTENSION_DESC" },
        new() { title = "EX_MCP_TITLE", desc = "EX_MCP_DESC" },
        new() { title = "EX_SMALL_FIST_TITLE", desc = "EX_SMALL_FIST_DESC" },
        new() { title = "EX_FINGER_SPREAD_TITLE", desc = "EX_FINGER_SPREAD_DESC" },
        new() { title = "EX_FINGER_HYPEREXTENSION_TITLE", desc = "EX_FINGER_HYPEREXTENSION_DESC" },
        new() { title = "EX_FINGER_TIP_TITLE", desc = "EX_FINGER_TIP_DESC" },
        new() { title = "EX_TENDON_GLIDE_TITLE", desc = "EX_TENDON_GLIDE_DESC" },
    ];

    /// <summary>The three time slots: plan file, first hour, end hour (exclusive). 0:00–4:59 falls to the morning (slot 0).</summary>
    public static Exercises.Exercises[] TimeSlots() =>
    [
        new() { dataFile = "Plans/Morning.txt", minTime = 5, maxTime = 12 },
        new() { dataFile = "Plans/Midday.txt", minTime = 12, maxTime = 17 },
        new() { dataFile = "Plans/Evening.txt", minTime = 17, maxTime = 24 },
    ];

    /// <summary>Dictionary keys of the slots' names, in slot order.</summary>
    public static readonly string[] TimeSlotKeys = ["TIME_SLOT_MORNING", "TIME_SLOT_MIDDAY", "TIME_SLOT_EVENING"];

    /// <summary>Seconds of one set.</summary>
    public const float SetSeconds = 20f;

    public static readonly Color FinishedSetColor = Theme.Success;
    public static readonly Color TextNormalColor = Theme.TextPrimary;

    /// <summary>Where the wrist belongs during a measuring exercise (canvas pixels from the bottom-left) and the zone's size.</summary>
    public static readonly System.Numerics.Vector2 WristZoneCentre = new(540, 730);
    public const float WristZoneSize = 380f;
}
