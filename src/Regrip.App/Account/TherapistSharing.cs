using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Regrip.App.Localization;
using Regrip.Platform.Json;

namespace Regrip.App.Account;

/// <summary>
/// "Share my progress with my therapist": the patient enters the therapist's invite code, sees the
/// therapist's name and clinic, and agrees; ends the sharing at any time; reads who looked at their
/// data. The backend's answer (the therapist, the plan adjustments, the views) is kept under
/// "THERAPIST_LINK" and, while a sharing runs, fetched again at each contact (the menu's showing, at
/// most once a minute), so a switched-off exercise and the therapist's note hold offline too. Without
/// a sharing nothing changes.
/// </summary>
public sealed class TherapistSharing : SingletonBase<TherapistSharing>
{
    public const string THERAPIST_LINK = StoredKeys.THERAPIST_LINK;
    public const string LINK_PATH = "1.0.0/link";
    public const string PREVIEW_PATH = "1.0.0/link/preview";
    public const string ACCEPT_PATH = "1.0.0/link/accept";
    public const string END_PATH = "1.0.0/link/end";

    /// <summary>Seconds between two fetches of the sharing's state.</summary>
    public const float RefreshSeconds = 60;

    public LinkStatus status = new();

    /// <summary>The therapist of the code being looked at, before the patient agrees.</summary>
    public TherapistInfo? preview;

    /// <summary>The code that <see cref="preview"/> belongs to.</summary>
    public string previewCode = "";

    /// <summary>Called whenever the state or the preview changed (the screen redraws).</summary>
    public Action? changed;

    private double lastRefresh = double.NegativeInfinity;
    private bool refreshing;
    private ILogger log = null!;

    protected override void OnCreated()
    {
        base.OnCreated();
        log = Services.CreateLogger(nameof(TherapistSharing));
        Load();
    }

    public void Load()
    {
        status = new LinkStatus();
        var store = Services.KeyValue;
        if (store.HasKey(THERAPIST_LINK) && JsonRecord.TryDeserialize<LinkStatus>(store.GetString(THERAPIST_LINK), out var read, out _))
            status = Normalised(read);
    }

    private static LinkStatus Normalised(LinkStatus s)
    {
        s.therapist ??= new TherapistInfo();
        s.offExercises ??= [];
        s.note ??= "";
        s.views = (s.views ?? new()).Where(v => v != null).ToList();
        return s;
    }

    /// <summary>The therapist switched this exercise (1-10) off: not offered, not counted as missed.</summary>
    public bool IsOff(int exerciseNumber) => status.linked && status.offExercises.Contains(exerciseNumber);

    /// <summary>The therapist's note for the menu, or "" without a live sharing.</summary>
    public string Note => status.linked ? status.note.Trim() : "";

    public void Clear()
    {
        status = new LinkStatus();
        preview = null;
        previewCode = "";
        lastRefresh = double.NegativeInfinity;
        changed?.Invoke();
    }

    private static string Token => UserManager.HasInstance ? UserManager.Instance.currentUserData.token ?? "" : "";

    private string Url(string path) => RestApi.Instance.WS_BASE + path;

    /// <summary>
    /// Fetches the state of a running sharing unless it was fetched within the last minute (the menu
    /// calls it each time it is shown). A program that never shared asks nothing: its requests stay as
    /// they were; the sharing screen asks when it is opened.
    /// </summary>
    public void RefreshIfDue()
    {
        if (!status.linked || refreshing || Token.Length == 0 || !RestApi.HasInstance || Clock.RealTime - lastRefresh < RefreshSeconds) return;
        StartTask(RefreshTask());
    }

    public IEnumerator RefreshTask()
    {
        if (Token.Length == 0) yield break;
        refreshing = true;
        lastRefresh = Clock.RealTime;
        try
        {
            string? body = null;
            yield return RestApi.Instance.GetRequestTask(RestApi.AuthorisedRequest(Url(LINK_PATH), "", Token), text => body = text);
            // Offline or refused: the kept state holds until the next contact.
            if (body != null) Take(body, quiet: true);
        }
        finally { refreshing = false; }
    }

    /// <summary>Looks the code up: the therapist's name and clinic, shown before the patient agrees.</summary>
    public IEnumerator PreviewTask(string code)
    {
        preview = null;
        previewCode = "";
        code = (code ?? "").Trim();
        if (code.Length == 0)
        {
            PopupManager.Instance.ShowPopup(LanguageSystem.Instance.GetValueByKey("SHARING_CODE_EMPTY"));
            yield break;
        }
        var request = RestApi.AuthorisedRequest(Url(PREVIEW_PATH), JsonRecord.Serialize(new InviteCodeRequest { code = code }), Token);
        yield return RestApi.Instance.PostRequestTask(request, text =>
        {
            var answer = ServerAnswer.Read<TherapistInfo>(text);
            if (!answer.IsSuccess)
            {
                PopupManager.Instance.ShowPopup(AnswerText(answer.Outcome, answer.Message));
                return;
            }
            preview = answer.Record!;
            previewCode = code;
            changed?.Invoke();
        });
    }

    /// <summary>The patient agrees to the previewed therapist: the code is used and the sharing begins.</summary>
    public IEnumerator AcceptTask()
    {
        if (preview == null || previewCode.Length == 0) yield break;
        var request = RestApi.AuthorisedRequest(Url(ACCEPT_PATH), JsonRecord.Serialize(new InviteCodeRequest { code = previewCode }), Token);
        yield return RestApi.Instance.PostRequestTask(request, text =>
        {
            if (Take(text, quiet: false))
            {
                preview = null;
                previewCode = "";
                changed?.Invoke();
            }
        });
    }

    /// <summary>Ends the sharing: the therapist's access ends with the backend's answer.</summary>
    public IEnumerator EndTask()
    {
        var request = RestApi.AuthorisedRequest(Url(END_PATH), "{}", Token);
        yield return RestApi.Instance.PostRequestTask(request, text =>
        {
            if (Take(text, quiet: false) && !status.linked)
                PopupManager.Instance.ShowPopup(LanguageSystem.Instance.GetValueByKey("SHARING_ENDED"));
        });
    }

    private bool Take(string text, bool quiet)
    {
        var answer = ServerAnswer.Read<LinkStatus>(text);
        if (!answer.IsSuccess)
        {
            log.LogWarning("The sharing's state was not taken: {Outcome}", answer.Outcome);
            if (!quiet) PopupManager.Instance.ShowPopup(AnswerText(answer.Outcome, answer.Message));
            return false;
        }
        status = Normalised(answer.Record!);
        var json = JsonRecord.Serialize(status);
        StoreGuard.Write(Services, "therapist link", () => Services.KeyValue.SetString(THERAPIST_LINK, json));
        changed?.Invoke();
        return true;
    }

    private static string AnswerText(AnswerOutcome outcome, string message) =>
        outcome == AnswerOutcome.Failed ? message : LanguageSystem.Instance.GetValueByKey("SERVER_ANSWER_UNREADABLE");

    /// <summary>The views as lines for the screen: local date and time, who, what.</summary>
    public IEnumerable<string> ViewLines(int max)
    {
        foreach (var v in status.views.Take(max))
        {
            var when = DateTimeOffset.TryParse(v.at, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
                ? at.ToLocalTime().ToString("yyyy.MM.dd HH:mm", CultureInfo.InvariantCulture) : v.at;
            yield return when + "  " + v.therapist + ": " + WhatText(v.what);
        }
    }

    private static string WhatText(string what) => what switch
    {
        "patient list" => LanguageSystem.Instance.GetValueByKey("SHARING_VIEW_LIST"),
        "patient page" => LanguageSystem.Instance.GetValueByKey("SHARING_VIEW_PAGE"),
        "PDF report" or "CSV report" => LanguageSystem.Instance.GetValueByKey("SHARING_VIEW_REPORT"),
        "plan adjusted" => LanguageSystem.Instance.GetValueByKey("SHARING_VIEW_PLAN"),
        _ => what,
    };
}
