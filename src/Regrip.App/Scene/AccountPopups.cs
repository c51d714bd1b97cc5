/*
 * Adds the account deletion dialog to the popups layer and turns the existing password reset popup
 * into a form. Build needs popups.lostPass to be set with its card, message and close button
 * already in place, because it rearranges these and does not create them. Both dialogs hand their
 * action to UserManager, looked up only when a button is pressed or the field submitted.
 */
using System.Numerics;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>The account's dialogs on the popups layer: the password reset form and the deletion confirmation.</summary>
public static class AccountPopups
{
    public const string DeleteAccountView = "DeleteAccount";

    public static void Build(View layer, PopupManager popups)
    {
        FillLostPassword(popups.lostPass);
        var delete = Ui.Popup(layer, DeleteAccountView, "DELETE_ACCOUNT_TITLE", "DELETE_ACCOUNT_TEXT", confirmKey: "BTN_DELETE_ACCOUNT");
        // Confirm is there because a confirmKey was passed above.
        delete.Confirm!.View.GetComponent<Image>()!.Color = Theme.Error;
        delete.Confirm.OnClick.AddListener(() => UserManager.Instance.DeleteData());
    }

    /// <summary>Opens the deletion confirmation (the menu's "Delete account" button).</summary>
    public static void OpenDeleteAccount(Regrip.Platform.Engine.Scene scene)
    {
        // Finds the dialog by its path of view names, so Build must have run on this scene's
        // popups layer.
        var popup = scene.Require(SceneValues.PopupsView + "/" + DeleteAccountView);
        popup.SetAsLastSibling();
        popup.SetActive(true);
    }

    // The reset dialog gets its e-mail field and a send button; its close button becomes "Cancel".
    private static void FillLostPassword(View lostPass)
    {
        var card = lostPass.Require("Card");
        float width = card.Rect.SizeDelta.X;
        // Only the height changes; the width read before is kept for the two half-width buttons
        // below.
        card.Rect.SizeDelta = new Vector2(width, 900);
        Ui.PlaceTop(card.Require("Message"), Theme.Margin + 120 + Theme.SmallGap, 200);

        var email = Ui.Input(card, "Email", "LABEL_EMAIL", "PH_EMAIL", ContentType.Email);
        // Places the block around the field, not the field alone. Its top is the message's top,
        // plus the message's height of 200, plus a gap, so a change to the message's placement
        // must be repeated here.
        Ui.PlaceTop(email.View.Parent!, Theme.Margin + 120 + Theme.SmallGap + 200 + Theme.Gap, Ui.FieldBlockHeight);
        email.TabIndex = 1;
        email.OnSubmit.AddListener(_ => UserManager.Instance.LostPassword(email));

        var close = card.Require("Close");
        close.GetComponent<Image>()!.Color = Theme.AccentSoft;
        var closeLabel = close.Require("Label");
        closeLabel.GetComponent<Text>()!.Color = Theme.Accent;
        closeLabel.GetComponent<DictionaryTextComponent>()!.Key = "BUTTON_CANCEL";
        // Two margins and the gap between the buttons come off before halving: with a width of
        // 900, margins of 40 and a gap of 20, each button would get 400.
        float half = (width - 2 * Theme.Margin - Theme.Gap) / 2;
        Ui.PlaceHalf(close, half, left: true);

        var send = Ui.PrimaryButton(card, "Send", "BTN_SEND_RESET");
        Ui.PlaceHalf(send.View, half, left: false);
        send.OnClick.AddListener(() => UserManager.Instance.LostPassword(email));
    }
}
