namespace Regrip.App;

/// <summary>
/// The name of everything the app stores. Devices already hold rows under these names, so they
/// never change, spelling included. The classes that own a record name it through these.
/// </summary>
public static class StoredKeys
{
    // ---- key-value store ----

    /// <summary>The session record, JSON without token and password.</summary>
    public const string USER_PLAYER_PREFS = "USER_PLAYER_PREFS";

    /// <summary>The healthy and injured hand's ranges.</summary>
    public const string HEALTY_HAND_PLAYER_PREFS = "HEALTY_HAND_PLAYER_PREFS";

    /// <summary>The best improvements per movement.</summary>
    public const string BEST_IMPROVED = "BEST_IMPROVED";

    /// <summary>The questionnaires' answers.</summary>
    public const string FEELING_DATA = "FEELING_DATA";

    /// <summary>The last answers the menu's chart shows and how many there are, written with the answers.</summary>
    public const string FEELING_RECENT = "FEELING_RECENT";

    /// <summary>Today's day record.</summary>
    public const string TIME_ZONE_JSON = "TIME_ZONE_JSON";

    /// <summary>A stored day record that could not be read (a second one gets "_2", ...).</summary>
    public const string TIME_ZONE_JSON_UNREADABLE = TIME_ZONE_JSON + UNREADABLE_SUFFIX;

    /// <summary>Earlier days' records waiting for an access token before they can be queued.</summary>
    public const string TIME_ZONE_JSON_UNSENT = "TIME_ZONE_JSON_UNSENT";

    /// <summary>Set once the day record was queued for the backend.</summary>
    public const string DAYLY_SETS_SAVED_ON_SERVER = "DAYLY_SETS_SAVED_ON_SERVER";

    /// <summary>Set when the stored day record must be sent again.</summary>
    public const string RE_REQUEST = "RE_REQUEST";

    /// <summary>Every measuring run's joint angles as one text: read once and moved into the rows below.</summary>
    public const string ANGLE_RECORDS = "ANGLE_RECORDS";

    /// <summary>Prefix of a measuring run's row of joint angles; date, place and hand follow.</summary>
    public const string ANGLE_RUN_ = "ANGLE_RUN_";

    /// <summary>The latest joint angle of every measure on each hand.</summary>
    public const string ANGLE_LATEST = "ANGLE_LATEST";

    /// <summary>The days' sets, skips and answers as one text: moved into the rows below by the first write that finds it.</summary>
    public const string DAY_HISTORY = "DAY_HISTORY";

    /// <summary>Prefix of a day's row of sets, skips and answers, for the therapist's report; the date follows.</summary>
    public const string DAY_ENTRY_ = "DAY_ENTRY_";

    /// <summary>The sharing with a therapist as the backend last gave it: the therapist, the plan adjustments, the views.</summary>
    public const string THERAPIST_LINK = "THERAPIST_LINK";

    /// <summary>Today's skipped exercises (the date and the entry indices): skips outlast a restart, and only that day.</summary>
    public const string SKIPPED_TODAY = "SKIPPED_TODAY";

    /// <summary>The days (yyyy.MM.dd, oldest first) with at least one finished set, for the week strip.</summary>
    public const string DAYS_DONE = "DAYS_DONE";

    /// <summary>The versions of the last day and angle downloads: the next asks for what changed since.</summary>
    public const string RESTORE_VERSIONS = "RESTORE_VERSIONS";

    /// <summary>Finished steps of the healthy hand's measurement, kept until the hand record is stored.</summary>
    public const string HEALTHY_STEPS_DONE = "HEALTHY_STEPS_DONE";

    /// <summary>Which of the patient's hands is the injured one, said once before the first measurement.</summary>
    public const string INJURED_HAND = "INJURED_HAND";

    /// <summary>The patient's bone lengths per hand, the last sessions' whose open-hand frames agreed; the finger angles measure with their median.</summary>
    public const string BONE_LENGTHS = "BONE_LENGTHS";

    /// <summary>Prefix of a measurement's reading-quality record; the measure's name follows.</summary>
    public const string READING_QUALITY_ = "READING_QUALITY_";

    /// <summary>Queued entries the backend refused for good, without their tokens.</summary>
    public const string REFUSED_UPLOADS = "REFUSED_UPLOADS";
    /// <summary>The chosen language (an int of <c>Languages</c>).</summary>
    public const string Language = "Language";

    /// <summary>The chosen text size in percent (100, 125, 150 or 200); absent: the host's setting.</summary>
    public const string TextSize = "TextSize";

    /// <summary>1 when the patient switched spoken guidance on; absent or 0: off.</summary>
    public const string SpokenGuidance = "SpokenGuidance";

    // ---- secure store ----

    /// <summary>The access token.</summary>
    public const string USER_TOKEN = "USER_TOKEN";

    /// <summary>The offline request queue.</summary>
    public const string REST_API_PREFS = "REST_API_PREFS";

    /// <summary>Suffix of the key an unreadable record's text is kept under, so a broken record is never lost.</summary>
    public const string UNREADABLE_SUFFIX = "_UNREADABLE";
}
