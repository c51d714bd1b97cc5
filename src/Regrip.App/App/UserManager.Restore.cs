using Microsoft.Extensions.Logging;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Tracking;
using Regrip.Platform.Json;

namespace Regrip.App;

/// <summary>
/// The restore after a login (hand range record, best improvements, the day records with the
/// questionnaires, the angles, one after the other, each stored, then the screen choice), the
/// catch-up at launch with what another device added, and the upload of the hand range record.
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
        LoadDays(afterLogin: true);
    }

    /// <summary>
    /// Third step of the restore (and the first of a catch-up at launch): the day records the
    /// backend stored or replaced since the version this device keeps. After a sign-in every day
    /// comes; a catch-up asks only for what another device added since.
    /// </summary>
    public void LoadDays(bool afterLogin)
    {
        var rest = RestApi.Instance;
        long since = afterLogin ? 0 : RestoreVersions.Load(Services.KeyValue).days;
        StartTask(rest.GetRequestTask(AuthorisedRequest(rest.USER_GET_DAYS_WS + "?since=" + since, ""), text => OnDaysRestored(text, afterLogin)));
    }

    private void OnDaysRestored(string _text, bool afterLogin)
    {
        var answer = ServerAnswer.Read<DayRecords>(_text);
        if (answer.Outcome != AnswerOutcome.Success)
        {
            // A backend of an earlier version has no day download: after a sign-in the feelings come
            // back alone, as they did; a catch-up just waits for the next start.
            log.LogInformation("The day records could not be downloaded ({Outcome}: {Reason})", answer.Outcome, answer.Message);
            if (afterLogin) LoadFeelings();
            return;
        }
        var days = answer.Record!;
        foreach (var day in days.days) day?.Normalize();
        DayRestore.Apply(days.days, this, Services, whole: afterLogin);
        KeepVersion(v => v.days = days.version);
        LoadAngles(afterLogin);
    }

    /// <summary>The restore's step for a backend without day records: the feelings, then the angles.</summary>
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
        LoadAngles(afterLogin: true);
    }

    /// <summary>
    /// Last step: the runs' joint angles changed since the version kept (all of them after a sign-in);
    /// after a sign-in it ends with the screen choice.
    /// </summary>
    public void LoadAngles(bool afterLogin)
    {
        var rest = RestApi.Instance;
        long since = afterLogin ? 0 : RestoreVersions.Load(Services.KeyValue).angles;
        StartTask(rest.GetRequestTask(AuthorisedRequest(rest.USER_GET_ANGLES_WS + "?since=" + since, ""), text => OnAnglesRestored(text, afterLogin)));
    }

    private void OnAnglesRestored(string _text, bool afterLogin)
    {
        // A backend without versions answers every run in the first form: it reads the same, version 0.
        var answer = ServerAnswer.Read<AngleChanges>(_text);
        // Angles are a cache of the runs: a refusal (a backend without them) or an unreadable
        // answer keeps the local ones, and the restore goes on to the screen choice.
        if (answer.Outcome != AnswerOutcome.Success)
        {
            LogUnreadable("angles", answer.Message, _text);
            restoreIncomplete = afterLogin;
        }
        else
        {
            var changes = answer.Record!;
            if (Exercises.AngleHistory.HasInstance)
            {
                if (afterLogin) Exercises.AngleHistory.Instance.Restore(new AngleRecords { angles = changes.angles });
                else Exercises.AngleHistory.Instance.Merge(changes.angles);
            }
            KeepVersion(v => v.angles = changes.version);
        }
        if (!afterLogin) return;
        EvaluateData();
        if (restoreIncomplete)
            PopupManager.Instance.ShowPopup(LanguageSystem.Instance.GetValueByKey("RESTORE_INCOMPLETE"));
        restoreIncomplete = false;
    }

    // Stored only when it moved: a catch-up that found nothing new writes nothing.
    private void KeepVersion(Action<RestoreVersions> set)
    {
        var versions = RestoreVersions.Load(Services.KeyValue);
        var before = (versions.days, versions.angles);
        set(versions);
        if ((versions.days, versions.angles) != before)
            StoreGuard.Write(Services, "restore versions", () => versions.Save(Services.KeyValue));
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
