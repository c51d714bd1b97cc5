namespace Regrip.Server.Protocol;

/// <summary>A therapist's invite code as the patient typed it.</summary>
public sealed class InviteCodeRequest
{
    public string Code { get; set; } = "";
}

/// <summary>Who made an invite code: what the patient sees before agreeing.</summary>
public sealed class TherapistInfo
{
    public string Name { get; set; } = "";
    public string Clinic { get; set; } = "";
}

/// <summary>One view of the patient's data by their therapist.</summary>
public sealed class AccessLogEntry
{
    /// <summary>UTC, ISO 8601.</summary>
    public string At { get; set; } = "";
    public string Therapist { get; set; } = "";
    public string What { get; set; } = "";
}

/// <summary>
/// The patient's sharing: the therapist of the live link (empty names when there is none), the plan
/// adjustments of that link, and the views of the patient's data, newest first.
/// </summary>
public sealed class LinkStatus
{
    public bool Linked { get; set; }
    public TherapistInfo Therapist { get; set; } = new();

    /// <summary>Exercise numbers (1-10) switched off for this patient.</summary>
    public int[] OffExercises { get; set; } = [];
    public string Note { get; set; } = "";
    public List<AccessLogEntry> Views { get; set; } = [];
}
