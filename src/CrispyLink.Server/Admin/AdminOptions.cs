namespace CrispyLink.Server;

/// <summary>Settings of the operator's console ("CrispyLink:Admin").</summary>
public sealed class AdminOptions
{
    /// <summary>A session ends after this many minutes without a request.</summary>
    public int IdleMinutes { get; set; } = 30;

    /// <summary>A session ends this many hours after sign-in, however busy.</summary>
    public int MaxSessionHours { get; set; } = 12;

    /// <summary>Failed sign-ins allowed per operator e-mail per <see cref="SignInWindowMinutes"/>.</summary>
    public int MaxFailedSignInsPerEmail { get; set; } = 5;

    /// <summary>Sign-in attempts allowed per client address per <see cref="SignInWindowMinutes"/>.</summary>
    public int MaxSignInsPerClient { get; set; } = 20;

    public int SignInWindowMinutes { get; set; } = 15;

    /// <summary>Operator passwords shorter than this are refused when created.</summary>
    public int MinPasswordLength { get; set; } = 10;

    /// <summary>How often a server rereads what operators published (game list, version, bonus,
    /// the ad service's fill rate and failure mode),
    /// so servers sharing one database agree within this many seconds.</summary>
    public int PublishedRefreshSeconds { get; set; } = 30;

    /// <summary>Where the keys that sign the console's cookies are kept. Empty: ASP.NET Core's
    /// default key folder of the user running the server. Several servers behind one address
    /// must share this folder.</summary>
    public string? KeysFolder { get; set; }
}
