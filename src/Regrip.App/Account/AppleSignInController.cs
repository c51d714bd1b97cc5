using System.Text;
using Microsoft.Extensions.Logging;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

namespace Regrip.App.Account;

/// <summary>
/// Behind the Apple button: drives the platform's Sign in with Apple and hands an Apple ID
/// credential to <see cref="UserManager.AppleLogin"/>. Where the platform has no Apple sign-in the
/// controls are hidden and no client exists.
/// </summary>
public sealed class AppleSignInController : Component
{
    public const string AppleUserIdKey = "AppleUserId";

    /// <summary>The Apple sign-in controls (set up in the scene).</summary>
    public View[] loginButton = [];

    /// <summary>Receives the request of an Apple ID credential; <see cref="UserManager.AppleLogin"/> unless the scene sets another.</summary>
    public Action<AppleLoginRequest>? onAppleLogin;

    private IAppleSignInClient? appleAuthManager;
    private ILogger log = null!;

    /// <summary>True once a client exists (the platform supports the sign-in).</summary>
    public bool HasClient => appleAuthManager != null;

    protected override void OnStarted()
    {
        log = Services.CreateLogger("AppleSignIn");
        var platform = Services.Get<IAppleSignInPlatform>();
        if (platform == null || !platform.IsCurrentPlatformSupported)
        {
            Utils.SetActive(loginButton, false);
            return;
        }
        appleAuthManager = platform.CreateClient();
    }

    protected override void OnTick() => appleAuthManager?.Update();

    /// <summary>Bound to the Apple button.</summary>
    public void SignInWithAppleButtonPressed() => SignInWithApple();

    private void SignInWithApple()
    {
        if (appleAuthManager == null) return;
        appleAuthManager.LoginWithAppleId(AppleLoginOptions.IncludeEmail | AppleLoginOptions.IncludeFullName, OnSignedIn, OnFailed);
    }

    private void OnSignedIn(IAppleCredential _credential)
    {
        Services.KeyValue.SetString(AppleUserIdKey, _credential.User);
        SetupAppleData(_credential.User, _credential);
        Utils.Log("APPLE: " + KindOf(_credential));
    }

    private void OnFailed(IAppleError _error)
    {
        PopupManager.Instance.ShowPopup(_error.Description);
        log.LogError("Sign in with Apple failed {Code} {Description}", _error.Code, _error.Description);
    }

    /// <summary>Turns a credential into an <see cref="AppleLoginRequest"/> and passes it on.</summary>
    public void SetupAppleData(string appleUserId, IAppleCredential? receivedCredential)
    {
        switch (receivedCredential)
        {
            case null:
                log.LogError("NO CREDENTIALS RECEIVED\nProbably the credential status was Authorized");
                return;
            case IAppleIdCredential apple:
                var request = new AppleLoginRequest { sub = apple.User };
                if (apple.AuthorizationCode != null) request.code = Encoding.UTF8.GetString(apple.AuthorizationCode);
                if (apple.Email != null) request.user.email = apple.Email;
                if (apple.FullName != null)
                {
                    request.user.name.firstName = apple.FullName.GivenName ?? "";
                    request.user.name.lastName = apple.FullName.FamilyName ?? "";
                }
                (onAppleLogin ?? UserManager.Instance.AppleLogin)(request);
                Utils.Log(Describe(apple));
                return;
            case IPasswordCredential password:
                // The password itself is never logged.
                Utils.Log("USERNAME/PASSWORD RECEIVED (iCloud?)");
                return;
            default:
                Utils.Log("Unknown credentials: " + KindOf(receivedCredential));
                return;
        }
    }

    private static string KindOf(IAppleCredential c) => c switch
    {
        IAppleIdCredential => "Apple ID credential",
        IPasswordCredential => "password credential",
        _ => c.GetType().Name,
    };

    // Lengths of the identity token and the authorization code only: their contents are credentials.
    // The user's identifier, e-mail and name are personal data: only whether they came is logged.
    private static string Describe(IAppleIdCredential c)
    {
        var sb = new StringBuilder("RECEIVED APPLE ID CREDENTIAL.\nYOU CAN LOGIN/CREATE A USER WITH THIS");
        void Line(string label, string value) => sb.Append("\n<b>").Append(label).Append(":</b> ").Append(value);
        Line("Username", c.User.Length > 0 ? "given" : "none");
        Line("Real user status", c.RealUserStatus.ToString());
        if (c.State != null) Line("State", c.State);
        if (c.IdentityToken != null) Line("Identity token", c.IdentityToken.Length + " bytes");
        if (c.AuthorizationCode != null) Line("Authorization code", c.AuthorizationCode.Length + " bytes");
        if (c.AuthorizedScopes != null) Line("Authorized scopes", string.Join(", ", c.AuthorizedScopes));
        if (c.Email != null) Line("Email", "given (delivered only once per sign-up)");
        if (c.FullName != null)
        {
            Line("Name", "given");
            if (c.FullName.PhoneticRepresentation != null) Line("Phonetic name", "given");
        }
        return sb.ToString();
    }
}
