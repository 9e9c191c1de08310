using System.Globalization;
using CrispyLink.Server.Storage;

namespace CrispyLink.Server;

/// <summary>
/// Every operator setting of the server, bound from the "CrispyLink" section of appsettings.json,
/// environment variables (CrispyLink__X) or the command line (--CrispyLink:X=value).
/// The database comes from "--database" (or CrispyLink:Database). No secret has a built-in value.
/// </summary>
public sealed class ServerOptions
{
    public const string SectionName = "CrispyLink";

    /// <summary>SQLite file path or PostgreSQL connection string (recognised by "Host=").
    /// Empty: a SQLite file in the current user's local application data folder.</summary>
    public string? Database { get; set; }

    /// <summary>Base used in generated absolute links (icons, store pages, game pages), e.g.
    /// "https://hub.example.com". Empty: the scheme and host the request came in on.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>The only increments submit_score.php credits: the app's rewarded-ad grants
    /// (10 points from one ad network, 50 from the mediation network).</summary>
    public int[]? CreditAmounts { get; set; }

    /// <summary>The bonus amount the reward document advertises ("recompensa").</summary>
    public int BonusAmount { get; set; } = 50;

    /// <summary>At most this many credits per user inside <see cref="CreditWindowSeconds"/>.</summary>
    public int MaxCreditsPerWindow { get; set; } = 10;

    public int CreditWindowSeconds { get; set; } = 60;

    /// <summary>At most this many points credited per user in any 24 hours.</summary>
    public int DailyCreditCap { get; set; } = 3000;

    /// <summary>The payout ladder: tier sizes in points and their amounts in reais. Must match the
    /// ladder the app's payout manager is configured with.</summary>
    public List<PayoutTier>? Ladder { get; set; }

    /// <summary>PBKDF2-SHA256 iterations for new password hashes (at least 100 000). Stored hashes
    /// carry their own count, so raising it keeps old accounts working.</summary>
    public int PasswordHashIterations { get; set; } = 210_000;

    /// <summary>Failed sign-ins allowed per account (e-mail or unique id) per window.</summary>
    public int MaxFailedLoginsPerWindow { get; set; } = 10;

    public int FailedLoginWindowSeconds { get; set; } = 900;

    /// <summary>Failed sign-ins allowed per client address per window (across all accounts), so
    /// one caller cannot spread guesses over many accounts. Kept well above what a shared address
    /// (a carrier's NAT) sees from its honest players.</summary>
    public int MaxFailedLoginsPerClientPerWindow { get; set; } = 50;

    /// <summary>Registrations accepted per client address per hour, over all three forms.</summary>
    public int MaxRegistrationsPerClientPerHour { get; set; } = 20;

    /// <summary>Account deletions accepted per client address per hour, on top of the session
    /// (and, by e-mail, the password) each deletion needs.</summary>
    public int MaxDeletionsPerClientPerHour { get; set; } = 5;

    /// <summary>Support and relay messages accepted per client address per hour.</summary>
    public int MaxMailsPerClientPerHour { get; set; } = 20;

    /// <summary>Players listed by leaderboard.php (JSON) and download_leaderboard.php (text).</summary>
    public int LeaderboardSize { get; set; } = 20;

    public int HubLeaderboardSize { get; set; } = 10;

    /// <summary>The version text published at /gameupdate/CrispyLink_versao_atual.txt; must be
    /// written exactly as the app reports its own version.</summary>
    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>The package id of the app itself: its store page shows the published version and how to update.</summary>
    public string AppPackage { get; set; } = "com.crispylink.hub";

    /// <summary>Where the app's store page sends a player for the current version (a package or a
    /// download page). Empty: the page explains the update without a download link.</summary>
    public string AppDownloadUrl { get; set; } = "";

    /// <summary>Accept the requests that move money, close accounts or read a balance or report
    /// without a session token (older apps). Off: they need the token the login answers carry.</summary>
    public bool AcceptUnsignedRequests { get; set; }

    /// <summary>The key that signs session tokens, Base64 of at least 32 bytes. Empty: a key is
    /// generated once and kept, readable by the server's user only, in <see cref="SessionKeyFile"/>.
    /// Several servers in front of one database must share one key.</summary>
    public string? SessionSigningKey { get; set; }

    /// <summary>Where a generated signing key is kept. Empty: "session.key" beside the SQLite file
    /// (for PostgreSQL, in the local application data folder's CrispyLink folder).</summary>
    public string? SessionKeyFile { get; set; }

    /// <summary>How long a session token stays valid after the sign-in that issued it.</summary>
    public int SessionLifetimeHours { get; set; } = 168;

    /// <summary>Most PostgreSQL connections this server holds at once; keep it well under the
    /// cluster's max_connections divided by the number of server instances. A connection string
    /// that names its own Maximum Pool Size keeps it.</summary>
    public int DatabasePoolSize { get; set; } = 20;

    /// <summary>How old a balance may be when it is answered from this server's memory instead of
    /// the database (milliseconds; 0 reads every balance from the database). A player's credits
    /// and every other change made through this server are seen at once whatever the setting;
    /// it bounds how long a change made elsewhere (another instance on the same database, an
    /// operator's statement) takes to show.</summary>
    public int BalanceCacheMilliseconds { get; set; } = 1000;

    /// <summary>PostgreSQL: how many credit batches run at once. "shared" (default): a third of
    /// <see cref="DatabasePoolSize"/> (at most 8) is the budget of the whole database, split
    /// between the server instances alive on it (each takes its share, rounded up; alone, all of
    /// it). "pool": that count, always, however many instances share the database. "adaptive":
    /// between one and that many, fewer while the credits are answered faster so. A number from
    /// 1 to 64 (at most DatabasePoolSize): that many, always. SQLite always runs one.</summary>
    public string CreditConcurrency { get; set; } = "shared";

    /// <summary>What <see cref="CreditConcurrency"/> says, once normalized.</summary>
    public CreditConcurrencyMode CreditConcurrencyMode { get; private set; }

    /// <summary>The count <see cref="CreditConcurrency"/> names; null unless it names one.</summary>
    public int? FixedCreditConcurrency { get; private set; }

    /// <summary>Whether <see cref="CreditConcurrency"/> is "adaptive".</summary>
    public bool AdaptiveCreditConcurrency => CreditConcurrencyMode == CreditConcurrencyMode.Adaptive;

    /// <summary>PostgreSQL: how often this instance renews its row in the database's table of
    /// live instances (milliseconds).</summary>
    public int InstanceHeartbeatMilliseconds { get; set; } = 1000;

    /// <summary>PostgreSQL: an instance whose row was not renewed for this long is no longer
    /// counted (milliseconds; at least twice the heartbeat). Its row is deleted after ten times
    /// as long.</summary>
    public int InstanceExpiryMilliseconds { get; set; } = 5000;

    /// <summary>The heartbeat's period and expiry.</summary>
    public InstanceHeartbeat Heartbeat() => new(TimeSpan.FromMilliseconds(InstanceHeartbeatMilliseconds), TimeSpan.FromMilliseconds(InstanceExpiryMilliseconds));

    /// <summary>Most connections the server holds open at once; one more is closed as soon as it is
    /// accepted. Lowered at start to what the process's open-file limit allows.</summary>
    public int MaxConnections { get; set; } = 60_000;

    /// <summary>Most connections open at once from one address (an IPv6 caller by its /64), so one
    /// caller cannot take the others' share; kept well above what a carrier's NAT sends.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 1_000;

    /// <summary>A connection that sends no request for this long is closed.</summary>
    public int IdleConnectionSeconds { get; set; } = 30;

    /// <summary>A request whose headers take longer than this to arrive is dropped.</summary>
    public int RequestHeadersSeconds { get; set; } = 10;

    /// <summary>One log line per request (method, path, status, milliseconds) at Information,
    /// category CrispyLink.Access. Off: requests are not logged, only warnings and the server's
    /// own events, wherever the server is started from.</summary>
    public bool AccessLog { get; set; }

    /// <summary>"Text" (default): access lines in the server's log; "Json": one JSON object a line
    /// (time, method, path, status, ms, client) in <see cref="AccessLogFile"/>.</summary>
    public string AccessLogFormat { get; set; } = "Text";

    /// <summary>The file the JSON access lines are appended to; empty: standard output.</summary>
    public string? AccessLogFile { get; set; }

    /// <summary>How long /readyz waits for the database before it answers 503.</summary>
    public double ReadyTimeoutSeconds { get; set; } = 2;

    /// <summary>Addresses of reverse proxies (nginx on this machine: "127.0.0.1") whose
    /// X-Forwarded-For and X-Forwarded-Proto are believed, so limits, logs and links see the
    /// player's address and scheme. Empty: forwarded headers are ignored (anyone could send them).</summary>
    public List<string>? TrustedProxies { get; set; }

    public SmtpOptions Smtp { get; set; } = new();

    // Announcements of real withdrawals (the app's optional "announce real paid withdrawals").
    /// <summary>Publishes the newest withdrawals marked paid, with masked addresses, at
    /// /support/saques_pagos.php; off: that address answers 404.</summary>
    public bool PublishPaidWithdrawals { get; set; }
    /// <summary>How many paid withdrawals that list holds at most.</summary>
    public int PaidWithdrawalsListed { get; set; } = 30;

    /// <summary>The operator's other games, published in the three game-list formats.</summary>
    public List<GameOption>? Games { get; set; }

    /// <summary>Banner switches published in panelBanner.xml.</summary>
    public List<BannerOption>? Banners { get; set; }

    /// <summary>The ad service: fill rate, failure mode, countdowns, verified views.</summary>
    public Ads.AdsOptions Ads { get; set; } = new();

    /// <summary>The fraud signals of the console's withdrawal queue and the hold for review.</summary>
    public Admin.FraudOptions Fraud { get; set; } = new();

    /// <summary>The operator's console under /admin (sessions, sign-in limits).</summary>
    public AdminOptions Admin { get; set; } = new();

    /// <summary>Fills unset lists with the shipped defaults and checks the values; throws on a
    /// setting the server cannot run with.</summary>
    public ServerOptions Normalize()
    {
        CreditAmounts = CreditAmounts is { Length: > 0 } ? CreditAmounts : [10, 50];
        // The bonus the reward document advertises is what the bonus video grants: it is always creditable.
        if (BonusAmount > 0 && !CreditAmounts.Contains(BonusAmount)) CreditAmounts = [.. CreditAmounts, BonusAmount];
        Ladder = Ladder is { Count: > 0 } ? Ladder : DefaultLadder();
        Games ??= DefaultGames();
        Banners ??= [new BannerOption { Id = 1, Active = true }, new BannerOption { Id = 2, Active = false }];
        Smtp ??= new SmtpOptions();
        (Ads ??= new()).Normalize();
        (Fraud ??= new()).Normalize();
        if (Ads.SdkRewards!.Values.Any(v => !CreditAmounts.Contains(v)))
            throw new InvalidOperationException("Every amount of Ads:SdkRewards must be one of CreditAmounts.");

        if (CreditAmounts.Any(a => a <= 0)) throw new InvalidOperationException("CreditAmounts must be positive.");
        if (Ladder.Any(t => t.MaxScore <= 0 || t.ValorSaque <= 0)) throw new InvalidOperationException("Every ladder tier needs a positive MaxScore and ValorSaque.");
        if (Ladder.Sum(t => (long)t.MaxScore) > int.MaxValue) throw new InvalidOperationException("The ladder's total exceeds a 32-bit balance.");
        if (PasswordHashIterations < 100_000) throw new InvalidOperationException("PasswordHashIterations must be at least 100000.");
        if (MaxCreditsPerWindow < 1 || CreditWindowSeconds < 1 || DailyCreditCap < 1) throw new InvalidOperationException("Credit limits must be positive.");
        if (SessionLifetimeHours < 1) throw new InvalidOperationException("SessionLifetimeHours must be at least 1.");
        if (DatabasePoolSize < 1) throw new InvalidOperationException("DatabasePoolSize must be at least 1.");
        if (BalanceCacheMilliseconds is < 0 or > 60_000) throw new InvalidOperationException("BalanceCacheMilliseconds must be between 0 and 60000.");
        (CreditConcurrencyMode, FixedCreditConcurrency) = ParseCreditConcurrency(CreditConcurrency, DatabasePoolSize);
        if (InstanceHeartbeatMilliseconds is < 50 or > 60_000) throw new InvalidOperationException("InstanceHeartbeatMilliseconds must be between 50 and 60000.");
        if (InstanceExpiryMilliseconds < 2 * InstanceHeartbeatMilliseconds || InstanceExpiryMilliseconds > 600_000)
            throw new InvalidOperationException("InstanceExpiryMilliseconds must be at least twice InstanceHeartbeatMilliseconds, and at most 600000.");
        if (MaxConnections < 1 || MaxConnectionsPerAddress < 1) throw new InvalidOperationException("MaxConnections and MaxConnectionsPerAddress must be at least 1.");
        if (IdleConnectionSeconds < 1 || RequestHeadersSeconds < 1) throw new InvalidOperationException("IdleConnectionSeconds and RequestHeadersSeconds must be at least 1.");
        if (AccessLogFormat is not null && !string.Equals(AccessLogFormat, "Text", StringComparison.OrdinalIgnoreCase) && !string.Equals(AccessLogFormat, "Json", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"AccessLogFormat must be Text or Json, not '{AccessLogFormat}'.");
        foreach (var proxy in TrustedProxies ?? [])
            if (!System.Net.IPAddress.TryParse(proxy, out _)) throw new InvalidOperationException($"TrustedProxies: '{proxy}' is not an IP address.");
        Admin ??= new();
        Admin.Zone();
        Smtp.Check();
        return this;
    }

    /// <summary>"shared" (or unset), "pool", "adaptive", or the whole number it names, checked.</summary>
    public static (CreditConcurrencyMode Mode, int? Count) ParseCreditConcurrency(string? value, int poolSize)
    {
        var text = value?.Trim();
        if (string.IsNullOrEmpty(text) || string.Equals(text, "shared", StringComparison.OrdinalIgnoreCase)) return (CreditConcurrencyMode.Shared, null);
        if (string.Equals(text, "pool", StringComparison.OrdinalIgnoreCase)) return (CreditConcurrencyMode.Pool, null);
        if (string.Equals(text, "adaptive", StringComparison.OrdinalIgnoreCase)) return (CreditConcurrencyMode.Adaptive, null);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 64)
            throw new InvalidOperationException($"CreditConcurrency must be \"pool\", \"shared\", \"adaptive\" or a whole number of credit batches from 1 to 64, not '{value}'.");
        if (n > poolSize)
            throw new InvalidOperationException($"CreditConcurrency {n} is more than DatabasePoolSize {poolSize}: each credit batch holds one of the pool's connections.");
        return (CreditConcurrencyMode.Fixed, n);
    }

    /// <summary>The same sizes and amounts as the crediting component's built-in tier table, so the
    /// two ladders of the hub agree unless the operator configures otherwise.</summary>
    public static List<PayoutTier> DefaultLadder() =>
    [
        new() { MaxScore = 1000, ValorSaque = 1m },
        new() { MaxScore = 2000, ValorSaque = 2m },
        new() { MaxScore = 66000, ValorSaque = 3m },
        new() { MaxScore = 110000, ValorSaque = 4m },
        new() { MaxScore = 220000, ValorSaque = 5m },
        new() { MaxScore = 440000, ValorSaque = 6m },
    ];

    static List<GameOption> DefaultGames() =>
    [
        new() { Title = "Orb Fusion", Genre = "Puzzle", Description = "Junte as esferas da mesma cor.", PackageName = "com.crispylink.orbfusion", Color = "#E94F37" },
        new() { Title = "Z4 Arcade", Genre = "Arcade", Description = "Clássicos de fliperama.", PackageName = "com.crispylink.z4arcade", Color = "#3F88C5" },
        new() { Title = "Linha Única", Genre = "Puzzle", Description = "Cubra o tabuleiro com um só traço.", PackageName = "com.crispylink.linhaunica", Color = "#44BBA4" },
    ];
}

public sealed class PayoutTier
{
    public int MaxScore { get; set; }
    public decimal ValorSaque { get; set; }

    /// <summary>The amount as the app sends it: two decimals with a decimal point.</summary>
    public string AmountText => ValorSaque.ToString("F2", CultureInfo.InvariantCulture);
}

public sealed class SmtpOptions
{
    /// <summary>Empty: messages stay in the database outbox and are not relayed.</summary>
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    /// <summary>"StartTls" (default), "SslOnConnect", or "None" (loopback test relays only).</summary>
    public string Security { get; set; } = "StartTls";
    public string? UserName { get; set; }
    public string? Password { get; set; }
    /// <summary>Envelope sender of relayed messages.</summary>
    public string? From { get; set; }
    /// <summary>The support mailbox: the only recipient the relay ever delivers to.</summary>
    public string SupportMailbox { get; set; } = "suporte@crispylink.local";
    public int MaxAttempts { get; set; } = 5;
    /// <summary>A PEM file with one more certificate authority to trust for the SMTP host (a
    /// private authority); the host name and validity dates are checked all the same.</summary>
    public string? TrustedCertificateAuthority { get; set; }

    public bool Configured => !string.IsNullOrWhiteSpace(Host);

    /// <summary>Security "None" sends the password and every message in clear, so it is allowed
    /// only to a relay on this machine; anything else stops the server at start.</summary>
    public void Check()
    {
        if (!Configured || !string.Equals(Security?.Trim(), "None", StringComparison.OrdinalIgnoreCase)) return;
        var host = Host!.Trim().TrimStart('[').TrimEnd(']');
        var loopback = string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
            || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip));
        if (!loopback)
            throw new InvalidOperationException(
                $"Smtp:Security is None for the SMTP host '{Host}': without TLS the SMTP password and the messages travel in clear. " +
                "None is allowed only for a relay on this machine (localhost, 127.0.0.1, ::1); use StartTls or SslOnConnect.");
    }
}

public sealed class GameOption
{
    public string Title { get; set; } = "";
    public string Genre { get; set; } = "";
    public string Description { get; set; } = "";
    public string PackageName { get; set; } = "";
    /// <summary>Icon colour, "#RRGGBB".</summary>
    public string Color { get; set; } = "#888888";
    /// <summary>Link opened by the game's button; empty: the store details page of the package.</summary>
    public string? Link { get; set; }

    /// <summary>An icon the operator uploaded (PNG); empty: the icon is drawn in the game's colour.</summary>
    public byte[]? IconPng { get; set; }
}

public sealed class BannerOption
{
    public int Id { get; set; }
    public bool Active { get; set; }
}
