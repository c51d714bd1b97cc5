/*
 * Shows the result of writing a report and lets the user open what was written. The button
 * listeners are added once on creation, and each Show only replaces the paths they use.
 */
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.App.Report;

/// <summary>
/// Says where the report went, with buttons that open the report and its folder (hidden where the
/// platform cannot open files).
/// </summary>
public sealed class ReportPopup : Component
{
    public Text? message;
    public Button? openReport;
    public Button? openFolder;

    public string ReportPath { get; private set; } = "";
    public string FolderPath { get; private set; } = "";

    protected override void OnCreated()
    {
        // The lambda reads ReportPath at the click, not here where it is still empty, so the
        // button follows the latest Show.
        openReport?.OnClick.AddListener(() => Open(ReportPath));
        openFolder?.OnClick.AddListener(() => Open(FolderPath));
    }

    public void Show(string text, string reportPath, string folderPath)
    {
        ReportPath = reportPath;
        FolderPath = folderPath;
        if (message != null) message.Value = text;
        bool canOpen = Services.Get<IFileOpener>() != null;
        openReport?.View.SetActive(canOpen);
        openFolder?.View.SetActive(canOpen);
        // Moved behind its siblings in the list, so it is drawn over popups that are already open.
        View.SetAsLastSibling();
        View.SetActive(true);
    }

    private void Open(string path)
    {
        if (Services.Get<IFileOpener>() is not { } opener) return;
        // A false result is reported in a popup that names the path, so the user can still find
        // the file by hand.
        if (!opener.Open(path))
            PopupManager.Instance.ShowPopup(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.LanguageSystem.Instance.GetValueByKey("REPORT_OPEN_FAILED"), path));
    }
}
