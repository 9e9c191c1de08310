using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace CrispyLink.Platform.Services.Smtp;

/// <summary>
/// The SMTP submission service of one host (MailKit underneath). <see cref="Send"/> starts one
/// conversation per message on the thread pool and returns at once; see <see cref="SmtpSend"/> for
/// how the outcome reaches the main thread.
/// <para>
/// Each conversation: connect to the host and port, require STARTTLS (a server without it is left
/// before EHLO's answer is acted on, so nothing travels in clear), validate the certificate (see
/// <see cref="SmtpSettings"/>), require authentication and log in, then send the message. Header
/// values are checked before the connection is opened: each address must be one mailbox and no
/// header may hold a control character, so nothing typed by a user can add a header or a recipient.
/// </para>
/// <para>
/// Hosts get it with <c>services.Smtp()</c> (made on first use, disposed with the host's services).
/// </para>
/// </summary>
public sealed class SmtpMailer : IDisposable
{
    private readonly CancellationTokenSource _shutdown = new();
    private bool _disposed;

    /// <summary>The host's service, adding one to <paramref name="services"/> if there is none yet.</summary>
    public static SmtpMailer Install(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet<SmtpMailer>() is { } existing) return existing;
        var created = new SmtpMailer();
        services.Add(created);
        return created;
    }

    /// <summary>Starts sending <paramref name="message"/> through the server of <paramref name="settings"/>. Call it on the main thread.</summary>
    public SmtpSend Send(SmtpSettings settings, SmtpMessage message)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(message);

        var send = new SmtpSend();
        if (Build(message, out string? problem) is not { } mime)
        {
            send.Begin(Task.FromResult<(SmtpResult, string?)>((SmtpResult.InvalidMessage, problem)));
            return send;
        }
        var token = send.Cancellation;
        send.Begin(Task.Run(() => ConverseAsync(settings, mime, token)));
        return send;
    }

    /// <summary>The MIME message, or null with the reason when a header value is unusable.</summary>
    public static MimeMessage? Build(SmtpMessage message, out string? problem)
    {
        problem = null;
        if (!TryMailbox(message.From, out var from)) { problem = "The sender is not one valid address."; return null; }
        if (!TryMailbox(message.To, out var to)) { problem = "The recipient is not one valid address."; return null; }
        if (HasControlCharacter(message.Subject)) { problem = "The subject holds a line break or another control character."; return null; }

        var mime = new MimeMessage();
        mime.From.Add(from);
        mime.To.Add(to);
        mime.Subject = message.Subject;
        // Line breaks are the body's own; MimeKit picks a transfer encoding that keeps UTF-8 intact.
        mime.Body = new TextPart("plain") { Text = message.Body ?? "" };
        return mime;
    }

    /// <summary>True when <paramref name="address"/> is one mailbox the mailer would accept as a sender or recipient.</summary>
    public static bool IsUsableAddress(string? address) => TryMailbox(address, out _);

    private static bool TryMailbox(string? text, out MailboxAddress mailbox)
    {
        mailbox = null!;
        if (string.IsNullOrWhiteSpace(text) || HasControlCharacter(text)) return false;
        if (!InternetAddressList.TryParse(text, out var list) || list.Count != 1 || list[0] is not MailboxAddress single) return false;
        if (single.Address.Length == 0 || !single.Address.Contains('@')) return false;
        mailbox = single;
        return true;
    }

    private static bool HasControlCharacter(string? text)
    {
        if (text is null) return false;
        foreach (char c in text)
            if (char.IsControl(c) || c == '\u2028' || c == '\u2029') return true;
        return false;
    }

    private async Task<(SmtpResult, string?)> ConverseAsync(SmtpSettings settings, MimeMessage message, CancellationToken aborted)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(aborted, _shutdown.Token);
        var ct = cts.Token;
        string? certificateProblem = null;
        using var client = new SmtpClient
        {
            Timeout = (int)Math.Clamp(settings.Timeout.TotalMilliseconds, 1000, int.MaxValue),
            CheckCertificateRevocation = false,
        };
        X509Certificate2? extraRoot = null;
        try
        {
            if (!string.IsNullOrWhiteSpace(settings.TrustedCertificateAuthorityFile))
            {
                try { extraRoot = X509CertificateLoader.LoadCertificateFromFile(settings.TrustedCertificateAuthorityFile); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
                {
                    return (SmtpResult.CertificateRejected, "The trusted certificate authority file could not be read: " + e.Message);
                }
            }
            client.ServerCertificateValidationCallback = (_, certificate, chain, errors) =>
            {
                certificateProblem = CertificateProblem(certificate, chain, errors, extraRoot);
                return certificateProblem is null;
            };

            try
            {
                await client.ConnectAsync(settings.Host, settings.Port, SecureSocketOptions.StartTls, ct);
            }
            catch (NotSupportedException e)
            {
                // MailKit refuses to go on when STARTTLS is required and not offered.
                return (SmtpResult.NoStartTls, e.Message);
            }
            catch (SslHandshakeException e)
            {
                return (SmtpResult.CertificateRejected, certificateProblem ?? e.Message);
            }
            catch (Exception e) when (e is SocketException or IOException or TimeoutException or ArgumentException)
            {
                return (SmtpResult.ConnectionError, $"{e.Message} ({settings.Host}:{settings.Port})");
            }

            if (!client.IsSecure) return (SmtpResult.NoStartTls, "The connection is not encrypted.");
            if (!client.Capabilities.HasFlag(SmtpCapabilities.Authentication))
                return (SmtpResult.AuthenticationFailed, "The server offers no authentication.");
            try
            {
                await client.AuthenticateAsync(settings.UserName, settings.Password, ct);
            }
            catch (AuthenticationException e)
            {
                return (SmtpResult.AuthenticationFailed, e.Message);
            }

            try
            {
                await client.SendAsync(message, ct);
            }
            catch (SmtpCommandException e)
            {
                return (SmtpResult.Refused, $"{(int)e.StatusCode} {e.Message}");
            }
            try { await client.DisconnectAsync(true, ct); }
            catch (Exception e) when (e is not OperationCanceledException) { } // the message is already accepted
            return (SmtpResult.Sent, null);
        }
        catch (OperationCanceledException)
        {
            return (SmtpResult.ConnectionError, aborted.IsCancellationRequested || _shutdown.IsCancellationRequested ? "Send aborted" : "Timed out");
        }
        catch (Exception e) when (e is SocketException or IOException or TimeoutException)
        {
            return (SmtpResult.ConnectionError, e.Message);
        }
        catch (Exception e) when (e is SmtpProtocolException or ProtocolException or SmtpCommandException or ServiceNotConnectedException or InvalidOperationException)
        {
            return (SmtpResult.ProtocolError, e.Message);
        }
        finally
        {
            extraRoot?.Dispose();
        }
    }

    /// <summary>
    /// Null when the certificate is acceptable, else why not. The system's verdict stands, except
    /// that a chain failing only because its root is the configured extra authority is rebuilt with
    /// that root trusted; a wrong host name or a missing certificate always fails.
    /// </summary>
    internal static string? CertificateProblem(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors, X509Certificate2? extraRoot)
    {
        if (errors == SslPolicyErrors.None) return null;
        if (certificate is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable)) return "The server presented no certificate.";
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch)) return "The certificate was issued for another host.";

        using var leaf = new X509Certificate2(certificate);
        if (extraRoot is null) return "The certificate does not validate: " + ChainStatus(chain);

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(extraRoot);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.VerificationTime = DateTime.Now;
        if (chain is not null)
            foreach (var element in chain.ChainElements)
                if (!element.Certificate.RawData.AsSpan().SequenceEqual(leaf.RawData)) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        return custom.Build(leaf) ? null : "The certificate does not validate: " + ChainStatus(custom);
    }

    private static string ChainStatus(X509Chain? chain)
    {
        if (chain is null || chain.ChainStatus.Length == 0) return "untrusted";
        return string.Join(", ", chain.ChainStatus.Select(s => s.Status.ToString()).Distinct());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _shutdown.Cancel();
        _shutdown.Dispose();
    }
}

public static class SmtpMailerServices
{
    /// <summary>The host's SMTP service (see <see cref="SmtpMailer.Install"/>).</summary>
    public static SmtpMailer Smtp(this PlatformServices services) => SmtpMailer.Install(services);
}
