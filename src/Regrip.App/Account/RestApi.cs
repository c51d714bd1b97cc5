using System.Collections;
using Microsoft.Extensions.Logging;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Account;

/// <summary>
/// The application's only client of the backend: direct requests (frame tasks the caller starts,
/// the answer text handed to a callback) and the offline queue, kept in the secure store under
/// <see cref="REST_API_PREFS"/> and drained one entry at a time, oldest first, whenever the
/// connectivity probe finds a connection.
/// </summary>
public sealed class RestApi : SingletonBase<RestApi>
{
    public const string REST_API_PREFS = StoredKeys.REST_API_PREFS;

    /// <summary>The setting that holds the backend base address.</summary>
    public const string BackendUrlSetting = "BackendUrl";

    /// <summary>Title of the popups of failed direct requests.</summary>
    public const string ErrorTitle = "ERROR";

    /// <summary>Where an unreadable stored queue is kept (suffix to its key), so no entry is lost.</summary>
    public const string UNREADABLE_SUFFIX = StoredKeys.UNREADABLE_SUFFIX;

    /// <summary>Longest answer text shown in an error popup; longer texts are cut.</summary>
    public const int PopupTextLimit = 300;

    public const string ContentTypeHeader = "Content-Type";
    public const string AuthorizationHeader = "Authorization";
    public const string JsonContentType = "application/json";

    // Paths under the base address.
    public const string USER_REG_PATH = "1.0.0/user/registration";
    public const string USER_LOGIN_PATH = "1.0.0/user/login";
    public const string USER_SET_PERSONAL_DATA_PATH = "1.0.0/user/set-data";
    public const string USER_SICK_HEALTHY_HAND_PATH = "1.0.0/hand/create";
    public const string USER_FORGOT_PASS_PATH = "1.0.0/user/forgot-password";
    public const string USER_DAYLY_REQUEST_PATH = "1.0.0/game/create";
    public const string USER_GET_SICK_HEALTHY_HAND_PATH = "1.0.0/hand";
    public const string USER_GET_IMPROVEMENT_PATH = "1.0.0/game/improvement";
    public const string USER_GET_FEELING_PATH = "1.0.0/feeling/all";
    public const string USER_DELETE_ALL_PATH = "1.0.0/user/delete";
    public const string USER_ANGLES_PATH = "1.0.0/angle/create";
    public const string USER_GET_ANGLES_PATH = "1.0.0/angle/all";
    public const string USER_LOGOUT_PATH = "1.0.0/user/logout";
    public const string USER_GET_DAYS_PATH = "1.0.0/game/all";

    /// <summary>The backend base address (ends in "/"); empty when none usable is configured.</summary>
    public string WS_BASE { get; private set; } = "";

    public string USER_REG_WS => WS_BASE + USER_REG_PATH;
    public string USER_LOGIN_WS => WS_BASE + USER_LOGIN_PATH;
    public string USER_SET_PERSONAL_DATA_WS => WS_BASE + USER_SET_PERSONAL_DATA_PATH;
    public string USER_SICK_HEALTHY_HAND_WS => WS_BASE + USER_SICK_HEALTHY_HAND_PATH;
    public string USER_FORGOT_PASS => WS_BASE + USER_FORGOT_PASS_PATH;
    public string USER_DAYLY_REQUEST => WS_BASE + USER_DAYLY_REQUEST_PATH;
    public string USER_GET_SICK_HEALTHY_HAND_WS => WS_BASE + USER_GET_SICK_HEALTHY_HAND_PATH;
    public string USER_GET_IMPROVEMENT => WS_BASE + USER_GET_IMPROVEMENT_PATH;
    public string USER_GET_FEELING => WS_BASE + USER_GET_FEELING_PATH;
    public string USER_DELETE_ALL => WS_BASE + USER_DELETE_ALL_PATH;
    public string USER_ANGLES_WS => WS_BASE + USER_ANGLES_PATH;
    public string USER_GET_ANGLES_WS => WS_BASE + USER_GET_ANGLES_PATH;
    public string USER_LOGOUT_WS => WS_BASE + USER_LOGOUT_PATH;
    public string USER_GET_DAYS_WS => WS_BASE + USER_GET_DAYS_PATH;

    private readonly PendingUploads pendingUploads = new();
    private bool queueLoaded;

    // The stored queue is read on first use, or once the secure store has opened (a keyring answers
    // over D-Bus, which the first frame does not wait for), whichever comes first.
    private PendingUploads queue
    {
        get
        {
            if (!queueLoaded)
            {
                queueLoaded = true;
                LoadStoredQueue();
            }
            return pendingUploads;
        }
    }
    private FrameTask? retryTask;

    /// <summary>The queue in memory, oldest first.</summary>
    public RequestJSON requests => queue.Pending;

    /// <summary>Shown while a direct POST or PATCH or a drain is under way (set up in the scene).</summary>
    public View? loadingScreen;

    /// <summary>A drain has been requested (the probe is being asked) or is running.</summary>
    public bool currentlySending;

    /// <summary>Why nothing can be sent (no usable base address); null when the address is usable.</summary>
    public string? BackendProblem { get; private set; }

    // Signed-out tokens still carried by queued entries: ended once those entries have been answered.
    private readonly List<string> tokensToEnd = new();
    private string? backendProblemKey;
    private bool reportAtStart;
    private ILogger log = null!;

    protected override void OnAwake()
    {
        if (!ReferenceEquals(Instance, this)) return;
        log = Services.CreateLogger("RestApi");
        Scene.Quitting += FlushQueue;
        ConfigureBase(Services.Setting(BackendUrlSetting, ""));
        if (Services.Secure is not IPendingSecureStore { Opened.IsCompleted: false }) _ = queue;
    }

    private IEnumerator LoadQueueOnceOpened(Task opened)
    {
        while (!opened.IsCompleted && !queueLoaded) yield return null;
        _ = queue;
    }

    protected override void OnStarted()
    {
        if (!queueLoaded && Services.Secure is IPendingSecureStore opening) StartTask(LoadQueueOnceOpened(opening.Opened));
        // A wrong address is reported once, where the user sees it, before anything could be sent.
        if (reportAtStart && PopupManager.HasInstance)
            PopupManager.Instance.ShowPopup(LanguageSystem.Instance.GetValueByKey(backendProblemKey!));
    }

    protected override void OnDestroyed()
    {
        Scene.Quitting -= FlushQueue;
        base.OnDestroyed();
    }

    protected override void OnHidden()
    {
        // The drain's task stopped with this view: the flag must not stay set with no drain running.
        // The retry stopped too; the next request or explicit drain sends the entries.
        currentlySending = false;
        loadingScreen?.SetActive(false);
    }

    /// <inheritdoc cref="BackendAddress.IsAllowed"/>
    public static bool IsAllowedAddress(string? url, out string problem) => BackendAddress.IsAllowed(url, out problem);

    private void ConfigureBase(string setting)
    {
        var address = BackendAddress.FromSetting(setting);
        if (address.Problem == null)
        {
            WS_BASE = address.Base;
            return;
        }
        BackendProblem = address.Problem;
        backendProblemKey = address.ProblemKey;
        reportAtStart = address.ReportAtStart;
        if (address.ReportAtStart) log.LogError("Nothing will be sent: {Problem}", BackendProblem);
        else log.LogWarning("Nothing can be sent: {Problem}", BackendProblem);
    }

    /// <summary>Why a request to <paramref name="url"/> must not be sent, or null.</summary>
    private string? Refusal(string url)
    {
        if (BackendProblem != null) return BackendProblem;
        return IsAllowedAddress(url, out var problem) ? null : problem;
    }

    private string RefusalText() => LanguageSystem.Instance.GetValueByKey(backendProblemKey ?? "SERVER_ADDRESS_REFUSED");

    // ---- building requests -------------------------------------------------------------------

    /// <summary>A request with "Content-Type" = "application/json" only.</summary>
    public static RequestData JsonRequest(string _url, string _body = "")
        => new() { url = _url, body = _body, headers = [new HeaderData(ContentTypeHeader, JsonContentType)] };

    /// <summary>A request with "Content-Type" and then "Authorization" = "Bearer " + token (empty token: nothing after the space).</summary>
    public static RequestData AuthorisedRequest(string _url, string _body, string _token)
        => new()
        {
            token = _token ?? "",
            url = _url,
            body = _body,
            headers = [new HeaderData(ContentTypeHeader, JsonContentType), new HeaderData(AuthorizationHeader, "Bearer " + (_token ?? ""))],
        };

    private static HttpRequestSpec Spec(HttpVerb verb, RequestData r, string? url = null)
    {
        var headers = (r.headers ?? []).Where(h => h != null).Select(h => new KeyValuePair<string, string>(h.name ?? "", h.value ?? "")).ToList();
        return new HttpRequestSpec(verb, url ?? r.url ?? "", headers, verb == HttpVerb.Get ? null : r.body ?? "");
    }

    /// <inheritdoc cref="BackendAddress.QueuedPath"/>
    public string QueuedPath(string url) => BackendAddress.QueuedPath(WS_BASE, url);

    /// <inheritdoc cref="BackendAddress.QueuedUrl"/>
    public string QueuedUrl(string stored) => BackendAddress.QueuedUrl(WS_BASE, stored);

    /// <summary>
    /// Ends the session's token on the backend, best effort (the device forgets it either way). While
    /// queued entries still carry it, the call waits until the drain has had them answered.
    /// </summary>
    public void EndSession(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        if (requests.list.Any(r => Carries(r, token)))
        {
            if (!tokensToEnd.Contains(token)) tokensToEnd.Add(token);
            return;
        }
        StartTask(EndSessionTask(token));
    }

    private static bool Carries(RequestData r, string token) =>
        r.token == token || (r.headers ?? []).Any(h => h != null && h.name == AuthorizationHeader && h.value == "Bearer " + token);

    private IEnumerator EndSessionTask(string token)
    {
        var request = AuthorisedRequest(USER_LOGOUT_WS, "", token);
        if (Refusal(request.url) != null) yield break;
        var send = Services.Http.SendAsync(Spec(HttpVerb.Post, request));
        yield return send;
        if (send.Result.IsConnectionError)
            log.LogInformation("The signed-out session could not be ended on the backend ({Error}); it expires on its own", send.Result.ConnectionError);
    }

    private void EndWaitingSessions()
    {
        foreach (var token in tokensToEnd.Where(t => !requests.list.Any(r => Carries(r, t))).ToList())
        {
            tokensToEnd.Remove(token);
            StartTask(EndSessionTask(token));
        }
    }

    // ---- direct requests ---------------------------------------------------------------------

    /// <summary>One direct POST; <paramref name="_result"/> receives an answer that contains "{".</summary>
    public IEnumerator PostRequestTask(RequestData _request, Action<string>? _result = null) => SendWithBody(HttpVerb.Post, _request, _result);

    /// <summary>One direct PATCH; as <see cref="PostRequestTask"/>.</summary>
    public IEnumerator PatchRequestTask(RequestData _request, Action<string>? _result = null) => SendWithBody(HttpVerb.Patch, _request, _result);

    private IEnumerator SendWithBody(HttpVerb verb, RequestData request, Action<string>? result)
    {
        ShowLoading();
        var refusal = Refusal(request.url);
        if (refusal != null)
        {
            log.LogError("Not sent: {Problem}", refusal);
            PopupManager.Instance.ShowPopup(RefusalText(), ErrorTitle);
            HideLoading();
            yield break;
        }
        var send = Services.Http.SendAsync(Spec(verb, request));
        yield return send;
        var answer = send.Result;
        if (answer.IsConnectionError)
        {
            log.LogError("Error While Sending: {Error}", answer.ConnectionError);
            PopupManager.Instance.ShowPopup(answer.ConnectionError!, ErrorTitle);
            HideLoading();
            yield break;
        }
        if (answer.Body.Contains('{'))
        {
            try { result?.Invoke(answer.Body); }
            finally { HideLoading(); }
            yield break;
        }
        PopupManager.Instance.ShowPopup(PopupText(answer.Body), ErrorTitle);
        HideLoading();
    }

    /// <summary>One direct GET, without the loading view; <paramref name="_result"/> receives every answer, whatever its status.</summary>
    public IEnumerator GetRequestTask(RequestData _request, Action<string>? _result = null)
    {
        var refusal = Refusal(_request.url);
        if (refusal != null)
        {
            log.LogError("Error While Sending: {Problem}", refusal);
            yield break;
        }
        var send = Services.Http.SendAsync(Spec(HttpVerb.Get, _request));
        yield return send;
        var answer = send.Result;
        if (answer.IsConnectionError)
        {
            log.LogError("Error While Sending: {Error}", answer.ConnectionError);
            yield break;
        }
        _result?.Invoke(answer.Body);
    }

    // An empty answer says nothing to a user; a whole page would not fit a popup.
    private static string PopupText(string body)
    {
        if (string.IsNullOrWhiteSpace(body)) return LanguageSystem.Instance.GetValueByKey("SERVER_EMPTY_ANSWER");
        return body.Length > PopupTextLimit ? body[..PopupTextLimit] + "…" : body;
    }

    // ---- the offline queue -------------------------------------------------------------------

    /// <summary>
    /// Appends to the queue, hands the whole queue to its writer (off the main thread: <see cref="QueueStored"/>
    /// says when it is stored), and starts a drain unless one is requested or running, or the backend asked to wait.
    /// </summary>
    public void AddRequest(RequestData _newRequest)
    {
        _newRequest.url = QueuedPath(_newRequest.url);
        queue.Add(_newRequest);
        StoreQueue();
        SendingAllDataToServer();
    }

    /// <summary>Starts a drain unless one is requested or running, or the backend asked to wait (the scheduled retry sends then).</summary>
    public void SendingAllDataToServer()
    {
        if (!currentlySending && queue.MaySend(Clock.RealTime)) SendToServerIfPossible(shown: true);
    }

    /// <summary>A retry is scheduled: entries are waiting for a backend that could not take them.</summary>
    public bool RetryScheduled => retryTask is { IsDone: false };

    private void SendToServerIfPossible(bool shown)
    {
        currentlySending = true;
        StartTask(ProbeThenDrain(shown));
    }

    private IEnumerator ProbeThenDrain(bool shown)
    {
        var probe = InternetConnectionChecker.Instance;
        bool connected;
        while (true)
        {
            // The probe ignores a caller while it runs for someone else (also from inside its own
            // callback): wait for it to end, then ask for an answer of our own.
            if (probe.checking) yield return new WaitWhile(() => probe.checking);
            bool? answer = null;
            probe.CheckInternet(ok => answer = ok);
            while (answer == null && probe.checking) yield return null;
            if (answer is { } a)
            {
                connected = a;
                break;
            }
            // The probe ended without answering (its task was stopped): ask again next frame.
            yield return null;
        }
        if (!connected)
        {
            currentlySending = false;
            yield break;
        }
        StopTask(retryTask);
        if (shown) ShowLoading();
        yield return SendQueueTask(shown);
    }

    private IEnumerator SendQueueTask(bool shown)
    {
        while (true)
        {
            if (queue.IsEmpty)
            {
                StoreQueue();
                EndDrain(shown);
                EndWaitingSessions();
                yield break;
            }
            var entry = queue.First!;
            var url = QueuedUrl(entry.url);
            var refusal = Refusal(url);
            if (refusal != null)
            {
                // Kept for a later run with a usable address; never sent where it must not go.
                log.LogError("Error While Sending: {Problem}", refusal);
                EndDrain(shown);
                yield break;
            }
            var send = Services.Http.SendAsync(Spec(HttpVerb.Post, entry, url));
            yield return send;
            var answer = send.Result;
            var step = queue.Answered(answer, Clock.RealTime);
            switch (step.Verdict)
            {
                case DeliveryVerdict.Delivered:
                    Utils.Log("Queued entry answered: " + Utils.Redacted(answer.Body));
                    continue;
                case DeliveryVerdict.Refused:
                    KeepAside(entry, answer);
                    StoreQueue();
                    continue;
            }
            // The backend did not take it: it stays first, and the queue as it is now is stored, so
            // neither a restart nor a sign-out in the meantime loses it.
            if (answer.IsConnectionError) log.LogError("Error While Sending: {Error}", answer.ConnectionError);
            else log.LogWarning("The backend could not take a queued entry now (HTTP {Status}); {Count} entries wait", answer.Status, queue.Pending.list.Count);
            log.LogInformation("Next try of the queue in {Seconds:0.#} s (failure {Failures} in a row)", step.Wait.TotalSeconds, queue.Failures);
            StoreQueue();
            EndDrain(shown);
            ScheduleRetry(step.Wait);
            if (answer.IsConnectionError && shown) UIManager.Instance.ShowScreen(ScreenType.MENU);
            yield break;
        }
    }

    private void EndDrain(bool shown)
    {
        currentlySending = false;
        if (shown) HideLoading();
    }

    private void ScheduleRetry(TimeSpan wait)
    {
        StopTask(retryTask);
        retryTask = StartTask(RetryAfter(wait));
    }

    // A retry drains in the background: no loading view over what the patient is doing.
    private IEnumerator RetryAfter(TimeSpan wait)
    {
        yield return new WaitForRealSeconds((float)wait.TotalSeconds);
        if (!currentlySending && !queue.IsEmpty) SendToServerIfPossible(shown: false);
    }

    /// <summary>Keeps a refused entry on the device, without its token, and logs why.</summary>
    private void KeepAside(RequestData entry, HttpResult answer)
    {
        var message = ServerAnswer.Read<ErrorResponse>(answer.Body) is { Outcome: AnswerOutcome.Failed } failed ? failed.Message : "";
        log.LogError("The backend refused a queued entry for good (HTTP {Status}, {Path}): {Message}; it is kept on this device under {Key}",
            answer.Status, QueuedPath(entry.url), message.Length > 0 ? message : Utils.Redacted(answer.Body), RefusedUploads.REFUSED_UPLOADS);
        var store = Services.KeyValue;
        if (!RefusedUploads.TryLoad(store, out var kept))
        {
            // An unreadable record is moved aside, never overwritten.
            StoreGuard.Write(Services, "refused uploads", () => store.SetString(RefusedUploads.REFUSED_UPLOADS + UNREADABLE_SUFFIX, store.GetString(RefusedUploads.REFUSED_UPLOADS)));
        }
        kept.list.Add(new RefusedUpload
        {
            url = QueuedPath(entry.url),
            body = entry.body ?? "",
            status = answer.Status,
            message = message,
            refusedAt = Clock.Now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
        });
        var json = JsonRecord.Serialize(kept);
        StoreGuard.Write(Services, "refused uploads", () => store.SetString(RefusedUploads.REFUSED_UPLOADS, json));
    }

    // The queue is written on the thread pool (a keyring answers over D-Bus); a program that is
    // quitting waits for it, so a clean exit keeps every entry.
    private void StoreQueue()
    {
        Writer.Store(requests);
        if (Scene.QuitRequested) FlushQueue();
    }

    private QueueWriter Writer => writer ??= new QueueWriter(Services.Secure, REST_API_PREFS, log);
    private QueueWriter? writer;

    /// <summary>Completes once the queue as it is now is in the secure store: an added entry counts as queued from then on.</summary>
    public Task QueueStored => writer?.Stored ?? Task.CompletedTask;

    /// <summary>
    /// Removes the stored queue (the sign-out: the credential is gone when it returns). The writes
    /// under way land first, or one of them would store it again.
    /// </summary>
    public void RemoveStoredQueue()
    {
        FlushQueue();
        Services.Secure.Remove(REST_API_PREFS);
    }

    /// <summary>Waits for the queue's writes (at exit, at the sign-out); logs when the secure store does not answer in time.</summary>
    public void FlushQueue()
    {
        if (writer == null || writer.Flush(FlushLimit)) return;
        log.LogError("The offline queue could not be stored within {Seconds} s: entries added since its last write are not kept", FlushLimit.TotalSeconds);
    }

    /// <summary>How long an exit or a sign-out waits for the secure store to take the queue.</summary>
    public static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(10);

    private void LoadStoredQueue()
    {
        string? text;
        try { text = Services.Secure.Get(REST_API_PREFS); }
        catch (Exception ex)
        {
            log.LogError("The stored offline queue could not be read: {Error}", ex.Message);
            return;
        }
        if (text == null) return;
        if (JsonRecord.TryDeserialize<RequestJSON>(text, out var stored, out var error))
        {
            queue.Replace(stored);
            return;
        }
        // Kept aside (it holds tokens, so in the secure store), so the next store does not overwrite it.
        log.LogError("The stored offline queue is not readable ({Error}); its text is kept under {Backup}", error, REST_API_PREFS + UNREADABLE_SUFFIX);
        Services.Secure.Set(REST_API_PREFS + UNREADABLE_SUFFIX, text);
        Services.Secure.Remove(REST_API_PREFS);
        if (PopupManager.HasInstance) PopupManager.Instance.StoredDataUnreadable();
    }

    private void ShowLoading()
    {
        if (loadingScreen == null) return;
        loadingScreen.SetAsLastSibling();
        loadingScreen.SetActive(true);
    }

    // Shared by every request and the drain: the first of overlapping ones to end hides it.
    private void HideLoading() => loadingScreen?.SetActive(false);
}
