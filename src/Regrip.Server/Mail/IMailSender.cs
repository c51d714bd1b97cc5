namespace Regrip.Server.Mail;

public sealed record OutgoingMail(string To, string Subject, string Body);

/// <summary>Where the backend's mails go: a file sink by default, SMTP when configured.</summary>
public interface IMailSender
{
    Task SendAsync(OutgoingMail mail, CancellationToken ct);

    /// <summary>Removes what the sink keeps of mails to <paramref name="address"/> (an account's deletion). Sent mail is gone already.</summary>
    Task ForgetAsync(string address, CancellationToken ct) => Task.CompletedTask;
}
