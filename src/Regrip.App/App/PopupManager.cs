using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App;

/// <summary>Opens the message popups; their own buttons close them (except <see cref="lostPass"/>).</summary>
public sealed class PopupManager : SingletonBase<PopupManager>
{
    public View popupObj = null!;
    public Text popupTitle = null!;
    public Text popupMessage = null!;
    public View skipObj = null!;
    public View noInternetObj = null!;
    public View lostPass = null!;
    public View finishedPopup = null!;
    public View signOut = null!;

    /// <summary>Where the therapist's report went, with the ways to open it.</summary>
    public Report.ReportPopup? reportPopup;

    /// <summary>Starts sending the offline queue before the sign-out confirmation (set once the REST client exists).</summary>
    public Action? sendingAllDataToServer;

    public void ShowPopup(string _message) => ShowPopup(_message, LanguageSystem.Instance.GetValueByKey("WARNING"));

    public void ShowPopup(string _message, string _title)
    {
        popupTitle.Value = _title;
        popupMessage.Value = _message;
        Open(popupObj);
    }

    public void NoInternet() => Open(noInternetObj);

    private bool unreadableNoticeDue;

    /// <summary>
    /// A stored record could not be read and was set aside. Says so once, a frame later (records
    /// are read while the scene is still being built), unless another message is already open.
    /// </summary>
    public void StoredDataUnreadable()
    {
        if (unreadableNoticeDue) return;
        unreadableNoticeDue = true;
        StartTask(ShowUnreadableNotice());
    }

    private System.Collections.IEnumerator ShowUnreadableNotice()
    {
        yield return null;
        unreadableNoticeDue = false;
        if (popupObj.ActiveSelf) yield break;
        ShowPopup(LanguageSystem.Instance.GetValueByKey("STORED_DATA_UNREADABLE"));
    }

    public void HideLostPasswordObj() => lostPass.SetActive(false);

    public void ShowFinishedPopup() => Open(finishedPopup);

    /// <summary>The finished popup with a message that says what the day held (a key of the dictionary).</summary>
    public void ShowFinishedPopup(string _messageKey)
    {
        var message = finishedPopup.Find("Card/Message")?.GetComponent<Localization.DictionaryTextComponent>();
        if (message != null)
        {
            message.Key = _messageKey;
            message.UpdateText();
        }
        Open(finishedPopup);
    }

    /// <summary>Bound to the sign-out button: asks the probe, then shows the confirmation or the no-internet popup.</summary>
    public void SignOut()
    {
        InternetConnectionChecker.Instance.CheckInternet(connected =>
        {
            if (!connected)
            {
                NoInternet();
                return;
            }
            sendingAllDataToServer?.Invoke();
            Open(signOut);
        });
    }

    // The popup opened last is drawn above the others.
    private static void Open(View popup)
    {
        popup.SetAsLastSibling();
        popup.SetActive(true);
    }
}
