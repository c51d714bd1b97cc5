namespace Regrip.App.Account;

/// <summary>
/// The backend's address rules, pure: which addresses requests may go to, the base address a
/// setting gives, and the form a queued entry keeps its address in.
/// </summary>
public readonly record struct BackendAddress(string Base, string? Problem, string? ProblemKey, bool ReportAtStart)
{
    /// <summary>
    /// Whether requests may go to <paramref name="url"/>: an absolute HTTPS address, or plain HTTP to
    /// a loopback host (127.0.0.0/8, ::1, localhost) only, so a bearer token never crosses a network
    /// in the clear.
    /// </summary>
    public static bool IsAllowed(string? url, out string problem)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            problem = $"'{url}' is not an absolute http(s) address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            problem = $"'{uri.GetLeftPart(UriPartial.Authority)}' uses plain HTTP; only HTTPS is accepted outside this machine";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            problem = "the address must not carry a user name or password";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// The base address (ending in "/") of the setting's value; else why nothing can be sent, the
    /// dictionary key of the message, and whether it is shown at start (a refused address is; a
    /// missing one only when a request is made).
    /// </summary>
    public static BackendAddress FromSetting(string? setting)
    {
        var address = (setting ?? "").Trim();
        if (address.Length == 0)
            return new("", "no backend address is configured (setting BackendUrl)", "SERVER_ADDRESS_MISSING", false);
        if (!IsAllowed(address, out var problem) || address.Contains('?') || address.Contains('#'))
            return new("", "the backend address is refused: " + (problem.Length > 0 ? problem : "it must not carry a query or fragment"), "SERVER_ADDRESS_REFUSED", true);
        return new(address.EndsWith('/') ? address : address + "/", null, null, false);
    }

    /// <summary>
    /// The form a queued entry keeps its address in: the endpoint's path under <paramref name="baseAddress"/>,
    /// so a changed backend address applies to entries already waiting. Other addresses stay as they are.
    /// </summary>
    public static string QueuedPath(string baseAddress, string? url)
    {
        url ??= "";
        return baseAddress.Length > 0 && url.StartsWith(baseAddress, StringComparison.Ordinal) ? url[baseAddress.Length..] : url;
    }

    /// <summary>
    /// Where a queued entry goes now: a path under the current base address. An entry of an earlier
    /// version holds a whole address: its endpoint path ("1.0.0/…") is taken under the current base too.
    /// </summary>
    public static string QueuedUrl(string baseAddress, string? stored)
    {
        stored ??= "";
        if (!Uri.TryCreate(stored, UriKind.Absolute, out var absolute)) return baseAddress + stored.TrimStart('/');
        var path = absolute.AbsolutePath;
        var at = path.IndexOf("/1.0.0/", StringComparison.Ordinal);
        return at >= 0 ? baseAddress + path[(at + 1)..] : stored;
    }
}
