using System.Net;
using System.Net.Mail;

namespace Regrip.Server.Mail;

/// <summary>Sends mails through the SMTP server of the settings; the credentials come only from there.</summary>
public sealed class SmtpMailSender(SmtpSettings settings, string from) : IMailSender
{
    public async Task SendAsync(OutgoingMail mail, CancellationToken ct)
    {
        using var client = new SmtpClient(settings.Host, settings.Port) { EnableSsl = settings.EnableSsl };
        if (settings.User.Length > 0)
            client.Credentials = new NetworkCredential(settings.User, settings.Password);
        // One recipient, never a list: MailMessage(string, string) would split the text at commas.
        if (!Regrip.Platform.Accounts.EmailAddress.IsValid(mail.To))
            throw new InvalidOperationException("The recipient is not a single e-mail address.");
        using var message = new MailMessage(new MailAddress(from), new MailAddress(mail.To.Trim())) { Subject = mail.Subject, Body = mail.Body };
        await client.SendMailAsync(message, ct);
    }
}
