using System.Globalization;
using System.Net;
using System.Net.Mail;
using Microsoft.Extensions.Logging;
using Parkside.Server.Hosting;

namespace Parkside.Server.Mail;

public sealed record MailMessageData(string To, string Subject, string Body);

/// <summary>Delivers account mails (confirmation and recovery codes).</summary>
public interface IMailer
{
    Task SendAsync(MailMessageData mail, CancellationToken cancel = default);
}

/// <summary>Default delivery: one text file per mail in the outbox folder, readable by an operator or a test.</summary>
public sealed class OutboxMailer(string folder, ILogger<OutboxMailer> log) : IMailer
{
    private long _sequence;

    public string Folder { get; } = folder;

    public async Task SendAsync(MailMessageData mail, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(Folder);
        var n = Interlocked.Increment(ref _sequence);
        var name = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyyMMddHHmmssfff}-{n:D6}.eml");
        var text = $"From: parkside\nTo: {mail.To}\nSubject: {mail.Subject}\n\n{mail.Body}\n";
        await File.WriteAllTextAsync(Path.Combine(Folder, name), text, cancel).ConfigureAwait(false);
        log.LogInformation("Mail '{Subject}' written to the outbox", mail.Subject);
    }
}

public sealed class SmtpMailer(MailOptions options, ILogger<SmtpMailer> log) : IMailer
{
    public async Task SendAsync(MailMessageData mail, CancellationToken cancel = default)
    {
        using var client = new SmtpClient(options.SmtpHost, options.SmtpPort) { EnableSsl = options.SmtpSsl };
        if (!string.IsNullOrEmpty(options.SmtpUser))
        {
            client.Credentials = new NetworkCredential(options.SmtpUser, options.SmtpPassword);
        }
        using var message = new MailMessage(options.From, mail.To, mail.Subject, mail.Body);
        await client.SendMailAsync(message, cancel).ConfigureAwait(false);
        log.LogInformation("Mail '{Subject}' sent by SMTP", mail.Subject);
    }
}
