using Microsoft.Extensions.Logging;
using Regrip.App.Account;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App;

/// <summary>
/// Owns the session record, the hand range record and the progress caches. This file holds the
/// session part: the start at launch, <see cref="Load"/>, <see cref="EvaluateData"/>,
/// <see cref="LogOut"/>, <see cref="Quit"/> and the storage rule for the credentials.
/// </summary>
public sealed partial class UserManager : SingletonBase<UserManager>
{
    // The stored names, from their one home.
    public const string USER_PLAYER_PREFS = StoredKeys.USER_PLAYER_PREFS;
    public const string HEALTY_HAND_PLAYER_PREFS = StoredKeys.HEALTY_HAND_PLAYER_PREFS;
    public const string BEST_IMPROVED = StoredKeys.BEST_IMPROVED;
    public const string FEELING_DATA = StoredKeys.FEELING_DATA;
    public const string FEELING_RECENT = StoredKeys.FEELING_RECENT;
    public const string USER_TOKEN = StoredKeys.USER_TOKEN;
    public const string REST_API_PREFS = StoredKeys.REST_API_PREFS;
    public const string UNREADABLE_SUFFIX = StoredKeys.UNREADABLE_SUFFIX;

    public UserData currentUserData = new();
    private QuestionnaireData? feelings;
    private RecentFeelings? recentFeelings;
    // The caches are the store's once the session start reached them (a session with a hand record).
    private bool feelingsStored;

    /// <summary>Every answered questionnaire: read from the store when first asked (the journey, the report, a new answer), not at start.</summary>
    public QuestionnaireData questionareData
    {
        get => feelings ??= feelingsStored ? ReadFeelings() : new QuestionnaireData();
        set => feelings = value;
    }

    /// <summary>What the menu's feelings chart shows: from the whole record once it is read, else the summary the start read.</summary>
    public RecentFeelings RecentFeelings => feelings != null ? RecentFeelings.Of(feelings) : recentFeelings ?? new RecentFeelings();
    public BasicMeasuredData basicHandData = new();
    public BestImprovementResponse improvedData = new();

    private ILogger log = null!;

    private float nextStoreRetry;

    protected override void OnAwake()
    {
        log = Services.CreateLogger("UserManager");
        if (ReferenceEquals(Instance, this)) Scene.Quitting += StoreRefusedWritesAtExit;
    }

    protected override void OnDestroyed()
    {
        Scene.Quitting -= StoreRefusedWritesAtExit;
        base.OnDestroyed();
    }

    // A store that refused writes (full disk, locked file) is asked again now and then while the program runs.
    protected override void OnTick()
    {
        if (StoreGuard.PendingCount == 0 || Scene.Clock.RealTime < nextStoreRetry) return;
        nextStoreRetry = (float)Scene.Clock.RealTime + StoreGuard.RetryInterval;
        StoreGuard.RetryPending(Services);
    }

    /// <summary>The exit hook of the stores: writes what the store refused while the program ran.</summary>
    public void StoreRefusedWritesAtExit()
    {
        if (StoreGuard.PendingCount == 0) return;
        if (!StoreGuard.RetryPending(Services))
            log.LogError("{Count} records could not be stored before exit: the store still refuses writes", StoreGuard.PendingCount);
    }

    /// <summary>Session start: runs once, after every component of the scene has been created.</summary>
    protected override void OnStarted()
    {
        if (Services.KeyValue.HasKey(USER_PLAYER_PREFS))
        {
            Load();
            return;
        }
        CheckConnectionForSignedOutUser();
    }

    private void CheckConnectionForSignedOutUser()
    {
        InternetConnectionChecker.Instance.CheckInternet(connected =>
        {
            if (!connected) PopupManager.Instance.NoInternet();
        });
    }

    /// <summary>Restores the session from the key-value store and selects the first screen.</summary>
    public void Load()
    {
        var store = Services.KeyValue;
        var stored = ReadUserRecord();
        if (stored == null)
        {
            // The session could not be read: the user starts signed out and is asked to sign in again.
            currentUserData = new UserData();
            UIManager.Instance.ShowScreen(ScreenType.LOGIN_REGISTER);
            PopupManager.Instance.ShowPopup(Localization.LanguageSystem.Instance.GetValueByKey("SESSION_UNREADABLE"));
            CheckConnectionForSignedOutUser();
            return;
        }
        currentUserData = stored;
        Utils.Log("LOADING USER -> " + Utils.Redacted(JsonRecord.Serialize(currentUserData.WithoutCredentials())));

        if (!store.HasKey(HEALTY_HAND_PLAYER_PREFS))
        {
            UIManager.Instance.ShowScreen(ScreenType.LOGIN_MESUREMENT);
            return;
        }
        var handJson = store.GetString(HEALTY_HAND_PLAYER_PREFS);
        Utils.Log("LOADING MEASURED DATA -> " + Utils.Redacted(handJson));
        if (JsonRecord.TryDeserialize<BasicMeasuredData>(handJson, out var hands, out var error))
            basicHandData = hands;
        else
        {
            KeepUnreadable(HEALTY_HAND_PLAYER_PREFS, handJson, error, secret: false);
            basicHandData = new BasicMeasuredData();
        }
        LoadRecentFeelings(store);
        LoadCache(BEST_IMPROVED, () => improvedData.Load(store));
        EvaluateData();
        // What another device added since this one last asked (its days and angles) comes back quietly.
        if (currentUserData.token.Length > 0 && Account.RestApi.HasInstance && Account.RestApi.Instance.BackendProblem == null) LoadDays(afterLogin: false);
    }

    /// <summary>
    /// Reads the session record, applying the credential rule: the token comes from the secure
    /// store; a record from an earlier version that still carries a token or a password is
    /// rewritten without them (the token moves to the secure store first). Null when unreadable.
    /// </summary>
    private UserData? ReadUserRecord()
    {
        var store = Services.KeyValue;
        var json = store.GetString(USER_PLAYER_PREFS);
        if (!JsonRecord.TryDeserialize<UserData>(json, out var record, out var error))
        {
            // The text may hold credentials of an earlier version: it is kept in the secure store only.
            KeepUnreadable(USER_PLAYER_PREFS, json, error, secret: true);
            return null;
        }
        bool rewrite = false;
        if (record.token.Length > 0)
        {
            Services.Secure.Set(USER_TOKEN, record.token);
            rewrite = true;
        }
        if (record.password.Length > 0) rewrite = true;
        record.password = "";
        record.token = Services.Secure.Get(USER_TOKEN) ?? "";
        if (rewrite)
        {
            store.SetString(USER_PLAYER_PREFS, JsonRecord.Serialize(record.WithoutCredentials()));
            log.LogInformation("The stored session record was rewritten without credentials");
        }
        return record;
    }

    /// <summary>
    /// Stores <see cref="currentUserData"/>: the token into the secure store (an empty token removes
    /// a stored one, so no earlier session's token outlives its record), the JSON without token and password.
    /// </summary>
    public void StoreUserData()
    {
        if (currentUserData.token.Length > 0) Services.Secure.Set(USER_TOKEN, currentUserData.token);
        else Services.Secure.Remove(USER_TOKEN);
        StoreGuard.Write(Services, "session record", () => Services.KeyValue.SetString(USER_PLAYER_PREFS, JsonRecord.Serialize(currentUserData.WithoutCredentials())));
    }

    // The start reads the chart's summary only; a store without one (an earlier version's, or a
    // summary that cannot be read) reads the whole record once and is given it.
    private void LoadRecentFeelings(IKeyValueStore store)
    {
        feelings = null;
        recentFeelings = null;
        feelingsStored = true;
        if (store.HasKey(FEELING_RECENT) && JsonRecord.TryDeserialize<RecentFeelings>(store.GetString(FEELING_RECENT), out var recent, out _))
        {
            recentFeelings = recent;
            return;
        }
        if (!store.HasKey(FEELING_DATA)) return;
        var all = questionareData;
        // Set aside as unreadable, it has nothing to summarise.
        if (!store.HasKey(FEELING_DATA)) return;
        var json = JsonRecord.Serialize(RecentFeelings.Of(all));
        StoreGuard.Write(Services, "feelings", () => store.SetString(FEELING_RECENT, json));
    }

    private QuestionnaireData ReadFeelings()
    {
        var read = new QuestionnaireData();
        LoadCache(FEELING_DATA, () => read.Load(Services.KeyValue));
        return read;
    }

    private void LoadCache(string key, Action load)
    {
        try { load(); }
        catch (JsonRecordException ex)
        {
            KeepUnreadable(key, Services.KeyValue.GetString(key), ex.Message, secret: false);
        }
    }

    // Moves an unreadable record aside as its exact bytes (never its text into a log line), so it is
    // not read again and nothing is lost.
    private void KeepUnreadable(string key, string text, string? error, bool secret)
    {
        log.LogError("The stored record {Key} is not readable ({Error}); it is kept under {Backup}", key, error, key + UNREADABLE_SUFFIX);
        if (secret)
        {
            Services.Secure.Set(key + UNREADABLE_SUFFIX, ExactText(Services.KeyValue.GetBytes(key), text));
            Services.KeyValue.DeleteKey(key);
        }
        else Services.KeyValue.MoveKey(key, key + UNREADABLE_SUFFIX);
        // The unreadable session has a message of its own.
        if (!secret) PopupManager.Instance.StoredDataUnreadable();
    }

    /// <summary>Prefix of a set-aside value that is not text: its bytes follow in Base64.</summary>
    public const string BytesPrefix = "base64:";

    // The secure store holds text only: bytes that are not the text read are kept in Base64.
    private static string ExactText(byte[]? bytes, string text)
    {
        if (bytes == null) return text;
        try
        {
            if (new System.Text.UTF8Encoding(false, true).GetString(bytes) == text) return text;
        }
        catch (System.Text.DecoderFallbackException) { }
        return BytesPrefix + Convert.ToBase64String(bytes);
    }

    /// <summary>Selects the menu when the healthy hand is measured, else the initial measurement.</summary>
    private void EvaluateData()
    {
        basicHandData ??= new BasicMeasuredData();
        UIManager.Instance.ShowScreen(basicHandData.healthyHand.isMeasured ? ScreenType.MENU : ScreenType.LOGIN_MESUREMENT);
    }

    /// <summary>Ends the session: every stored key, the token and the offline queue go.</summary>
    public void LogOut()
    {
        if (Account.RestApi.HasInstance) Account.RestApi.Instance.EndSession(currentUserData.token);
        Services.KeyValue.DeleteAll();
        Services.Secure.Remove(USER_TOKEN);
        // After the queue's writes still under way, or one of them would store it again.
        if (Account.RestApi.HasInstance) Account.RestApi.Instance.RemoveStoredQueue();
        else Services.Secure.Remove(REST_API_PREFS);
        Services.Secure.Remove(REST_API_PREFS + UNREADABLE_SUFFIX);
        Services.Secure.Remove(USER_PLAYER_PREFS + UNREADABLE_SUFFIX);
        currentUserData = new UserData();
        basicHandData = new BasicMeasuredData();
        if (Exercises.ExerciseLogic.HasInstance) Exercises.ExerciseLogic.Instance.ClearDay();
        // The next person to sign in on this device must not see these angles.
        if (Exercises.AngleHistory.HasInstance) Exercises.AngleHistory.Instance.Clear();
        if (Account.TherapistSharing.HasInstance) Account.TherapistSharing.Instance.Clear();
        UIManager.Instance.ShowScreen(ScreenType.LOGIN_REGISTER);
    }

    public void Quit() => Scene.RequestQuit();
}
