using Microsoft.Extensions.Logging;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

namespace Regrip.App;

/// <summary>
/// Writes to the key-value store where a failing disk must not end the flow: the record stays in
/// memory, the patient is told once per failure, the flow goes on. A refused write is kept and
/// written again once the store takes writes: after the next write that goes through, every
/// <see cref="RetryInterval"/> seconds (<see cref="UserManager"/> asks), and at exit
/// (<see cref="RetryPending"/>).
/// </summary>
public static class StoreGuard
{
    /// <summary>Seconds of real time between attempts while writes are pending.</summary>
    public const float RetryInterval = 5f;

    // Oldest first; a record written twice while refused is written in that order, so the newest stays.
    private static readonly ResettableStatic<List<(string What, Action Write)>> pendingWrites = new(() => new());

    private static List<(string What, Action Write)> Pending => pendingWrites.Value;

    /// <summary>Refused writes still waiting for the store.</summary>
    public static int PendingCount => Pending.Count;

    /// <summary>
    /// Runs <paramref name="write"/>; false when the store refused it. <paramref name="rewrite"/>, when
    /// given, is what a retry runs instead (for writes that only store a change and would do nothing
    /// the second time, such as a best value already raised in memory).
    /// </summary>
    public static bool Write(PlatformServices services, string what, Action write, Action? rewrite = null)
    {
        try
        {
            write();
        }
        catch (StoreException ex)
        {
            services.CreateLogger("StoreGuard").LogError("The {What} could not be stored: {Error}", what, ex.Message);
            Keep(what, rewrite ?? write);
            if (PopupManager.HasInstance && Localization.LanguageSystem.HasInstance)
                PopupManager.Instance.ShowPopup(Localization.LanguageSystem.Instance.GetValueByKey("STORE_WRITE_FAILED") + "\n\n" + ex.Message);
            return false;
        }
        // This record is stored as it is now; an older refused copy of it must not overwrite it.
        Pending.RemoveAll(p => p.What == what);
        if (Pending.Count > 0) RetryPending(services);
        return true;
    }

    /// <summary>
    /// Writes again, oldest first, what the store refused; stops at the first refusal. The exit hook
    /// (also called at a clean exit): true when nothing is left unstored.
    /// </summary>
    public static bool RetryPending(PlatformServices services)
    {
        while (Pending.Count > 0)
        {
            var (what, write) = Pending[0];
            try { write(); }
            catch (StoreException ex)
            {
                services.CreateLogger("StoreGuard").LogWarning("The {What} is still refused by the store: {Error}", what, ex.Message);
                return false;
            }
            Pending.RemoveAt(0);
            services.CreateLogger("StoreGuard").LogInformation("The {What} refused earlier is stored now", what);
        }
        return true;
    }

    private static void Keep(string what, Action write) => Pending.Add((what, write));
}
