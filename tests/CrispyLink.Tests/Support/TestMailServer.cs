/*
 * Gives mail tests a private TLS trust chain and a live SMTP endpoint to send to. A test makes the
 * certificates first, points its client at the authority's PEM file, and passes an issued
 * certificate to the server, whose constructor returns only once the port accepts connections.
 * Each session then goes through the login check, and accepted messages are parsed and put in a
 * shared queue that the test reads by polling. Server sessions and the test run concurrently, so
 * the mailbox is a concurrent queue and the failed-login count is raised atomically.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace CrispyLink.Testing;

/// <summary>
/// A certificate authority made for one test, with server certificates it issues, all in a
/// temporary folder removed on dispose. <see cref="AuthorityPemPath"/> is what a client is told to trust.
/// </summary>
public sealed class TestCertificates : IDisposable
{
    /// <summary>
    /// The random last segment gives each instance its own folder, so disposing one cannot remove
    /// another's PEM file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "crispylink-test-ca", Guid.NewGuid().ToString("N"));

    public TestCertificates(string name = "CrispyLink Test CA")
    {
        Directory.CreateDirectory(_folder);
        Authority = MakeAuthority(name);
        AuthorityPemPath = Path.Combine(_folder, "ca.pem");
        // The PEM holds the certificate only; the authority's private key stays in memory, in
        // Authority, where Issue signs with it.
        File.WriteAllText(AuthorityPemPath, Authority.ExportCertificatePem());
    }

    public X509Certificate2 Authority { get; }
    public string AuthorityPemPath { get; }

    /// <summary>A server certificate for <paramref name="host"/> (and 127.0.0.1 unless <paramref name="loopback"/> is false), valid now unless dates are given.</summary>
    public X509Certificate2 Issue(DateTimeOffset? notBefore = null, DateTimeOffset? notAfter = null, string host = "localhost", bool loopback = true)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={host}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(host);
        if (loopback) names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // The range must lie within the authority's own validity, or Create throws. For an expired
        // certificate pass both dates, such as 60 and 30 days ago: with only notAfter set to 10
        // days ago, the start would stay at yesterday, after the end, and Create would throw too.
        var from = notBefore ?? DateTimeOffset.UtcNow.AddDays(-1);
        var to = notAfter ?? DateTimeOffset.UtcNow.AddDays(30);
        var serial = RandomNumberGenerator.GetBytes(12);
        // Create returns a certificate without a private key, so the key is attached in the next
        // step; a server cannot complete a TLS handshake without it.
        using var issued = request.Create(Authority, from, to, serial);
        using var withKey = issued.CopyWithPrivateKey(key);
        // A PKCS#12 round trip gives a certificate whose key the TLS stack on every platform can use.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }

    /// <summary>A certificate for 127.0.0.1 signed by an authority nobody trusts.</summary>
    public static X509Certificate2 Untrusted()
    {
        // Disposing this authority at once is fine, because the issued certificate carries its own
        // key and needs neither the authority object nor its folder.
        using var other = new TestCertificates("Unknown CA");
        return other.Issue();
    }

    private static X509Certificate2 MakeAuthority(string name)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Issue depends on the CA flag here and on KeyCertSign below: Create refuses an issuer
        // whose extensions do not allow signing certificates.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // Starting 90 days back leaves room for Issue to make certificates that have already
        // expired.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-90), DateTimeOffset.UtcNow.AddYears(1));
    }

    public void Dispose()
    {
        Authority.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A real SMTP server (the SmtpServer library) on a free loopback port: STARTTLS with the given
/// certificate (none: no STARTTLS offered), AUTH required with one login and never offered before
/// TLS, and a mailbox of what it accepted, parsed with MimeKit.
/// </summary>
public sealed class TestMailServer : IAsyncDisposable
{
    public sealed record Received(string EnvelopeFrom, IReadOnlyList<string> EnvelopeTo, MimeMessage Message, string? User);

    private readonly CancellationTokenSource _stop = new();
    private readonly SmtpServer.SmtpServer _server;
    private readonly Task _run;

    public TestMailServer(X509Certificate2? certificate, string user = "suporte@operador.example", string password = "S3nha-do-Suporte!")
    {
        User = user;
        Password = password;
        // Must be set before the options are built, since the endpoint callback reads it, and so
        // does the listening probe.
        Port = FreePort();
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(b =>
            {
                // The connection starts in plain text, which STARTTLS needs; IsSecure(true) would
                // expect TLS from the first byte.
                b.Endpoint(new IPEndPoint(IPAddress.Loopback, Port)).IsSecure(false).AuthenticationRequired(true);
                if (certificate != null) b.Certificate(certificate).AllowUnsecureAuthentication(false);
                else b.AllowUnsecureAuthentication(true);
            })
            .Build();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(new Store(Mailbox));
        services.Add(new Login(this));
        _server = new SmtpServer.SmtpServer(options, services);
        _run = _server.StartAsync(_stop.Token);
        WaitUntilListening();
    }

    public int Port { get; }
    public string User { get; }
    public string Password { get; }
    public ConcurrentQueue<Received> Mailbox { get; } = new();
    /// <summary>
    /// A field, not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int FailedLogins;

    /// <summary>Waits up to <paramref name="seconds"/> for a message to arrive.</summary>
    public async Task<Received> NextAsync(double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            // Dequeuing removes the message, so successive calls return successive messages in the
            // order they were accepted.
            if (Mailbox.TryDequeue(out var m)) return m;
            await Task.Delay(25);
        }
        throw new TimeoutException("No message reached the test mailbox.");
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose an unused port, which can be read only once the listener
        // has started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void WaitUntilListening()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            // A failed start, such as a port already in use, surfaces here at once instead of
            // after the 10-second limit.
            if (_run.IsFaulted) throw _run.Exception!;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        throw new TimeoutException("The test SMTP server did not start.");
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _server.Shutdown();
        // Shutdown and run are each awaited for at most 5 seconds, and their exceptions, including
        // the expected cancellation, are dropped so that cleanup cannot fail a test. The token
        // source goes last, once the server has had its chance to stop.
        try { await _server.ShutdownTask.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        try { await _run.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        _stop.Dispose();
    }

    private sealed class Store(ConcurrentQueue<Received> mailbox) : MessageStore
    {
        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            var message = await MimeMessage.LoadAsync(stream, cancellationToken);
            // Queued before the Ok reply, so a client that has seen its message accepted can rely
            // on it being in the mailbox. A message that fails to parse throws above and is never
            // queued.
            mailbox.Enqueue(new Received(
                transaction.From.User + "@" + transaction.From.Host,
                transaction.To.Select(t => t.User + "@" + t.Host).ToList(),
                message,
                context.Authentication.User));
            return SmtpResponse.Ok;
        }
    }

    private sealed class Login(TestMailServer server) : IUserAuthenticator
    {
        public Task<bool> AuthenticateAsync(ISessionContext context, string user, string password, CancellationToken cancellationToken)
        {
            bool ok = user == server.User && password == server.Password;
            if (!ok) Interlocked.Increment(ref server.FailedLogins);
            return Task.FromResult(ok);
        }
    }
}
