namespace Regrip.Contract;

/// <summary>One view of the patient's data by a therapist: when (UTC, ISO 8601), who, what.</summary>
public sealed class AccessLogEntry
{
    public string at = "";
    public string therapist = "";
    public string what = "";
}
