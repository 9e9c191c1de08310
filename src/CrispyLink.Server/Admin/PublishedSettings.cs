using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using CrispyLink.Server.Ads;
using CrispyLink.Server.Storage;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Admin;

/// <summary>
/// What the operator publishes from the console (the game list, the version of the forced-update
/// check, the bonus of the reward document, the ad service's fill rate and failure mode) is kept in the database and laid over the settings the
/// server started with, so every endpoint that reads those settings serves the operator's values.
/// Until the operator changes one, the settings file's value stands.
/// </summary>
public sealed class PublishedSettings(IAdminStore store, IOptions<ServerOptions> options, TimeProvider clock)
{
    public const string GamesKey = "games";
    public const string VersionKey = "app_version";
    public const string BonusKey = "bonus_amount";
    public const string AdsServingKey = "ads_serving";

    /// <summary>How the ad service answers loads: the share that gets an ad (0 to 1) and the
    /// failure it simulates.</summary>
    public sealed record AdsServing(
        [property: JsonPropertyName("fill_rate")] double FillRate,
        [property: JsonPropertyName("failure_mode")] AdFailureMode FailureMode);

    static readonly JsonSerializerOptions AdsJson = new() { Converters = { new JsonStringEnumConverter(allowIntegerValues: false) } };

    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };
    readonly SemaphoreSlim _gate = new(1, 1);

    public ServerOptions Current => options.Value;

    /// <summary>Whether the ad service's fill rate and failure mode come from the console (true)
    /// or from the settings file.</summary>
    public bool AdsServingPublished { get; private set; }

    /// <summary>Reads what was published (at start-up, and now and then, so servers sharing one
    /// PostgreSQL database follow each other's changes).</summary>
    public async Task LoadAsync(CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try
        {
            var saved = await store.GetPublishedSettingsAsync(ct);
            var o = options.Value;
            if (saved.TryGetValue(GamesKey, out var games) && JsonSerializer.Deserialize<List<GameOption>>(games, Json) is { } list
                && JsonSerializer.Serialize(list, Json) != JsonSerializer.Serialize(o.Games, Json))
                o.Games = list;
            if (saved.TryGetValue(VersionKey, out var version)) o.AppVersion = version;
            if (saved.TryGetValue(BonusKey, out var bonus) && int.TryParse(bonus, NumberStyles.None, CultureInfo.InvariantCulture, out var b)) o.BonusAmount = b;
            if (saved.TryGetValue(AdsServingKey, out var serving) && ParseServing(serving) is { } ads)
            {
                o.Ads.FillRate = ads.FillRate;
                o.Ads.FailureMode = ads.FailureMode;
                AdsServingPublished = true;
            }
        }
        finally { _gate.Release(); }
    }

    /// <summary>A short fingerprint of the game list, so an edit made on a list that changed
    /// meanwhile is noticed instead of landing on the wrong entry.</summary>
    public string GamesVersion() =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(options.Value.Games, Json))))[..16];

    /// <summary>Applies <paramref name="change"/> to a copy of the list and publishes it, unless the
    /// list no longer has the fingerprint the operator's page showed. False in that case.</summary>
    public async Task<bool> ChangeGamesAsync(string seenVersion, Func<List<GameOption>, bool> change, OperatorAction action, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try
        {
            if (seenVersion != GamesVersion()) return false;
            var copy = JsonSerializer.Deserialize<List<GameOption>>(JsonSerializer.Serialize(options.Value.Games, Json), Json)!;
            if (!change(copy)) return false;
            await store.SetPublishedSettingAsync(GamesKey, JsonSerializer.Serialize(copy, Json), action, clock.GetUtcNow(), ct);
            options.Value.Games = copy;
            return true;
        }
        finally { _gate.Release(); }
    }

    public async Task SetVersionAsync(string version, OperatorAction action, CancellationToken ct)
    {
        await store.SetPublishedSettingAsync(VersionKey, version, action, clock.GetUtcNow(), ct);
        options.Value.AppVersion = version;
    }

    /// <summary>Publishes the ad service's fill rate (0 to 1) and failure mode; loads follow at once
    /// on this server, and on the others at their next reread.</summary>
    public async Task SetAdsServingAsync(AdsServing serving, OperatorAction action, CancellationToken ct)
    {
        if (double.IsNaN(serving.FillRate) || serving.FillRate is < 0 or > 1 || !Enum.IsDefined(serving.FailureMode))
            throw new ArgumentOutOfRangeException(nameof(serving));
        await _gate.WaitAsync(ct);
        try
        {
            await store.SetPublishedSettingAsync(AdsServingKey, JsonSerializer.Serialize(serving, AdsJson), action, clock.GetUtcNow(), ct);
            options.Value.Ads.FillRate = serving.FillRate;
            options.Value.Ads.FailureMode = serving.FailureMode;
            AdsServingPublished = true;
        }
        finally { _gate.Release(); }
    }

    // A stored value this server cannot use (written by a newer one, or damaged) leaves the
    // current values as they are.
    static AdsServing? ParseServing(string json)
    {
        try
        {
            var s = JsonSerializer.Deserialize<AdsServing>(json, AdsJson);
            return s is not null && !double.IsNaN(s.FillRate) && s.FillRate is >= 0 and <= 1 && Enum.IsDefined(s.FailureMode) ? s : null;
        }
        catch (JsonException) { return null; }
    }

    public async Task SetBonusAsync(int bonus, OperatorAction action, CancellationToken ct)
    {
        await store.SetPublishedSettingAsync(BonusKey, bonus.ToString(CultureInfo.InvariantCulture), action, clock.GetUtcNow(), ct);
        options.Value.BonusAmount = bonus;
    }
}

/// <summary>Reloads the published settings every <see cref="AdminOptions.PublishedRefreshSeconds"/>.</summary>
public sealed class PublishedSettingsRefresh(PublishedSettings settings, IOptions<ServerOptions> options, TimeProvider clock, ILogger<PublishedSettingsRefresh> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var every = TimeSpan.FromSeconds(Math.Max(1, options.Value.Admin.PublishedRefreshSeconds));
        using var timer = new PeriodicTimer(every, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try { await settings.LoadAsync(stoppingToken); }
                catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("Published settings not reloaded: {Error}", e.Message); }
            }
        }
        catch (OperationCanceledException) { }
    }
}
