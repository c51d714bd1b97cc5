namespace Regrip.Contract;

/// <summary>
/// The patient's sharing with a therapist: the therapist of the live link (empty when there is none),
/// that link's plan adjustments, and the views of the patient's data, newest first.
/// </summary>
public sealed class LinkStatus
{
    public bool linked;
    public TherapistInfo therapist = new();

    /// <summary>Exercise numbers (1-10) the therapist switched off.</summary>
    public int[] offExercises = [];
    public string note = "";
    public List<AccessLogEntry> views = new();
}
