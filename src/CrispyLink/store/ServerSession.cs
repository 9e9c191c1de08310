using System.Runtime.CompilerServices;
using CrispyLink.Platform.Services.Files;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Services.KeyStore;

namespace CrispyLink.Store;

/// <summary>
/// The session of the operator's server, one convention of every request: the login answers (the
/// login panel's and the legacy panel's, both "login.php") carry a <c>session_token</c>, which is
/// kept here whichever component signed in; every request that moves money, closes an account or
/// reads a balance or report then sends it back, as the form field <c>session_token</c> (the query
/// parameter of that name on a GET), so the components that send them need not know it.
/// <para>
/// A token goes only to the server that issued it (same scheme, host and port), and with a
/// request naming the account it was issued to (by e-mail or user id), else with the latest
/// session of that server. Once the save system is set up, the sessions are also kept in
/// <see cref="FileName"/> in the data folder, encrypted with the device key like the saved
/// password, so the requests a new start sends before its automatic sign-in has answered (the
/// crediting channel's first balance load, the registered levels) still carry them; signing out
/// (the user record deleted) forgets them. A token never appears in a request's
/// <see cref="WebRequest.Url"/>, so it never reaches a log line.
/// </para>
/// </summary>
public sealed class ServerSession : IWebRequestDecorator
{
    public const string TokenField = "session_token";

    /// <summary>The file in the data folder that keeps the sessions between runs (encrypted).</summary>
    public const string FileName = "session.dat";

    /// <summary>The endpoints that need the session, by name, under either root.</summary>
    public static readonly IReadOnlySet<string> GuardedEndpoints = new HashSet<string>(StringComparer.Ordinal)
    {
        // money
        "submit_score.php", "update_score.php", "submit_level.php", "submit_saque.php",
        // closing an account
        "delete_user.php", "delete_account.php",
        // balances and reports
        "get_score.php", "get_level.php", "status_report.php", "status_report.html", "download_leaderboard.php", "submit_leaderboard.php",
        // the support forms: the server names the player who wrote, and can answer them
        "send_email.php", "send.php",
        // the ad service's rewarded views: served to, shown to and completed by the signed-in player
        "load", "impression", "reward",
    };

    private const string LoginEndpoint = "login.php";
    private const int MaxSessions = 16;

    // The fields by which requests name their account.
    private static readonly string[] IdentityFields = ["email", "user_id", "user_Id", "userId"];

    private sealed record Session(string Origin, string UserId, string Email, string Token);

    /// <summary>The one instance the platform applies to every request of the process.</summary>
    public static ServerSession Instance { get; } = new();

    private readonly object _lock = new();
    private readonly List<Session> _sessions = new();
    private string? _file;
    private DeviceKeyStore? _keys;

    private ServerSession() { }

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The app's own convention for every request of its process, whichever host or test makes them.")]
    internal static void Install() => WebRequestDecorators.Add(Instance);

    /// <summary>True when a session of the server at <paramref name="url"/> is kept.</summary>
    public bool HasSessionFor(string url)
    {
        string? origin = Origin(url);
        lock (_lock) return origin != null && _sessions.Any(s => s.Origin == origin);
    }

    /// <summary>Forgets every session, also the kept ones (sign-out; tests).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _sessions.Clear();
            if (_file != null)
            {
                try { File.Delete(_file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Keeps the sessions in <paramref name="dataFolder"/> from now on, and takes up those kept
    /// there by an earlier run (replacing the ones in memory). Called when the save system is set
    /// up for a host. A file that does not decrypt here is ignored: the next sign-in replaces it.
    /// </summary>
    public void Keep(string dataFolder, DeviceKeyStore keys)
    {
        string file = dataFolder + "/" + FileName;
        lock (_lock)
        {
            _file = file;
            _keys = keys;
            _sessions.Clear();
            try
            {
                if (File.Exists(file) && keys.TryUnprotect(File.ReadAllText(file), out string text))
                    foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                        if (line.Split('\t') is { Length: 4 } p) _sessions.Add(new Session(p[0], p[1], p[2], p[3]));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // Under the lock. Without a usable device key nothing is kept on disk (never in clear).
    private void Save()
    {
        if (_file is null || _keys is null) return;
        try
        {
            string text = string.Join('\n', _sessions.Select(x => string.Join('\t', x.Origin, Flat(x.UserId), Flat(x.Email), Flat(x.Token))));
            AtomicFile.WriteAllBytes(_file, System.Text.Encoding.UTF8.GetBytes(_keys.Protect(text)), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    public void BeforeSend(OutgoingRequest request)
    {
        if (!GuardedEndpoints.Contains(Endpoint(request.Url)) || Origin(request.Url) is not { } origin) return;

        if (request.Form is { } form)
        {
            if (form.Fields.Any(f => f.Key == TokenField)) return;
            var named = form.Fields.Where(f => IdentityFields.Contains(f.Key)).Select(f => f.Value);
            if (Find(origin, named) is { } token) form.AddField(TokenField, token);
            return;
        }

        var query = Query(request.Url);
        if (query.Any(p => p.Key == TokenField)) return;
        if (Find(origin, query.Where(p => IdentityFields.Contains(p.Key)).Select(p => p.Value)) is { } t)
            request.Url += (request.Url.Contains('?') ? "&" : "?") + TokenField + "=" + Uri.EscapeDataString(t);
    }

    public void AfterReceive(ReceivedAnswer answer)
    {
        if (answer.ResponseCode >= 400 || Endpoint(answer.Url) != LoginEndpoint || Origin(answer.Url) is not { } origin) return;
        LoginAnswer? login;
        try { login = JsonMapper.FromJson<LoginAnswer>(answer.Text.Trim()); }
        catch (Exception) { return; } // not a JSON answer: nothing to keep
        if (login is null || string.IsNullOrEmpty(login.session_token)) return;

        string userId = !string.IsNullOrEmpty(login.user_id) ? login.user_id.Trim() : login.userId > 0 ? login.userId.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        string email = Normalize(!string.IsNullOrEmpty(login.email) ? login.email : login.loginEmail);
        lock (_lock)
        {
            _sessions.RemoveAll(s => s.Origin == origin && ((userId.Length > 0 && s.UserId == userId) || (email.Length > 0 && s.Email == email)));
            _sessions.Add(new Session(origin, userId, email, login.session_token));
            if (_sessions.Count > MaxSessions) _sessions.RemoveAt(0);
            Save();
        }
    }

    // The session of the account the request names, else the latest one of that server.
    private string? Find(string origin, IEnumerable<string> named)
    {
        var names = named.Select(Normalize).Where(n => n.Length > 0).ToList();
        lock (_lock)
        {
            var ofServer = _sessions.Where(s => s.Origin == origin).ToList();
            return (ofServer.LastOrDefault(s => names.Contains(s.UserId) || names.Contains(s.Email)) ?? ofServer.LastOrDefault())?.Token;
        }
    }

    private static string Flat(string value) => value.Replace('\t', ' ').Replace('\n', ' ');

    private static string Normalize(string? value) => (value ?? "").Trim().ToLowerInvariant();

    private static string? Origin(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority).ToLowerInvariant() : null;

    private static string Endpoint(string url)
    {
        int end = url.IndexOfAny(['?', '#']);
        string path = end < 0 ? url : url[..end];
        return path[(path.LastIndexOf('/') + 1)..];
    }

    private static List<KeyValuePair<string, string>> Query(string url)
    {
        int q = url.IndexOf('?');
        var pairs = new List<KeyValuePair<string, string>>();
        if (q < 0) return pairs;
        foreach (string part in url[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            string key = eq < 0 ? part : part[..eq];
            string value = eq < 0 ? "" : part[(eq + 1)..];
            try { pairs.Add(new(Uri.UnescapeDataString(key), Uri.UnescapeDataString(value.Replace('+', ' ')))); }
            catch (UriFormatException) { }
        }
        return pairs;
    }

    /// <summary>The members of the two login answers this convention reads.</summary>
    [Serializable]
    public sealed class LoginAnswer
    {
        public string user_id = "";
        public string email = "";
        public int userId;
        public string loginEmail = "";
        public string session_token = "";
    }
}
