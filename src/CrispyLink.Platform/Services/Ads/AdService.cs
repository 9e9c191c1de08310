using System.Collections;
using System.Globalization;
using System.Text.Json;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Services.Ads;

/// <summary>Where the two advertising SDKs (<see cref="AdNetwork"/>, <see cref="AdMediation"/>) load their ads.</summary>
public sealed class AdServiceSettings
{
    /// <summary>The ad service's base address, ending in "/" (e.g. "http://127.0.0.1:5080/ads/v1/").
    /// Empty: every load fails with "The ad service is not configured.".</summary>
    public string ServiceUrl { get; init; } = "";

    /// <summary>A load (answer and picture) that takes longer fails with a network error.</summary>
    public TimeSpan LoadTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long the end of a rewarded ad waits for the service to record the view before the reward is given anyway.</summary>
    public TimeSpan RewardReportTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Canvas units kept free at the top (bottom) of the window: a banner at the top sits below them, as under a phone's status bar.</summary>
    public float TopInset { get; init; }

    public float BottomInset { get; init; }

    /// <summary>
    /// The ad views' words in the player's language, as a phone's ad SDK shows them in the phone's:
    /// given a text as the views would show it (their own labels, written in Portuguese, and the
    /// creative's words as the service sent them), the text to show. Null: shown as they are.
    /// </summary>
    public Func<string, string>? Localize { get; init; }

    /// <summary>Installs the settings in a host's services; the SDKs read them when they load.</summary>
    public static void Install(PlatformServices services, AdServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Add(settings);
    }
}

/// <summary>The error of a load or a show: a code (0 internal, 1 invalid request, 2 network, 3 no fill) and a message.</summary>
public sealed record AdErrorInfo(int Code, string Message, string Domain = "crispylink.ads")
{
    public const int Internal = 0, InvalidRequest = 1, Network = 2, NoFill = 3;

    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}

/// <summary>What the service says about a loaded ad: its id, network, creative and, for rewarded ads, the reward it declares.</summary>
public sealed record AdCreative(
    string AdId, string Format, string Network, string Title, string Body, string CallToAction,
    string ImageUrl, string ClickUrl, Color Accent, double CountdownSeconds, double CloseDelaySeconds,
    string RewardType, int RewardAmount);

/// <summary>
/// The machinery both SDKs share, one per engine: the loads from the ad service (a form post
/// answered with JSON, then the ad's picture), the view reports, and the full-screen and banner
/// views on the <see cref="OverlayLayer"/>. Its tasks run on a component of the overlay, so they
/// are stepped on the frame loop's thread and live across screen changes.
/// </summary>
internal sealed class AdService
{
    private readonly Engine _engine;
    private AdPump? _pump;

    private AdService(Engine engine) => _engine = engine;

    public static AdService For(Engine engine)
    {
        if (engine.Services.TryGet<AdService>() is { } existing) return existing;
        var created = new AdService(engine);
        engine.Services.Add(created);
        return created;
    }

    public Engine Engine => _engine;

    public Services.Logging.Log Log => _engine.Services.Log;

    /// <summary>The component the SDKs' tasks run on (the overlay's, made again if it was destroyed).</summary>
    public AdPump Pump
    {
        get
        {
            if (_pump is { IsDestroyed: false }) return _pump;
            var root = OverlayLayer.Root(_engine);
            _pump = root.GetComponent<AdPump>() ?? root.AddComponent<AdPump>();
            return _pump;
        }
    }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenAdView? Showing { get; internal set; }

    public void Run(IEnumerator task) => Pump.StartCoroutine(task);

    private AdServiceSettings? Settings => _engine.Services.TryGet<AdServiceSettings>();

    /// <summary>Loads one ad: the answer, then its picture. <paramref name="done"/> runs on the frame thread with the ad or an error.</summary>
    public IEnumerator Load(string sdk, string format, string adUnitId, IReadOnlyCollection<string> keywords, Action<LoadedAd?, AdErrorInfo?> done)
    {
        var settings = Settings;
        if (settings == null || string.IsNullOrWhiteSpace(settings.ServiceUrl))
        {
            done(null, new AdErrorInfo(AdErrorInfo.Internal, "The ad service is not configured."));
            yield break;
        }
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            done(null, new AdErrorInfo(AdErrorInfo.InvalidRequest, "Invalid request: the ad unit id is empty."));
            yield break;
        }
        var http = _engine.Services.Http();
        var form = new WebForm();
        form.AddField("sdk", sdk);
        form.AddField("format", format);
        form.AddField("ad_unit_id", adUnitId);
        form.AddField("keywords", string.Join(",", keywords));
        AdCreative? creative;
        AdErrorInfo? error;
        using (var request = http.Post(settings.ServiceUrl + "load", form, settings.LoadTimeout))
        {
            yield return request;
            (creative, error) = ReadAnswer(request, format);
        }
        if (creative == null)
        {
            done(null, error);
            yield break;
        }
        using (var picture = http.GetTexture(creative.ImageUrl, settings.LoadTimeout))
        {
            yield return picture;
            if (!picture.Succeeded || picture.Texture == null)
            {
                done(null, new AdErrorInfo(AdErrorInfo.Network, "The ad's picture could not be loaded: " + picture.Error));
                yield break;
            }
            done(new LoadedAd(creative, new Sprite(picture.Texture)), null);
        }
    }

    private static (AdCreative?, AdErrorInfo?) ReadAnswer(WebRequest request, string format)
    {
        if (request.IsConnectionError)
            return (null, new AdErrorInfo(AdErrorInfo.Network, "Network error: " + request.Error));
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(request.Text);
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return (null, new AdErrorInfo(AdErrorInfo.Internal, request.Succeeded
                ? "Invalid response from the ad server."
                : "Ad server error: " + request.Error));
        }
        if (root.ValueKind != JsonValueKind.Object)
            return (null, new AdErrorInfo(AdErrorInfo.Internal, "Invalid response from the ad server."));
        if (root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.Object)
        {
            int code = e.TryGetProperty("code", out var c) && c.TryGetInt32(out var n) ? n : AdErrorInfo.Internal;
            string message = e.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : request.Error ?? "Unknown error.";
            return (null, new AdErrorInfo(code, message));
        }
        if (!request.Succeeded)
            return (null, new AdErrorInfo(AdErrorInfo.Internal, "Ad server error: " + request.Error));

        string? Str(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        double Num(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? Math.Clamp(d, 0, 600) : 0;

        var id = Str("ad_id");
        var image = Str("image_url");
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(image) || Str("format") != format)
            return (null, new AdErrorInfo(AdErrorInfo.Internal, "Invalid response from the ad server."));
        string rewardType = "";
        int rewardAmount = 0;
        if (root.TryGetProperty("reward", out var reward) && reward.ValueKind == JsonValueKind.Object)
        {
            rewardType = reward.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            rewardAmount = reward.TryGetProperty("amount", out var a) && a.TryGetInt32(out var amount) ? amount : 0;
        }
        var accent = Color.TryParseHex(Str("accent") ?? "", out var parsed) ? parsed : Color.FromBytes(0x2E, 0x7D, 0xF6);
        return (new AdCreative(id, format, Str("network") ?? "", Str("title") ?? "", Str("body") ?? "", Str("call_to_action") ?? "Saiba mais",
            image, Str("click_url") ?? "", accent, Num("countdown_seconds"), Num("close_delay_seconds"), rewardType, rewardAmount), null);
    }

    /// <summary>Tells the service the ad went on screen. Fire and forget: a failure is only logged.</summary>
    public IEnumerator ReportImpression(LoadedAd ad)
    {
        var settings = Settings;
        if (settings != null && !string.IsNullOrWhiteSpace(settings.ServiceUrl))
        {
            var form = new WebForm();
            form.AddField("ad_id", ad.Creative.AdId);
            using var request = _engine.Services.Http().Post(settings.ServiceUrl + "impression", form, settings.LoadTimeout);
            yield return request;
            if (!request.Succeeded) Log.Warning("Ad impression not recorded: " + request.Error);
        }
        ad.ImpressionReported = true;
    }

    /// <summary>Reports a rewarded ad that ran to its end for <paramref name="userId"/>, then runs <paramref name="then"/> whatever the answer.</summary>
    public IEnumerator ReportReward(AdCreative ad, string userId, string customData, Action then)
    {
        var settings = Settings;
        // Nobody to verify the view for (no one signed in): there is nothing for the service to record.
        if (settings != null && !string.IsNullOrWhiteSpace(settings.ServiceUrl) && !string.IsNullOrWhiteSpace(userId))
        {
            var form = new WebForm();
            form.AddField("ad_id", ad.AdId);
            form.AddField("user_id", userId);
            form.AddField("custom_data", customData);
            using var request = _engine.Services.Http().Post(settings.ServiceUrl + "reward", form, settings.RewardReportTimeout);
            yield return request;
            if (!request.Succeeded) Log.Warning("Rewarded view not recorded: " + request.Error);
        }
        then();
    }

    /// <summary>
    /// The callbacks of a rewarded ad: when its countdown runs out the view is reported (with who
    /// watched); when the player then closes it, <paramref name="reward"/> runs (after the report
    /// has been answered, or has timed out) and then <paramref name="closed"/>. Closed before the
    /// end, only <paramref name="closed"/> runs. The reward comes on close so the player sees what
    /// it does (the coins) instead of it happening behind the ad.
    /// </summary>
    public FullScreenAdView.Callbacks Rewarded(LoadedAd ad, Func<(string UserId, string CustomData)> who, Action reward, Action closed)
    {
        bool reported = false;
        return new FullScreenAdView.Callbacks
        {
            RewardReached = () =>
            {
                var (userId, customData) = who();
                Run(AfterImpression(ad, ReportReward(ad.Creative, userId, customData, () => reported = true)));
            },
            Closed = completed => Run(AfterClose(completed, () => reported, reward, closed)),
        };
    }

    // The service takes a view only for an ad it knows was shown: the completion waits for the impression's answer.
    private static IEnumerator AfterImpression(LoadedAd ad, IEnumerator then)
    {
        while (!ad.ImpressionReported) yield return null;
        yield return then;
    }

    private static IEnumerator AfterClose(bool completed, Func<bool> reported, Action reward, Action closed)
    {
        if (completed)
        {
            while (!reported()) yield return null;
            reward();
        }
        closed();
    }

    /// <summary>Puts a full-screen ad over the whole window; false when another one is on screen.</summary>
    public bool ShowFullScreen(LoadedAd ad, FullScreenAdView.Callbacks callbacks)
    {
        if (Showing is { IsDestroyed: false }) return false;
        var obj = OverlayLayer.Root(_engine).CreateChild("FullScreenAd", RectTransform.Stretched());
        var view = obj.AddComponent<FullScreenAdView>();
        view.Build(this, ad, callbacks);
        Showing = view;
        Run(ReportImpression(ad));
        return true;
    }

    public static string Format(double seconds) => Math.Ceiling(seconds).ToString(CultureInfo.InvariantCulture);
}

/// <summary>One ad held by an SDK between its load and its show.</summary>
internal sealed class LoadedAd(AdCreative creative, Sprite picture)
{
    public AdCreative Creative { get; } = creative;
    public Sprite Picture { get; } = picture;
    public bool Shown { get; set; }
    public bool Destroyed { get; set; }
    /// <summary>The impression report has ended (answered, failed or timed out).</summary>
    public bool ImpressionReported { get; set; }
}

/// <summary>The overlay's component on which the SDKs' tasks run.</summary>
internal sealed class AdPump : Component
{
}
