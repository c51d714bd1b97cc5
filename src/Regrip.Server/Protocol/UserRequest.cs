namespace Regrip.Server.Protocol;

/// <summary>Body of registration and login.</summary>
public sealed class UserRequest
{
    public string EmailAddress { get; set; } = "";
    public string Password { get; set; } = "";
}
