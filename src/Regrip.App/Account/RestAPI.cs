namespace Regrip.App.Account;

// Stand-in for the REST client until it lands; replaced at that merge.
public sealed class RestAPI : SingletonBase<RestAPI>
{
    public const string BackendUrlSetting = "BackendUrl";
    public string USER_DAYLY_REQUEST => Services.Setting(BackendUrlSetting, "").TrimEnd('/') + "/1.0.0/game/create";
    public List<RequestData> queued = new();
    public void AddRequest(RequestData _request) => queued.Add(_request);
}
