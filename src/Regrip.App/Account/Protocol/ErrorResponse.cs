namespace Regrip.App.Account;

/// <summary>The error shape every parsed answer is first read as; a non-empty <see cref="message"/> means the call failed.</summary>
public sealed class ErrorResponse
{
    public int code;
    public string message = "";
    public string data = "";
    /// <summary>The fault as a word ("WRONG_CREDENTIALS"); empty from a backend that sends none.</summary>
    public string errorCode = "";
}
