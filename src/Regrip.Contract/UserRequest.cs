namespace Regrip.Contract;

/// <summary>Body of registration and login.</summary>
public sealed class UserRequest
{
    public string emailAddress = "";
    public string password = "";
}
