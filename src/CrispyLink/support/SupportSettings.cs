namespace CrispyLink.Support;

/// <summary>
/// The support forms' and announcement tickers' deployment settings (the "Support" block of the
/// settings file). Addresses of the relay and the support endpoint are in <c>Addresses</c>.
/// </summary>
public sealed class SupportSettings
{
    /// <summary>True: the support form submits by SMTP itself; false: it hands the message to the mail relay.</summary>
    public bool SendDirect { get; set; }

    /// <summary>The mail provider's submission host for direct sending.</summary>
    public string SmtpHost { get; set; } = "";
    public int SmtpPort { get; set; } = 587;
    public string SmtpUserName { get; set; } = "";
    /// <summary>The support mailbox's password; never logged.</summary>
    public string SmtpPassword { get; set; } = "";
    /// <summary>A PEM file with one more certificate authority to trust for the SMTP host (a private authority); empty: the system's roots.</summary>
    public string SmtpTrustedCertificateAuthority { get; set; } = "";

    /// <summary>From of the direct message: a contact address of the operator.</summary>
    public string SenderAddress { get; set; } = "contato@crispylink.local";
    /// <summary>To of the direct message: the support mailbox.</summary>
    public string SupportRecipient { get; set; } = "suporte@crispylink.local";

    /// <summary>The relay's "fromEmail" and "toEmail" fields: the support mailbox.</summary>
    public string RelaySender { get; set; } = "suporte@crispylink.local";
    public string RelayRecipient { get; set; } = "suporte@crispylink.local";

    /// <summary>The address the "write to us" link opens in the mail app.</summary>
    public string ContactEmail { get; set; } = "suporte@crispylink.local";
    /// <summary>The operator's web site; empty: the server's base address.</summary>
    public string WebSite { get; set; } = "";

    /// <summary>
    /// False (default): the withdrawal tickers show generated announcements, as the app always
    /// did. True: they announce real withdrawals the operator has marked paid, masked, fetched
    /// from the server.
    /// </summary>
    public bool AnnounceRealWithdrawals { get; set; }
}
