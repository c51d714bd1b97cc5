/*
 * Stands in for both the Apple sign-in platform and the client it creates, so a test can script
 * what the sign-in reports. LoginWithAppleId records the options and keeps the two callbacks,
 * Answer or Fail queues one outcome, and Update hands it to the matching callback. An answer may
 * be queued before or after the login starts, since Update waits until both are present. The
 * nested records are plain credentials, names and errors to pass in.
 */
using Regrip.Platform.Facilities;

namespace Regrip.App.Tests.Account;

/// <summary>An Apple sign-in whose answers the test queues; they are delivered by the next <see cref="IAppleSignInClient.Update"/>.</summary>
public sealed class FakeAppleSignIn(bool supported = true) : IAppleSignInPlatform, IAppleSignInClient
{
    private Action<IAppleCredential>? success;
    private Action<IAppleError>? failure;
    /// <summary>
    /// A function rather than a bare value, so a queued null credential differs from nothing being
    /// queued.
    /// </summary>
    private Func<(IAppleCredential? credential, IAppleError? error)>? pending;

    public bool IsCurrentPlatformSupported => supported;
    public int ClientsCreated { get; private set; }
    public List<AppleLoginOptions> Started { get; } = new();

    public IAppleSignInClient CreateClient()
    {
        ClientsCreated++;
        return this;
    }

    public void LoginWithAppleId(AppleLoginOptions options, Action<IAppleCredential> onSuccess, Action<IAppleError> onFailure)
    {
        Started.Add(options);
        // A later login replaces these callbacks, so an answer still queued goes to the newest
        // caller.
        success = onSuccess;
        failure = onFailure;
    }

    /// <summary>The platform's next answer: a credential (or null for "no credential") or an error.</summary>
    public void Answer(IAppleCredential? credential) => pending = () => (credential, null);
    public void Fail(AuthorizationErrorCode code, string description) => pending = () => (null, new Error(code, description));

    public void Update()
    {
        if (pending == null || success == null) return;
        var (credential, error) = pending();
        // Cleared before the callback runs, so an answer queued from inside the callback survives
        // until the next Update.
        pending = null;
        if (error != null) failure!(error);
        else success(credential!);
    }

    public sealed record Error(AuthorizationErrorCode Code, string Description) : IAppleError;

    public sealed record Name(string? GivenName, string? FamilyName) : IPersonName
    {
        public IPersonName? PhoneticRepresentation => null;
        public string Format(PersonNameFormatterStyle style) => style == PersonNameFormatterStyle.Short ? GivenName ?? "" : $"{GivenName} {FamilyName}";
    }

    public sealed record AppleId(string User, byte[]? AuthorizationCode, byte[]? IdentityToken, string? Email, IPersonName? FullName) : IAppleIdCredential
    {
        public AppleUserDetectionStatus RealUserStatus => AppleUserDetectionStatus.LikelyReal;
        public string? State => null;
        public IReadOnlyList<string>? AuthorizedScopes => ["email", "fullName"];
    }

    public sealed record PasswordCredential(string User, string Password) : IPasswordCredential;
}
