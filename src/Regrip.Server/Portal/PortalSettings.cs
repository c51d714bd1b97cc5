namespace Regrip.Server.Portal;

/// <summary>The therapists' portal (settings under "Portal:").</summary>
public sealed class PortalSettings
{
    /// <summary>Off in the program's built-in backend, which serves one patient.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A signed-in therapist who does nothing for this long is signed out.</summary>
    public int IdleMinutes { get; set; } = 30;

    /// <summary>How long the administrator's set-password link holds.</summary>
    public int SetPasswordLinkHours { get; set; } = 72;

    /// <summary>The address therapists open the portal at, for the set-password link (e.g. "https://regrip.example.org").</summary>
    public string PublicBaseUrl { get; set; } = "http://127.0.0.1:5000";
}
