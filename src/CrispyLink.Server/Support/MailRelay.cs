using System.Security.Cryptography.X509Certificates;
using System.Threading.Channels;
using CrispyLink.Server.Storage;
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Options;
using MimeKit;

namespace CrispyLink.Server.Support;

/// <summary>
/// Delivers the outbox to the support mailbox over SMTP when an SMTP host is configured; without
/// one, messages simply stay in the outbox for the operator. A message is retried (on every new
/// message and once a minute) until it went out or used up its attempts. The SMTP password is
/// read from the settings and never logged. With STARTTLS (the default) a server that does not
/// offer it is refused, and its certificate is validated (see <see cref="SmtpCertificates"/>).
/// </summary>
public sealed class MailRelay(IServerStore store, IOptions<ServerOptions> options, TimeProvider clock, ILogger<MailRelay> log) : BackgroundService
{
    readonly Channel<bool> _signals = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });

    /// <summary>Wakes the sender: a message was queued.</summary>
    public void Signal() => _signals.Writer.TryWrite(true);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var smtp = options.Value.Smtp;
        if (!smtp.Configured)
        {
            log.LogInformation("No SMTP host configured: support messages stay in the outbox");
            return;
        }
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await DeliverPendingAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogError("Outbox pass failed: {Error}", e.Message);
            }
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
            wait.CancelAfter(TimeSpan.FromMinutes(1));
            try { await _signals.Reader.ReadAsync(wait.Token); }
            catch (OperationCanceledException) when (!stoppingToken.IsCancellationRequested) { }
            catch (OperationCanceledException) { return; }
        }
    }

    async Task DeliverPendingAsync(CancellationToken ct)
    {
        var smtp = options.Value.Smtp;
        var pending = await store.GetUnsentMailAsync(smtp.MaxAttempts, 50, ct);
        if (pending.Count == 0) return;

        using var client = new SmtpClient { CheckCertificateRevocation = false };
        using var extraRoot = string.IsNullOrWhiteSpace(smtp.TrustedCertificateAuthority)
            ? null : X509CertificateLoader.LoadCertificateFromFile(smtp.TrustedCertificateAuthority);
        client.ServerCertificateValidationCallback = SmtpCertificates.Validator(extraRoot,
            problem => log.LogWarning("SMTP certificate of {Host} refused: {Problem}", smtp.Host, problem));
        try
        {
            await client.ConnectAsync(smtp.Host!, smtp.Port, SecurityOf(smtp.Security), ct);
            if (!string.IsNullOrEmpty(smtp.UserName))
            {
                // Credentials only over an encrypted connection (or the loopback test relay).
                if (!client.IsSecure && SecurityOf(smtp.Security) != SecureSocketOptions.None)
                    throw new InvalidOperationException("the connection is not encrypted");
                await client.AuthenticateAsync(smtp.UserName, smtp.Password ?? "", ct);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("SMTP connection to {Host}:{Port} failed: {Error}", smtp.Host, smtp.Port, e.Message);
            foreach (var entry in pending) await store.MarkMailFailedAsync(entry.Id, e.Message, ct);
            return;
        }

        foreach (var entry in pending)
        {
            try
            {
                await client.SendAsync(Build(entry.Message, smtp), ct);
                await store.MarkMailSentAsync(entry.Id, clock.GetUtcNow(), ct);
                log.LogInformation("Support message {Id} delivered", entry.Id);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Support message {Id} not delivered: {Error}", entry.Id, e.Message);
                await store.MarkMailFailedAsync(entry.Id, e.Message, ct);
            }
        }
        await client.DisconnectAsync(true, ct);
    }

    static MimeMessage Build(Storage.MailMessage m, SmtpOptions smtp)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(string.IsNullOrWhiteSpace(smtp.From) ? smtp.SupportMailbox : smtp.From));
        message.To.Add(MailboxAddress.Parse(m.Recipient));
        if (m.Sender.Length > 0 && MailboxAddress.TryParse(m.Sender, out var replyTo)) message.ReplyTo.Add(replyTo);
        message.Subject = m.Subject;
        message.Body = new TextPart("plain") { Text = m.Body };
        return message;
    }

    static SecureSocketOptions SecurityOf(string setting) => setting.Trim().ToLowerInvariant() switch
    {
        "none" => SecureSocketOptions.None,
        "sslonconnect" => SecureSocketOptions.SslOnConnect,
        _ => SecureSocketOptions.StartTls,
    };
}
