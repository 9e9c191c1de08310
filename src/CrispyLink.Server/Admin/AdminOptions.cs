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

    /// <summary>The operator's time zone (an IANA name): every date and time of the console is
    /// shown in it, with the zone named on the page.</summary>
    public string TimeZone { get; set; } = "America/Sao_Paulo";

    /// <summary>The zone of <see cref="TimeZone"/>; throws on a name this machine does not know.
    /// Brazil's zone is known without the system's zone data too (UTC−03:00, no daylight saving
    /// since 2019), so a slim container without tzdata still shows the operator's times.</summary>
    public TimeZoneInfo Zone()
    {
        var name = string.IsNullOrWhiteSpace(TimeZone) ? "America/Sao_Paulo" : TimeZone.Trim();
        try { return TimeZoneInfo.FindSystemTimeZoneById(name); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            if (name == "America/Sao_Paulo") return BrasiliaFallback;
            throw new InvalidOperationException($"Admin:TimeZone '{name}' is not a time zone this machine knows (an IANA name such as America/Sao_Paulo).", e);
        }
    }

    static readonly TimeZoneInfo BrasiliaFallback =
        TimeZoneInfo.CreateCustomTimeZone("America/Sao_Paulo", TimeSpan.FromHours(-3), "America/Sao_Paulo", "America/Sao_Paulo");
}
