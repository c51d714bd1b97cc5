namespace Regrip.Platform.Facilities;

/// <summary>
/// The platform's Sign in with Apple. A host that offers it puts an <see cref="IAppleSignInPlatform"/>
/// into <see cref="PlatformServices.Extras"/>; without one the platform does not support it.
/// </summary>
public interface IAppleSignInPlatform
{
    bool IsCurrentPlatformSupported { get; }

    /// <summary>Creates the client together with the reader of the platform's answers.</summary>
    IAppleSignInClient CreateClient();
}

[Flags]
public enum AppleLoginOptions { None = 0, IncludeEmail = 1, IncludeFullName = 2 }

/// <summary>One sign-in session with the platform; its callbacks run inside <see cref="Update"/>, on the caller's thread.</summary>
public interface IAppleSignInClient
{
    /// <summary>Delivers pending answers; called once a frame.</summary>
    void Update();

    /// <summary>Starts a sign-in with Apple ID (no nonce, no state); exactly one of the callbacks answers, later.</summary>
    void LoginWithAppleId(AppleLoginOptions options, Action<IAppleCredential> onSuccess, Action<IAppleError> onFailure);
}

/// <summary>A credential of a successful sign-in: an <see cref="IAppleIdCredential"/> or an <see cref="IPasswordCredential"/>.</summary>
public interface IAppleCredential
{
    string User { get; }
}

public enum AppleUserDetectionStatus { Unsupported, Unknown, LikelyReal }

public interface IAppleIdCredential : IAppleCredential
{
    AppleUserDetectionStatus RealUserStatus { get; }
    string? State { get; }
    byte[]? IdentityToken { get; }
    byte[]? AuthorizationCode { get; }
    IReadOnlyList<string>? AuthorizedScopes { get; }
    string? Email { get; }
    IPersonName? FullName { get; }
}

public interface IPasswordCredential : IAppleCredential
{
    string Password { get; }
}

public enum PersonNameFormatterStyle { Default, Short, Medium, Long, Abbreviated }

public interface IPersonName
{
    string? GivenName { get; }
    string? FamilyName { get; }
    IPersonName? PhoneticRepresentation { get; }

    /// <summary>The name formatted in one of the five styles.</summary>
    string Format(PersonNameFormatterStyle style);
}

/// <summary>Apple's authorization error codes.</summary>
public enum AuthorizationErrorCode { Unknown = 1000, Canceled = 1001, InvalidResponse = 1002, NotHandled = 1003, Failed = 1004 }

public interface IAppleError
{
    AuthorizationErrorCode Code { get; }

    /// <summary>The error's text form, as the client renders it.</summary>
    string Description { get; }
}
