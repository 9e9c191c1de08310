using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Infrastructure;

/// <summary>
/// Session tokens: the proof a request carries that it comes from the signed-in owner of the
/// account it names. The login answers hand one out (member <c>session_token</c>); the requests
/// that move money, close an account or read a balance or report send it back as the form field
/// (or query parameter) <see cref="FieldName"/>.
/// <para>
/// A token reads "v1.&lt;user id&gt;.&lt;expiry, Unix seconds&gt;.&lt;signature&gt;", the
/// signature being the HMAC-SHA256 of the text before it under the server's signing key,
/// Base64url without padding. It holds nothing secret, is bound to one account by its id (ids are
/// never reused, and a closed account's id finds no open account) and ends at its expiry.
/// </para>
/// </summary>
public sealed class SessionTokens
{
    public const string FieldName = "session_token";
    public const int KeyBytes = 32;
    const string Version = "v1";

    readonly byte[] _key;
    readonly TimeProvider _clock;
    readonly TimeSpan _lifetime;
    readonly bool _acceptUnsigned;

    public SessionTokens(IOptions<ServerOptions> options, TimeProvider clock, ILogger<SessionTokens> log)
    {
        var o = options.Value;
        _clock = clock;
        _lifetime = TimeSpan.FromHours(o.SessionLifetimeHours);
        _acceptUnsigned = o.AcceptUnsignedRequests;
        _key = LoadKey(o, log);
        if (_acceptUnsigned)
            log.LogWarning("AcceptUnsignedRequests is on: money, deletions, balances and reports are served without a session token");
    }

    public enum Verdict { Valid, Missing, Expired, Forged }

    public readonly record struct Check(Verdict Verdict, int UserId);

    /// <summary>True when AcceptUnsignedRequests is on: requests are served without any proof.</summary>
    public bool AcceptsUnsigned => _acceptUnsigned;

    /// <summary>A new token for <paramref name="userId"/>, valid for the configured lifetime.</summary>
    public string Issue(int userId) => Issue(userId, _clock.GetUtcNow() + _lifetime);

    public string Issue(int userId, DateTimeOffset expires)
    {
        var body = string.Create(CultureInfo.InvariantCulture, $"{Version}.{userId}.{expires.ToUnixTimeSeconds()}");
        return body + "." + Sign(body);
    }

    /// <summary>What a token proves: the account it was issued to, while it has not expired and its
    /// signature is this server's.</summary>
    public Check Validate(string? token)
    {
        if (string.IsNullOrEmpty(token)) return new Check(Verdict.Missing, 0);
        var parts = token.Split('.');
        if (parts.Length != 4 || parts[0] != Version || token.Length > 200) return new Check(Verdict.Forged, 0);
        var body = string.Join('.', parts, 0, 3);
        var expected = Encoding.ASCII.GetBytes(Sign(body));
        var given = Encoding.UTF8.GetBytes(parts[3]);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return new Check(Verdict.Forged, 0);
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var userId) || userId <= 0
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var expires))
            return new Check(Verdict.Forged, 0);
        return _clock.GetUtcNow().ToUnixTimeSeconds() >= expires
            ? new Check(Verdict.Expired, userId)
            : new Check(Verdict.Valid, userId);
    }

    /// <summary>
    /// The guard of an endpoint that acts for one account: null when the request may go on, else
    /// the refusal to answer. <paramref name="owner"/> is the account the request names (null when
    /// it names none that is open); a valid token of another account is refused the same way as a
    /// name that does not exist, so the guard tells no outsider which e-mails or ids are taken.
    /// With AcceptUnsignedRequests on, nothing is checked.
    /// </summary>
    public ContentHttpResult? Refusal(string? token, UserAccount? owner) => Refusal(token, owner?.Id);

    /// <summary><see cref="Refusal(string?, UserAccount?)"/> for a request whose account is known
    /// by its id only (null: it names no open account).</summary>
    public ContentHttpResult? Refusal(string? token, int? ownerId)
    {
        if (_acceptUnsigned) return null;
        var check = Validate(token);
        return check.Verdict switch
        {
            Verdict.Missing => Wire.Error("Sessão necessária. Entre novamente.", StatusCodes.Status401Unauthorized),
            Verdict.Expired => Wire.Error("Sessão expirada. Entre novamente.", StatusCodes.Status401Unauthorized),
            Verdict.Forged => Wire.Error("Sessão inválida. Entre novamente.", StatusCodes.Status401Unauthorized),
            _ when ownerId is null || ownerId != check.UserId => Wire.Error("Sessão de outra conta.", StatusCodes.Status403Forbidden),
            _ => null,
        };
    }

    /// <summary><see cref="Refusal"/> for a request that names its account by an id in decimal text
    /// (looked up only when the token is valid, so an outsider learns nothing about ids).</summary>
    public async Task<ContentHttpResult?> RefusalForId(IServerStore store, string? idText, string? token, CancellationToken ct)
    {
        if (_acceptUnsigned) return null;
        var check = Validate(token);
        UserAccount? owner = null;
        if (check.Verdict == Verdict.Valid
            && int.TryParse(idText?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) && id == check.UserId)
            owner = await store.FindByIdAsync(id, ct);
        return Refusal(token, owner);
    }

    /// <summary>The token of a GET request: its query parameter of the same name.</summary>
    public static string FromQuery(HttpRequest request) => request.Query[FieldName].ToString().Trim();

    /// <summary>True when the request may see what belongs to <paramref name="owner"/>: a valid
    /// token of that account, or unsigned requests accepted.</summary>
    public bool Proves(string? token, UserAccount? owner) => owner is not null && Refusal(token, owner) is null;

    /// <summary>A key of its own for another signature of this server (and of every server sharing
    /// its signing key), derived from the session key so that no signature can stand for another.</summary>
    public byte[] DeriveKey(string purpose) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes("crispylink:" + purpose));

    /// <summary>A short digest that names a session without being usable as one.</summary>
    public static string SessionId(string token) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(token)), 0, 16).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    string Sign(string body)
    {
        var mac = HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body));
        return Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    // The key of the setting, else the kept one, else a new one kept owner-only for the next start.
    static byte[] LoadKey(ServerOptions o, ILogger log)
    {
        if (!string.IsNullOrWhiteSpace(o.SessionSigningKey))
        {
            byte[] configured;
            try { configured = Convert.FromBase64String(o.SessionSigningKey.Trim()); }
            catch (FormatException) { throw new InvalidOperationException("SessionSigningKey is not Base64."); }
            if (configured.Length < KeyBytes) throw new InvalidOperationException($"SessionSigningKey must hold at least {KeyBytes} bytes.");
            return configured;
        }

        var path = KeyFilePath(o);
        if (File.Exists(path)) return ReadKeyFile(path, log);

        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        var folder = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows() || Directory.Exists(folder)) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(path, create))
            {
                file.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(key) + "\n"));
                file.Flush(flushToDisk: true);
            }
            log.LogInformation("Generated a session signing key in {Path}", path);
            if (StoreFactory.IsPostgres(o.Database))
                log.LogWarning("Session signing key generated for this server only: several servers on one PostgreSQL database need one SessionSigningKey setting");
            return key;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another server process on the same folder made it first.
            return ReadKeyFile(path, log);
        }
    }

    static byte[] ReadKeyFile(string path, ILogger log)
    {
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                log.LogWarning("The session key file {Path} was readable by others; it is now owner-only", path);
            }
        }
        byte[] key;
        try { key = Convert.FromBase64String(File.ReadAllText(path).Trim()); }
        catch (FormatException) { throw new InvalidOperationException($"The session key file {path} does not hold a Base64 key."); }
        if (key.Length < KeyBytes) throw new InvalidOperationException($"The session key file {path} holds fewer than {KeyBytes} bytes.");
        return key;
    }

    public static string KeyFilePath(ServerOptions o)
    {
        if (!string.IsNullOrWhiteSpace(o.SessionKeyFile)) return Path.GetFullPath(o.SessionKeyFile);
        var beside = StoreFactory.IsPostgres(o.Database) || string.IsNullOrWhiteSpace(o.Database) ? StoreFactory.DefaultSqlitePath() : o.Database!;
        return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(beside))!, "session.key");
    }
}
