/*
 * Builds one stretched layer of dialogs under the given root and stores each dialog's view in a
 * field of the manager, which other code then works through. Build must run before
 * ExerciseSetup.WirePopups, which looks up the buttons of skipObj and finishedPopup by path.
 * Sign-out is the one dialog whose confirm action is bound here.
 */
using Regrip.Platform.Engine;

namespace Regrip.App.Scene;

/// <summary>Builds the popups layer (above the screens) and hands its dialogs to <see cref="PopupManager"/>.</summary>
public static class Popups
{
    public const float ReportPopupHeight = 1100;

    public static View Build(View root, PopupManager manager)
    {
        var layer = root.AddChild(SceneValues.PopupsView);
        layer.Rect.Stretch();

        // Without keys the texts have no dictionary entry, so the manager gets the title and
        // message themselves to fill in.
        var general = Ui.Popup(layer, "Popup", titleKey: null, messageKey: null);
        manager.popupObj = general.Root;
        manager.popupTitle = general.Title;
        manager.popupMessage = general.Message;

        manager.noInternetObj = Ui.Popup(layer, "NoInternet", "NO_INTERNET_TITLE", "NO_INTERNET_MESSAGE").Root;
        // The confirm button gets no action here; ExerciseSetup.WirePopups finds it as
        // "Card/Confirm".
        manager.skipObj = Ui.Popup(layer, "Skip", "SKIP_TITLE", "SKIP_MESSAGE", confirmKey: "BUTTON_SKIP").Root;
        manager.lostPass = Ui.Popup(layer, "LostPassword", "LOST_PASS_TITLE", "LOST_PASS_MESSAGE", height: 1000).Root;
        manager.finishedPopup = Ui.Popup(layer, "Finished", "FINISHED_TITLE", "FINISHED_MESSAGE").Root;

        // Where the therapist's report went, and the ways to open it and its folder above the close button.
        var report = Ui.Popup(layer, "Report", "REPORT_TITLE", messageKey: null, height: ReportPopupHeight);
        // Gives up the height of two buttons and their gaps, the same amount by which OpenReport
        // is raised above the bottom margin below.
        report.Message.View.Rect.SizeDelta = new System.Numerics.Vector2(report.Message.View.Rect.SizeDelta.X, report.Message.View.Rect.SizeDelta.Y - 2 * (Theme.ButtonHeight + Theme.Gap));
        var openReport = Ui.SecondaryButton(report.Card, "OpenReport", "BTN_OPEN_REPORT");
        Ui.PlaceBottom(openReport.View, Theme.Margin + 2 * (Theme.ButtonHeight + Theme.Gap), Theme.ButtonHeight);
        var openFolder = Ui.SecondaryButton(report.Card, "OpenFolder", "BTN_OPEN_FOLDER");
        Ui.PlaceBottom(openFolder.View, Theme.Margin + Theme.ButtonHeight + Theme.Gap, Theme.ButtonHeight);
        manager.reportPopup = report.Root.AddComponent(new Report.ReportPopup { message = report.Message, openReport = openReport, openFolder = openFolder });

        var signOut = Ui.Popup(layer, "SignOut", "SIGN_OUT_TITLE", "SIGN_OUT_MESSAGE", confirmKey: "BUTTON_SIGN_OUT");
        // Confirm is nullable; the "!" relies on the confirmKey passed above. UIManager.Instance
        // is read at click time, so it need not exist yet.
        signOut.Confirm!.OnClick.AddListener(() => UIManager.Instance.BackToLogin());
        manager.signOut = signOut.Root;
        return layer;
    }
}
