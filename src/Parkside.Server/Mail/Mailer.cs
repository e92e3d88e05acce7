using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Mail;
using Microsoft.Extensions.Logging;
using Parkside.Server.Core;
using Parkside.Server.Hosting;

namespace Parkside.Server.Mail;

/// <summary>One mail; a mail carrying a code says when the code stops working, so no copy outlives it.</summary>
public sealed record MailMessageData(string To, string Subject, string Body, long? ExpiresAtMs = null);

/// <summary>Delivers account mails (confirmation and recovery codes).</summary>
public interface IMailer
{
    Task SendAsync(MailMessageData mail, CancellationToken cancel = default);
}

/// <summary>
/// Default delivery: one text file per mail in the outbox folder, readable by an operator or a test.
/// A mail whose code has expired is deleted, so the folder never keeps working codes around for ever.
/// </summary>
public sealed class OutboxMailer : IMailer
{
    private const string ExpiresHeader = "X-Expires: ";
    private readonly ILogger<OutboxMailer> _log;
    private readonly IClock _clock;
    private readonly ConcurrentDictionary<string, long> _expiring = new(StringComparer.Ordinal);
    private long _sequence;

    public OutboxMailer(string folder, ILogger<OutboxMailer> log, IClock? clock = null)
    {
        Folder = folder;
        _log = log;
        _clock = clock ?? SystemClock.Instance;
        AdoptExisting();
    }

    public string Folder { get; }

    public async Task SendAsync(MailMessageData mail, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(Folder);
        var n = Interlocked.Increment(ref _sequence);
        var name = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyyMMddHHmmssfff}-{n:D6}.eml");
        var expires = mail.ExpiresAtMs is { } at ? string.Create(CultureInfo.InvariantCulture, $"{ExpiresHeader}{at}\n") : "";
        var text = $"From: parkside\nTo: {mail.To}\nSubject: {mail.Subject}\n{expires}\n{mail.Body}\n";
        var path = Path.Combine(Folder, name);
        await File.WriteAllTextAsync(path, text, cancel).ConfigureAwait(false);
        if (mail.ExpiresAtMs is { } until)
        {
            _expiring[path] = until;
        }
        _log.LogInformation("Mail '{Subject}' written to the outbox", mail.Subject);
    }

    /// <summary>Deletes the mails whose code has expired. Called about once a second by the host.</summary>
    public void Sweep()
    {
        var now = _clock.NowMs;
        foreach (var (path, until) in _expiring)
        {
            if (until > now)
            {
                continue;
            }
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.LogWarning("Expired mail {File} could not be deleted: {Error}", Path.GetFileName(path), e.GetType().Name);
                continue;
            }
            _expiring.TryRemove(path, out _);
        }
    }

    // Mails left by an earlier run: their expiry is in the file; older files without one last a code's lifetime.
    private void AdoptExisting()
    {
        if (!Directory.Exists(Folder))
        {
            return;
        }
        foreach (var path in Directory.EnumerateFiles(Folder, "*.eml"))
        {
            try
            {
                var line = File.ReadLines(path).Take(8).FirstOrDefault(l => l.StartsWith(ExpiresHeader, StringComparison.Ordinal));
                _expiring[path] = line is not null && long.TryParse(line.AsSpan(ExpiresHeader.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var at)
                    ? at
                    : new DateTimeOffset(File.GetLastWriteTimeUtc(path)).ToUnixTimeMilliseconds() + Accounts.OneTimeCode.LifetimeMs;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.LogWarning("Outbox file {File} could not be read: {Error}", Path.GetFileName(path), e.GetType().Name);
            }
        }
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
