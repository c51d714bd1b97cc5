namespace Regrip.Platform.Facilities;

/// <summary>
/// Desktop reminders at the start of each time slot, kept by the host outside the running app (a
/// user-level autostart entry). Reached through <see cref="PlatformServices.Get{T}"/>; absent where
/// the host has none.
/// </summary>
public interface IReminders
{
    /// <summary>Reminders are switched on (the host's entry is installed).</summary>
    bool Enabled { get; }

    /// <summary>Installs or removes the host's entry; false when that failed (the state is then unchanged).</summary>
    bool SetEnabled(bool on);
}
