namespace Regrip.App.Account;

/// <summary>A therapist's invite code as the patient typed it.</summary>
public sealed class InviteCodeRequest
{
    public string code = "";
}

/// <summary>Who made an invite code: what the patient sees before agreeing.</summary>
public sealed class TherapistInfo
{
    public string name = "";
    public string clinic = "";
}

/// <summary>One view of the patient's data by their therapist.</summary>
public sealed class AccessLogEntry
{
    /// <summary>UTC, ISO 8601.</summary>
    public string at = "";
    public string therapist = "";
    public string what = "";
}

/// <summary>The sharing as the backend gives it: the therapist of the live link, its plan adjustments, and the views of the patient's data (newest first).</summary>
public sealed class LinkStatus
{
    public bool linked;
    public TherapistInfo therapist = new();

    /// <summary>Exercise numbers (1-10) the therapist switched off.</summary>
    public int[] offExercises = [];
    public string note = "";
    public List<AccessLogEntry> views = new();
}
