/*
 * Carries one e-mail address, an empty string until it is set.
 */
namespace Regrip.Server.Protocol;

public sealed class ForgotPasswordRequest
{
    public string Email { get; set; } = "";
}
