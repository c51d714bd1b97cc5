using Regrip.Platform.Engine;

namespace Regrip.App.Scene;

/// <summary>Builds the popups layer (above the screens) and hands its dialogs to <see cref="PopupManager"/>.</summary>
public static class Popups
{
    public static View Build(View root, PopupManager manager)
    {
        var layer = root.AddChild(SceneValues.PopupsView);
        layer.Rect.Stretch();

        var general = Ui.Popup(layer, "Popup", titleKey: null, messageKey: null);
        manager.popupObj = general.Root;
        manager.popupTitle = general.Title;
        manager.popupMessage = general.Message;

        manager.noInternetObj = Ui.Popup(layer, "NoInternet", "NO_INTERNET_TITLE", "NO_INTERNET_MESSAGE").Root;
        manager.skipObj = Ui.Popup(layer, "Skip", "SKIP_TITLE", "SKIP_MESSAGE", confirmKey: "BUTTON_SKIP").Root;
        manager.lostPass = Ui.Popup(layer, "LostPassword", "LOST_PASS_TITLE", "LOST_PASS_MESSAGE", height: 1000).Root;
        manager.finishedPopup = Ui.Popup(layer, "Finished", "FINISHED_TITLE", "FINISHED_MESSAGE").Root;

        var signOut = Ui.Popup(layer, "SignOut", "SIGN_OUT_TITLE", "SIGN_OUT_MESSAGE", confirmKey: "BUTTON_SIGN_OUT");
        signOut.Confirm!.OnClick.AddListener(() => UIManager.Instance.BackToLogin());
        manager.signOut = signOut.Root;
        return layer;
    }
}
