using Microsoft.Extensions.Logging;
using Regrip.Platform.Facilities;

namespace Regrip.App;

/// <summary>
/// Writes to the key-value store where a failing disk must not end the flow: the record stays in
/// memory (the next write stores it whole), the patient is told once per failure, the flow goes on.
/// </summary>
public static class StoreGuard
{
    /// <summary>Runs <paramref name="write"/>; false when the store refused it.</summary>
    public static bool Write(PlatformServices services, string what, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (StoreException ex)
        {
            services.CreateLogger("StoreGuard").LogError("The {What} could not be stored: {Error}", what, ex.Message);
            if (PopupManager.HasInstance && Localization.LanguageSystem.HasInstance)
                PopupManager.Instance.ShowPopup(Localization.LanguageSystem.Instance.GetValueByKey("STORE_WRITE_FAILED") + "\n\n" + ex.Message);
            return false;
        }
    }
}
