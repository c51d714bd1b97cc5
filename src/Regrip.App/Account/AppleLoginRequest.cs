namespace Regrip.App.Account;

/// <summary>
/// What an Apple ID credential tells about the user. It carries the authorization code, so it is
/// a credential: never stored, sent or logged.
/// </summary>
public sealed class AppleLoginRequest : RequestObject
{
    /// <summary>The authorization code decoded as UTF-8; empty when the credential has none.</summary>
    public string code = "";

    /// <summary>The Apple user identifier.</summary>
    public string sub = "";

    /// <summary>E-mail and name, supplied by Apple at the first sign-in only.</summary>
    public AppleUser user = new();
}
