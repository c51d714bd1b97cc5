using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Dashboard;

/// <summary>
/// Degrees for the patient: on the dashboard, the latest injured-hand reading of each shown measure
/// (refreshed each time the card is shown); after a measuring set, that run's angles beside its score,
/// on a card that takes no touches and hides itself after <see cref="showSeconds"/>.
/// </summary>
public sealed class AngleReadout : Component
{
    public Text body = null!;

    /// <summary>0: the dashboard's card, which stays; otherwise a run's card, hidden after so many seconds.</summary>
    public float showSeconds;

    private float left;

    protected override void OnShown()
    {
        if (showSeconds > 0 || !AngleHistory.HasInstance) return;
        var latest = AngleHistory.Instance.DescribeLatest();
        body.Value = latest.Length > 0 ? latest : LanguageSystem.Instance.GetValueByKey("ANGLE_DASHBOARD_EMPTY");
    }

    /// <summary>Shows a finished run's angles (with its score line, when it has one).</summary>
    public void ShowRun(string text)
    {
        body.Value = text;
        left = showSeconds;
        View.SetActive(true);
    }

    // A run's card belongs to the moment the set ended: leaving the screen ends it.
    protected override void OnHidden()
    {
        if (showSeconds > 0 && View.ActiveSelf) View.SetActive(false);
    }

    protected override void OnTick()
    {
        if (showSeconds <= 0) return;
        left -= Clock.DeltaTime;
        if (left <= 0) View.SetActive(false);
    }
}
