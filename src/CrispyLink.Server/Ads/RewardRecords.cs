using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Ads;

/// <summary>
/// Signs and checks reward records, the way ad networks' server-side verification does: the record
/// of a completed view (view id, player, session, ad unit, SDK, amount, served-at, completed-at) is
/// signed with HMAC-SHA256 under a key derived from the server's signing key, so every server that
/// shares that key can check the records of the others, and a record changed in any part no longer
/// pays.
/// </summary>
public sealed class RewardRecords(SessionTokens sessions)
{
    readonly byte[] _key = sessions.DeriveKey("reward-records");

    public static string Canonical(RewardRecord r) => string.Join('|',
        "rv1", r.ViewId, r.UserId.ToString(CultureInfo.InvariantCulture), r.SessionId, r.AdUnitId, r.Sdk,
        r.Amount.ToString(CultureInfo.InvariantCulture), r.ServedAtMs.ToString(CultureInfo.InvariantCulture), r.CompletedAtMs.ToString(CultureInfo.InvariantCulture));

    public string Sign(RewardRecord record) =>
        Convert.ToBase64String(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(Canonical(record)))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public bool Verify(RewardRecord record, string signature) =>
        signature.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(record)), Encoding.UTF8.GetBytes(signature));
}

/// <summary>
/// The load limits of the ad service, kept in this server's memory (a flood is answered 429 before
/// it costs a database round trip): per player, whichever of its sessions loads, and per client
/// address (an IPv6 caller counted by its /64).
/// </summary>
public sealed class AdLoadLimits(TimeProvider clock)
{
    readonly AttemptLimiter _limiter = new(clock);

    public bool ClientAllowed(HttpContext context, AdsOptions o) =>
        _limiter.TryAcquire("ads-client:" + ClientAddress.LimitKey(context), o.MaxLoadsPerClientPerMinute, TimeSpan.FromMinutes(1));

    public bool PlayerAllowed(int userId, AdsOptions o) =>
        _limiter.TryAcquire("ads-player:" + userId.ToString(CultureInfo.InvariantCulture), o.MaxLoadsPerPlayerPerMinute, TimeSpan.FromMinutes(1));
}

public static class AdsServices
{
    /// <summary>The ad service's storage (the server's one store and pool), its limits and its signatures.</summary>
    public static IServiceCollection AddAdService(this IServiceCollection services)
    {
        services.AddSingleton(sp => (IAdViewStore)sp.GetRequiredService<IServerStore>());
        services.AddSingleton<RewardRecords>();
        services.AddSingleton<AdLoadLimits>();
        return services;
    }
}
