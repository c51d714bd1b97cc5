using System.Collections;
using Microsoft.Extensions.Logging;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

namespace Regrip.App;

/// <summary>
/// Tells whether the device is online by echo requests to one host (the setting "EchoHost",
/// <see cref="pingHost"/> by default), answering once through a callback.
/// </summary>
public sealed class InternetConnectionChecker : SingletonBase<InternetConnectionChecker>
{
    public const string pingHost = "8.8.8.8";
    public const int maxAttempts = 2;
    public const float pingInterval = 0.5f;

    /// <summary>Time-out the echo facility applies to one request, milliseconds.</summary>
    public const int EchoTimeoutMs = 1000;
    private const float PollInterval = 0.1f;

    public bool isConnected;
    public bool checking;

    private bool reportedUnavailable;

    /// <summary>Starts a probe unless one is running; a call during a running probe is never answered.</summary>
    public void CheckInternet(Action<bool>? result)
    {
        if (checking) return;
        checking = true;
        StartTask(CheckInternetConnection(result));
    }

    private IEnumerator CheckInternetConnection(Action<bool>? result)
    {
        var host = Services.Setting("EchoHost", pingHost);
        int attempts = 0;
        while (true)
        {
            var request = Services.Echo.SendAsync(host, EchoTimeoutMs);
            while (!request.IsCompleted) yield return new WaitForRealSeconds(PollInterval);
            var reply = request.Result;
            if (reply.Success)
            {
                isConnected = true;
                break;
            }
            if (reply.Status == EchoStatus.Unavailable && !reportedUnavailable)
            {
                reportedUnavailable = true;
                Services.CreateLogger("InternetConnectionChecker").LogWarning("This machine cannot send echo requests: {Detail}", reply.Detail);
            }
            isConnected = false;
            attempts++;
            yield return new WaitForRealSeconds(pingInterval);
            if (attempts >= maxAttempts) break;
        }
        // The next probe may start only after the callback returned, even if it failed.
        try { result?.Invoke(isConnected); }
        finally { checking = false; }
    }
}
