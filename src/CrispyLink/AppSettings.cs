using CrispyLink.Platform.Services.Network;
using CrispyLink.Server;
using CrispyLink.Server.Hub;
using CrispyLink.Server.Support;

namespace CrispyLink;

/// <summary>
/// The deployment settings: every host, address, credential and key the app uses. They are read
/// from crispylink.settings.json beside the program (or the file named by --settings); members the
/// file leaves out keep these defaults. With no <see cref="ServerBaseUrl"/> the app starts the
/// operator's server in-process on a free loopback port and every address points at it.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "crispylink.settings.json";

    /// <summary>Base address of the operator's server, e.g. "https://games.example.com"; empty: the embedded server.</summary>
    public string ServerBaseUrl { get; set; } = "";

    /// <summary>SQLite file of the embedded server; empty: server.db in the app's data folder.</summary>
    public string EmbeddedDatabase { get; set; } = "";

    /// <summary>Loopback port of the embedded server; 0: a free port picked at each start.</summary>
    public int EmbeddedServerPort { get; set; }

    /// <summary>Where the app keeps its files; empty: the platform's per-user data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Culture reported as the device language (e.g. "pt-BR"); empty: the system's.</summary>
    public string DeviceLanguage { get; set; } = "";

    /// <summary>Forces the reported network state: "", "NotReachable", "ReachableViaCarrierDataNetwork" or "ReachableViaLocalAreaNetwork".</summary>
    public string SimulatedReachability { get; set; } = "";

    /// <summary>Shows the developer gallery button on the hub (F2 opens it always).</summary>
    public bool DeveloperGallery { get; set; }

    /// <summary>The browser the hub's web view drives (a file or a command); empty: chromium or chrome on PATH.</summary>
    public string BrowserPath { get; set; } = "";

    /// <summary>Individual addresses; an empty one is derived from the server's base address.</summary>
    public ServerAddresses Addresses { get; set; } = new();

    /// <summary>Support mail and the withdrawal tickers (SMTP login, addresses, contact links, real announcements).</summary>
    public CrispyLink.Support.SupportSettings Support { get; set; } = new();

    /// <summary>The two advertising SDKs: ad service, ad unit ids, SDK key (placeholders until the operator sets them).</summary>
    public AdsSettings Ads { get; set; } = new();

    /// <summary>Frame pacing of the window: frames drawn only when the picture changed, the frame-rate caps, the idle waits.</summary>
    public CrispyLink.Platform.Core.FramePacingOptions Frames { get; set; } = new();

    public NetworkReachability? ReachabilityOverride =>
        Enum.TryParse<NetworkReachability>(SimulatedReachability, ignoreCase: true, out var r) ? r : null;

    /// <summary>Fills every empty address from <paramref name="baseUrl"/> and the server's fixed paths.</summary>
    public void ResolveAddresses(string baseUrl)
    {
        string b = baseUrl.TrimEnd('/');
        var a = Addresses;
        a.ServerRoot = Or(a.ServerRoot, b + ServerApp.ServerUrlRoot + "/");
        a.UrlServerRoot = Or(a.UrlServerRoot, b + ServerApp.UrlServerRoot + "/");
        a.HubPage = Or(a.HubPage, b + HubPageEndpoints.HubPagePath + "?app=z4arcade");
        a.StatusPage = Or(a.StatusPage, b + HubPageEndpoints.StatusPagePath);
        a.GameList = Or(a.GameList, b + "/gamelist/get_games.php");
        a.GameLoaderList = Or(a.GameLoaderList, b + "/GameLoader/apps.json");
        a.DemoList = Or(a.DemoList, b + "/apps.json");
        a.StoreDetails = Or(a.StoreDetails, b + GameListEndpoints.StoreDetailsPath + "?id=");
        a.VersionFile = Or(a.VersionFile, b + HubFilesEndpoints.VersionPath);
        a.ContentPackage = Or(a.ContentPackage, b + HubFilesEndpoints.BundlePath);
        a.BannerXml = Or(a.BannerXml, b + HubFilesEndpoints.BannerPath);
        a.Reward = Or(a.Reward, b + HubFilesEndpoints.RewardPath);
        a.ConnectivityCheck = Or(a.ConnectivityCheck, b + HubFilesEndpoints.ConnectivityPath);
        a.IpEcho = Or(a.IpEcho, b + HubFilesEndpoints.IpEchoPath);
        a.MailRelay = Or(a.MailRelay, b + SupportEndpoints.RelayPath);
        a.SupportEndpoint = Or(a.SupportEndpoint, b + SupportEndpoints.SupportPath);
        a.PaidWithdrawals = Or(a.PaidWithdrawals, b + PaidWithdrawalsEndpoint.Path);
        Support.WebSite = Or(Support.WebSite, b + "/");

        Ads.ServiceUrl = Or(Ads.ServiceUrl, b + CrispyLink.Server.Ads.AdsEndpoints.Root + "/");

        static string Or(string value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value;
    }
}

/// <summary>The addresses the app calls; see <see cref="AppSettings.ResolveAddresses"/>.</summary>
public sealed class ServerAddresses
{
    public string ServerRoot { get; set; } = "";
    public string UrlServerRoot { get; set; } = "";
    public string HubPage { get; set; } = "";
    public string StatusPage { get; set; } = "";
    public string GameList { get; set; } = "";
    public string GameLoaderList { get; set; } = "";
    public string DemoList { get; set; } = "";
    public string StoreDetails { get; set; } = "";
    public string VersionFile { get; set; } = "";
    public string ContentPackage { get; set; } = "";
    public string BannerXml { get; set; } = "";
    public string Reward { get; set; } = "";
    public string ConnectivityCheck { get; set; } = "";
    public string IpEcho { get; set; } = "";
    public string MailRelay { get; set; } = "";
    public string SupportEndpoint { get; set; } = "";
    /// <summary>The server's list of paid withdrawals, read only when Support.AnnounceRealWithdrawals is on.</summary>
    public string PaidWithdrawals { get; set; } = "";
}

/// <summary>
/// The ads block: where the two advertising SDKs load from and the ids they load by. The ids and
/// the key are the operator's; the built-in values are placeholders, and none of them is logged.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>The hub's ad components; the shipped settings file turns them on. Off, the earn cards stay and do nothing.</summary>
    public bool Enabled { get; set; }

    /// <summary>Canvas units kept free above a top banner: the hub's top bar, so its menu and account buttons stay reachable.</summary>
    public float BannerTopInset { get; set; } = 160f;

    /// <summary>An interstitial may show as the first hub of a run opens; off, the player is never interrupted before doing anything.</summary>
    public bool InterstitialAtStart { get; set; }

    /// <summary>Minutes between two interstitials (and from the start of the run to the first).</summary>
    public double InterstitialMinutes { get; set; } = 5;

    /// <summary>The ad service, ending in "/"; empty: the server's /ads/v1/.</summary>
    public string ServiceUrl { get; set; } = "";

    // The advertising SDK (AdmobAdsScript, Banner).
    public string InterstitialId { get; set; } = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx";
    public string RewardedId { get; set; } = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx";
    public string BannerId { get; set; } = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx";
    /// <summary>The targeting keyword of every request.</summary>
    public string Keyword { get; set; } = "jogos";
    /// <summary>Puts the advertising SDK's banner on the hub; off by default, since the mediation banner takes the top.</summary>
    public bool NetworkBanner { get; set; }

    // The ad-mediation SDK (AppLovinAdsManager).
    public string SdkKey { get; set; } = "YOUR_SDK_KEY";
    public string BannerAdUnitId { get; set; } = "YOUR_BANNER_AD_UNIT_ID";
    public string InterstitialAdUnitId { get; set; } = "YOUR_INTERSTITIAL_AD_UNIT_ID";
    public string RewardedAdUnitId { get; set; } = "YOUR_REWARDED_AD_UNIT_ID";
    /// <summary>Points per rewarded view of the mediation SDK (the server credits 10 and 50 by default).</summary>
    public int RewardAmount { get; set; } = 50;
}
