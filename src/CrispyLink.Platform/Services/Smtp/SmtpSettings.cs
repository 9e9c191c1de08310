namespace CrispyLink.Platform.Services.Smtp;

/// <summary>
/// Where and how to submit mail: one SMTP server reached with STARTTLS on <see cref="Port"/>,
/// logged in with <see cref="UserName"/> and <see cref="Password"/>. There is deliberately no
/// switch for a plain or unauthenticated connection: a server that does not offer STARTTLS or
/// authentication is refused before anything is sent.
/// <para>
/// The server's certificate is validated against the system's trusted roots, with the host name
/// and the validity dates checked. <see cref="TrustedCertificateAuthorityFile"/> adds one more root
/// (a PEM file), for an operator whose mail server carries a certificate of a private authority;
/// it never relaxes the name or date checks.
/// </para>
/// </summary>
public sealed class SmtpSettings
{
    public string Host { get; init; } = "";

    /// <summary>The submission port; STARTTLS is required on it.</summary>
    public int Port { get; init; } = 587;

    public string UserName { get; init; } = "";

    /// <summary>The login's password: handed to the server after STARTTLS, never logged and never part of <see cref="ToString"/>.</summary>
    public string Password { get; init; } = "";

    /// <summary>A PEM file with one extra certificate authority to trust; empty: the system's roots only.</summary>
    public string TrustedCertificateAuthorityFile { get; init; } = "";

    /// <summary>How long each step (connect, handshake, command) may take.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The host and login, for logs; the password is left out.</summary>
    public override string ToString() => $"{Host}:{Port} ({UserName})";
}

/// <summary>One plain-text message with a single sender and a single recipient.</summary>
public sealed record SmtpMessage(string From, string To, string Subject, string Body);
