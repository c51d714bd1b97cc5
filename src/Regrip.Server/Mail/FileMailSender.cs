using System.Text;

namespace Regrip.Server.Mail;

/// <summary>
/// Writes each mail as a .eml file into a folder (owner-only where the system allows). Mails carry reset
/// secrets, so they go here and never to the log.
/// </summary>
public sealed class FileMailSender(string folder, string from, TimeProvider clock) : IMailSender
{
    public string Folder { get; } = folder;

    public async Task SendAsync(OutgoingMail mail, CancellationToken ct)
    {
        if (!Directory.Exists(Folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(Folder);
            else
                Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var now = clock.GetUtcNow();
        var name = $"{now:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml";
        var text = new StringBuilder()
            .Append("From: ").Append(from).Append("\r\n")
            .Append("To: ").Append(mail.To).Append("\r\n")
            .Append("Date: ").Append(now.ToString("r")).Append("\r\n")
            .Append("Subject: ").Append(mail.Subject).Append("\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n\r\n")
            .Append(mail.Body).ToString();
        var path = Path.Combine(Folder, name);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using var stream = new FileStream(path, options);
        await stream.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
    }

    /// <summary>Deletes the mails to the address: they name the account's address, which must not outlive it.</summary>
    public async Task ForgetAsync(string address, CancellationToken ct)
    {
        if (!Directory.Exists(Folder)) return;
        var toLine = "To: " + address;
        foreach (var file in Directory.EnumerateFiles(Folder, "*.eml"))
        {
            string? to;
            using (var reader = new StreamReader(file, Encoding.UTF8))
            {
                await reader.ReadLineAsync(ct); // From:
                to = await reader.ReadLineAsync(ct);
            }
            if (string.Equals(to, toLine, StringComparison.OrdinalIgnoreCase))
                File.Delete(file);
        }
    }
}
