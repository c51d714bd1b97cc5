using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Tracking;

/// <summary>
/// How good one stored measurement's reading was: the share of the camera frames with a hand that
/// passed the capture checks, and the spread of the frames that held its extremes (in the measure's
/// own unit). Kept beside the hand record, one record a measurement, under
/// <see cref="KeyPrefix"/> + the measurement's name; neither the hand record nor what is sent changes.
/// </summary>
public sealed class ReadingQuality
{
    public const string KeyPrefix = StoredKeys.READING_QUALITY_;

    /// <summary>Below this share of checked frames a reading is shaky.</summary>
    public const float MinCheckedShare = 0.6f;

    public string measure = "";
    public float checkedShare;
    public float spread;

    /// <summary>The spread above which this measure's reading is shaky.</summary>
    public float shakySpread;
    public string date = "";

    public bool IsGood => checkedShare >= MinCheckedShare && spread <= shakySpread;

    /// <summary>The text key of the patient's wording.</summary>
    public string TextKey => IsGood ? "QUALITY_GOOD" : "QUALITY_SHAKY";

    public void Store(IKeyValueStore store) => store.SetString(KeyPrefix + measure, JsonRecord.Serialize(this));

    /// <summary>The stored record of a measurement, or null when there is none or it cannot be read.</summary>
    public static ReadingQuality? Load(IKeyValueStore store, string measure)
        => JsonRecord.TryDeserialize<ReadingQuality>(store.GetString(KeyPrefix + measure, ""), out var q, out _) ? q : null;
}
