using System.Net;

namespace CrispyLink.Server.Tests.Infrastructure;

public readonly record struct Answer(HttpStatusCode Status, string Body, string? ContentType)
{
    public int Code => (int)Status;
    public bool IsSuccess => Code < 400;
}

/// <summary>
/// Each test gets its own real server on a loopback port (through <see cref="EmbeddedServer"/>)
/// over its own fresh database, so no test sees another's data. A test class derives once per
/// backend; the PostgreSQL variants skip locally without CRISPYLINK_TEST_POSTGRES and fail on CI.
/// </summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    readonly List<IAsyncDisposable> _owned = [];

    protected abstract Backend Backend { get; }

    protected RunningServer Server { get; private set; } = null!;

    protected HttpClient Http { get; private set; } = null!;

    /// <summary>Settings of the default server of every test; a test that needs others starts a
    /// server of its own with <see cref="StartServerAsync"/>.</summary>
    protected virtual void Configure(ServerOptions o) { }

    public static void TestDefaults(ServerOptions o)
    {
        // Credits without a watched ad; the ad service's tests turn the check back on.
        o.Ads.RequireVerifiedViews = false;
        o.PasswordHashIterations = 100_000;
        o.MaxCreditsPerWindow = 1000;
        o.DailyCreditCap = 1_000_000;
        o.MaxDeletionsPerClientPerHour = 1000;
        o.MaxMailsPerClientPerHour = 1000;
        // Every test client is 127.0.0.1: the per-address limits get their own tests.
        o.MaxFailedLoginsPerClientPerWindow = 100_000;
        o.MaxRegistrationsPerClientPerHour = 100_000;
        // The helpers register every account with one payout key, which the fraud signals read as
        // a shared key: the hold for review gets its own tests.
        o.Fraud.HoldForReview = false;
    }

    public async Task InitializeAsync()
    {
        Server = await StartServerAsync(Configure);
        Http = ClientFor(Server);
    }

    protected async Task<RunningServer> StartServerAsync(Action<ServerOptions>? configure = null, TimeProvider? clock = null,
        Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = null)
    {
        var db = await TestDatabase.CreateAsync(Backend);
        _owned.Add(db);
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            Database = db.Connection,
            TimeProvider = clock,
            Logging = logging,
            Configure = o =>
            {
                TestDefaults(o);
                o.SessionKeyFile = db.SessionKeyFile;
                configure?.Invoke(o);
            },
        });
        _owned.Add(server);
        return server;
    }

    protected HttpClient ClientFor(RunningServer server)
    {
        var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
        _owned.Add(new DisposableClient(client));
        return client;
    }

    public async Task DisposeAsync()
    {
        // Clients and servers first, then the databases they used.
        for (var i = _owned.Count - 1; i >= 0; i--) await _owned[i].DisposeAsync();
    }

    sealed class DisposableClient(HttpClient client) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() { client.Dispose(); return ValueTask.CompletedTask; }
    }

    // ---- Sessions, as the app keeps them ----
    // Every account the helpers register is signed in at once, and its session token (and, for
    // delete_user.php, its password) goes with each request naming that account, as the app's
    // request conventions add them. A test that gives session_token itself (empty: none) keeps its own.

    sealed record Session(string BaseUrl, int UserId, string Email, string Password, string Token);

    readonly List<Session> _sessions = [];

    /// <summary>The session token the helpers keep for <paramref name="emailOrId"/>.</summary>
    protected string TokenOf(string emailOrId) => FindSession(null, emailOrId)?.Token
        ?? throw new InvalidOperationException($"No session for {emailOrId}.");

    /// <summary>Keeps the session of a login answer made outside the helpers.</summary>
    protected void KeepSession(HttpClient http, int userId, string email, string password, string token)
    {
        lock (_sessions) _sessions.Add(new Session(http.BaseAddress!.ToString(), userId, AccountRulesLower(email), password, token));
    }

    static string AccountRulesLower(string email) => email.Trim().ToLowerInvariant();

    Session? FindSession(HttpClient? http, string identity)
    {
        identity = AccountRulesLower(identity);
        lock (_sessions)
        {
            bool Names(Session s) => s.Email == identity || s.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture) == identity;
            // This server's session first; then one of a server on the same database (a restart).
            return _sessions.LastOrDefault(s => Names(s) && (http is null || s.BaseUrl == http.BaseAddress?.ToString()))
                ?? _sessions.LastOrDefault(Names);
        }
    }

    static readonly string[] IdentityFields = ["email", "user_id", "user_Id", "userId"];

    (string Name, string Value)[] WithSession(HttpClient http, string path, (string Name, string Value)[] fields)
    {
        if (fields.Any(f => f.Name == "session_token")) return fields;
        var named = fields.Where(f => IdentityFields.Contains(f.Name)).Select(f => FindSession(http, f.Value)).FirstOrDefault(s => s is not null);
        if (named is null) return fields;
        var added = fields.Append(("session_token", named.Token));
        if (path.EndsWith("delete_user.php", StringComparison.Ordinal) && fields.All(f => f.Name != "password"))
            added = added.Append(("password", named.Password));
        return added.ToArray();
    }

    string WithSession(HttpClient http, string path)
    {
        var q = path.IndexOf('?');
        if (q < 0 || path.Contains("session_token=", StringComparison.Ordinal)) return path;
        foreach (var pair in path[(q + 1)..].Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq < 0 || !IdentityFields.Contains(pair[..eq])) continue;
            if (FindSession(http, Uri.UnescapeDataString(pair[(eq + 1)..])) is { } s)
                return path + "&session_token=" + Uri.EscapeDataString(s.Token);
        }
        return path;
    }

    /// <summary>A form POST with the fields in the given order (and the session of the account it names).</summary>
    protected Task<Answer> Post(string path, params (string Name, string Value)[] fields) => Post(Http, path, fields);

    protected async Task<Answer> Post(HttpClient http, string path, params (string Name, string Value)[] fields) =>
        await PostExactly(http, path, WithSession(http, path, fields));

    /// <summary>A form POST of exactly these fields.</summary>
    protected static async Task<Answer> PostExactly(HttpClient http, string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync(path, content);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.ToString());
    }

    protected Task<Answer> Get(string path) => Get(Http, path);

    protected async Task<Answer> Get(HttpClient http, string path) => await GetExactly(http, WithSession(http, path));

    protected static async Task<Answer> GetExactly(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.ToString());
    }

    // ---- The app's calls, spelled once for the tests ----

    protected const string Main = "/server/";
    protected const string Launcher = "/launcher-server/server/";
    protected const string BirthDate = "01021990";

    /// <summary>Registers through the login panel's form; returns the new user id.</summary>
    protected Task<int> RegisterAsync(string email, string name = "Ana Paula Souza", string password = BirthDate) =>
        RegisterAsync(Http, email, name, password);

    protected async Task<int> RegisterAsync(HttpClient http, string email, string name = "Ana Paula Souza", string password = BirthDate)
    {
        var a = await PostExactly(http, Main + "register.php",
            ("nameComplete", name), ("loginEmail", email), ("password", password), ("keypix", "123.456.789-01"), ("typeCount", "1"));
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.StartsWith("Success|Registered|", a.Body);
        var id = int.Parse(a.Body.Split('|')[2]);
        await LoginAsync(http, email, password);
        return id;
    }

    /// <summary>Signs in through the login panel's form and keeps the session; returns the token.</summary>
    protected async Task<string> LoginAsync(HttpClient http, string email, string password = BirthDate)
    {
        var login = await PostExactly(http, Main + "login.php", ("email", email), ("password", password));
        Assert.Equal(HttpStatusCode.OK, login.Status);
        var j = System.Text.Json.JsonDocument.Parse(login.Body).RootElement;
        Assert.Equal("Success", j.GetProperty("status").GetString());
        var token = j.GetProperty("session_token").GetString()!;
        KeepSession(http, int.Parse(j.GetProperty("user_id").GetString()!), email, password, token);
        return token;
    }

    protected Task<Answer> Credit(string email, int amount) => Credit(Http, email, amount);

    protected Task<Answer> Credit(HttpClient http, string email, int amount) =>
        Post(http, Main + "submit_score.php", ("email", email), ("score", amount.ToString()));

    protected async Task<int> BalanceAsync(string email)
    {
        var a = await Post(Main + "get_score.php", ("email", email));
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return int.Parse(a.Body.Trim());
    }

    /// <summary>Credits <paramref name="points"/> in reward-sized steps (the default server has no
    /// tight limits).</summary>
    protected async Task EarnAsync(string email, int points)
    {
        Assert.True(points % 10 == 0, "rewards come in steps of 10");
        for (; points >= 50; points -= 50) Assert.StartsWith("Success", (await Credit(email, 50)).Body);
        for (; points > 0; points -= 10) Assert.StartsWith("Success", (await Credit(email, 10)).Body);
    }
}
