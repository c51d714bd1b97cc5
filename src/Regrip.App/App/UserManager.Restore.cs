using Microsoft.Extensions.Logging;
using Regrip.App.Account;
using Regrip.App.Localization;
using Regrip.App.Tracking;
using Regrip.Platform.Json;

namespace Regrip.App;

/// <summary>
/// The restore after a login (hand range record, best improvements, feelings, one after the
/// other, each stored, then the screen choice) and the upload of the hand range record.
/// </summary>
public sealed partial class UserManager
{
    // Set when a cache step of the running restore could not read its answer; reported once at the end.
    private bool restoreIncomplete;

    /// <summary>Starts the restore chain; called by the login answer handler.</summary>
    public void LoadHealthyAndSickHandAfterLogin()
    {
        restoreIncomplete = false;
        var rest = RestApi.Instance;
        StartTask(rest.GetRequestTask(AuthorisedRequest(rest.USER_GET_SICK_HEALTHY_HAND_WS, ""), OnHandRestored));
    }

    private void OnHandRestored(string _text)
    {
        var answer = ServerAnswer.Read<BasicMeasuredData>(_text);
        if (answer.Outcome == AnswerOutcome.Failed)
        {
            PopupManager.Instance.ShowPopup(answer.Message);
            return;
        }
        Utils.Log("USER_GET_SICK_HEALTHY_HAND_WS -> " + Utils.Redacted(_text));
        if (answer.Outcome == AnswerOutcome.Unreadable)
        {
            // Without the hand record the screen cannot be chosen, and guessing "not measured" would
            // make the user measure again and overwrite the backend's record: stop, keep the local
            // record, and say so, so the user can sign in again.
            LogUnreadable("hand range record", answer.Message, _text);
            PopupManager.Instance.ShowPopup(LanguageSystem.Instance.GetValueByKey("RESTORE_FAILED"));
            return;
        }
        basicHandData = answer.Record!;
        Services.KeyValue.SetString(HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(basicHandData));
        LoadMeasuredBest();
    }

    /// <summary>Second step of the restore: the best improvements.</summary>
    public void LoadMeasuredBest()
    {
        var rest = RestApi.Instance;
        StartTask(rest.GetRequestTask(AuthorisedRequest(rest.USER_GET_IMPROVEMENT, ""), OnImprovementsRestored));
    }

    private void OnImprovementsRestored(string _text)
    {
        Utils.Log("USER_GET_IMPROVEMENT -> " + Utils.Redacted(_text));
        var answer = ServerAnswer.Read<BestImprovementResponse>(_text);
        if (answer.Outcome == AnswerOutcome.Failed)
        {
            PopupManager.Instance.ShowPopup(answer.Message);
            return;
        }
        if (answer.Outcome == AnswerOutcome.Unreadable)
        {
            // A cache only: the local values stay and the restore goes on.
            LogUnreadable("best improvements", answer.Message, _text);
            restoreIncomplete = true;
        }
        else
        {
            improvedData = answer.Record!;
            improvedData.Save(Services.KeyValue);
        }
        LoadFeelings();
    }

    /// <summary>Third step of the restore: the feelings; ends with the screen choice.</summary>
    public void LoadFeelings()
    {
        var rest = RestApi.Instance;
        StartTask(rest.GetRequestTask(AuthorisedRequest(rest.USER_GET_FEELING, ""), OnFeelingsRestored));
    }

    private void OnFeelingsRestored(string _text)
    {
        Utils.Log("USER_GET_FEELING -> " + Utils.Redacted(_text));
        var answer = ServerAnswer.Read(_text, Feeling.Parse);
        if (answer.Outcome == AnswerOutcome.Failed)
        {
            PopupManager.Instance.ShowPopup(answer.Message);
            return;
        }
        if (answer.Outcome == AnswerOutcome.Unreadable)
        {
            LogUnreadable("feelings", answer.Message, _text);
            restoreIncomplete = true;
        }
        else
        {
            questionareData.feelingDatas.Clear();
            foreach (var numbers in answer.Record!.feelings)
                questionareData.feelingDatas.Add(new FeelingData { feelingNumbers = (int[])numbers.Clone() });
            questionareData.Save(Services.KeyValue);
        }
        LoadAngles();
    }

    /// <summary>Fourth step of the restore: every run's joint angles; ends with the screen choice.</summary>
    public void LoadAngles()
    {
        var rest = RestApi.Instance;
        StartTask(rest.GetRequestTask(AuthorisedRequest(rest.USER_GET_ANGLES_WS, ""), OnAnglesRestored));
    }

    private void OnAnglesRestored(string _text)
    {
        var answer = ServerAnswer.Read<AngleRecords>(_text);
        // Angles are a cache of the runs: a refusal (a backend without them) or an unreadable
        // answer keeps the local ones, and the restore goes on to the screen choice.
        if (answer.Outcome != AnswerOutcome.Success)
        {
            LogUnreadable("angles", answer.Message, _text);
            restoreIncomplete = true;
        }
        else if (Exercises.AngleHistory.HasInstance) Exercises.AngleHistory.Instance.Restore(answer.Record!);
        EvaluateData();
        if (restoreIncomplete)
            PopupManager.Instance.ShowPopup(LanguageSystem.Instance.GetValueByKey("RESTORE_INCOMPLETE"));
        restoreIncomplete = false;
    }

    /// <summary>Stores the hand range record and uploads the same JSON, when either hand is measured.</summary>
    public void SaveHealthyAndSickHandData()
    {
        if (!basicHandData.healthyHand.isMeasured && !basicHandData.sickHand.isMeasured) return;
        var json = JsonRecord.Serialize(basicHandData);
        Utils.Log("SAVING MEASURED DATA -> " + Utils.Redacted(json));
        // Uploaded even when the device refuses it: the backend's copy comes back at the next login.
        StoreGuard.Write(Services, "hand range record", () => Services.KeyValue.SetString(HEALTY_HAND_PLAYER_PREFS, json));
        var rest = RestApi.Instance;
        StartTask(rest.PostRequestTask(AuthorisedRequest(rest.USER_SICK_HEALTHY_HAND_WS, json), OnHandUploaded));
    }

    private void OnHandUploaded(string _text)
    {
        var answer = ServerAnswer.Read<ErrorResponse>(_text);
        switch (answer.Outcome)
        {
            case AnswerOutcome.Failed:
                PopupManager.Instance.ShowPopup(answer.Message);
                break;
            case AnswerOutcome.Unreadable:
                // The record is stored on the device; the next measurement sends it whole again.
                LogUnreadable("hand upload answer", answer.Message, _text);
                PopupManager.Instance.ShowPopup(LanguageSystem.Instance.GetValueByKey("SERVER_ANSWER_UNREADABLE"));
                break;
            default:
                Utils.Log("SAVING DONE -> " + Utils.Redacted(_text));
                break;
        }
    }

    private RequestData AuthorisedRequest(string _url, string _body) => RestApi.AuthorisedRequest(_url, _body, currentUserData.token);

    private void LogUnreadable(string what, string reason, string text)
        => log.LogError("The backend's answer for the {What} could not be read ({Reason}): {Answer}", what, reason, Utils.Redacted(text));
}
