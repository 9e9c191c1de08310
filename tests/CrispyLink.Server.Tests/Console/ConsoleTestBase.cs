/*
 * Gives the console tests their common ground: a server with a three-tier payout ladder, helpers
 * that create operators and players, and an HTTP client that behaves like a browser. Set-up goes
 * through the server's own services and its public endpoints, while results are read straight from
 * the stores, so a test does not depend on the pages it is checking. A form post needs a token
 * read from a page by the same client, which is why SignInAsync loads the sign-in page first.
 */
using System.Net;
using System.Text.RegularExpressions;
using CrispyLink.Server.Accounts;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests.Console;

/// <summary>A real server with small payout tiers, one operator, and a browser-like client that
/// keeps cookies and does not follow redirects, so each test sees every answer of the console.</summary>
public abstract partial class ConsoleTestBase : ServerTestBase, IAsyncLifetime
{
    /// <summary>
    /// Filled by NewConsoleClient and emptied of open connections at the end of the test, so tests
    /// need not dispose their clients.
    /// </summary>
    readonly List<ConsoleClient> _clients = [];

    /// <summary>
    /// The interface is implemented again here so that the test runner's calls reach this class;
    /// start-up is passed on unchanged to the inherited method.
    /// </summary>
    Task IAsyncLifetime.InitializeAsync() => InitializeAsync();

    async Task IAsyncLifetime.DisposeAsync()
    {
        // Clients go first, while the server they are connected to is still running.
        foreach (var c in _clients) c.Http.Dispose();
        await DisposeAsync();
    }

    protected const string OperatorEmail = "operadora@crispylink.test";
    protected const string OperatorPassword = "senha-do-console-1";

    /// <summary>
    /// Tests rely on these numbers: 100 points reach the first tier and allow 1.00, 200 allow 2.50
    /// and 300 allow 3.00.
    /// </summary>
    protected override void Configure(ServerOptions o) => o.Ladder =
    [
        new() { MaxScore = 100, ValorSaque = 1m },
        new() { MaxScore = 200, ValorSaque = 2.5m },
        new() { MaxScore = 300, ValorSaque = 3m },
    ];

    protected IAdminStore Admin => Server.Services.GetRequiredService<IAdminStore>();

    protected async Task CreateOperatorAsync(string email = OperatorEmail, string password = OperatorPassword, RunningServer? server = null)
    {
        var services = (server ?? Server).Services;
        var hasher = services.GetRequiredService<PasswordHasher>();
        // The hasher and the clock come from the same server as the store, so the hash fits that
        // server's settings and the timestamp follows a manual clock when one is in use.
        await services.GetRequiredService<IAdminStore>().UpsertOperatorAsync(email, hasher.Hash(password), services.GetRequiredService<TimeProvider>().GetUtcNow());
    }

    /// <summary>A player with a pending withdrawal of the first tier (R$ 1.00); returns the player id.</summary>
    protected async Task<int> PlayerWithWithdrawalAsync(string email, string name = "Ana Paula Souza", int points = 100, string amount = "1.00")
    {
        var id = await RegisterAsync(email, name);
        await EarnAsync(email, points);
        // Points must be earned before this request. The assertion makes a failed set-up stop here
        // instead of surfacing later as a puzzling console error.
        var a = await Post(Main + "submit_saque.php", ("user_id", id.ToString()), ("amount", amount), ("status_pagamento", "Pendente"));
        Assert.StartsWith("Success|Saque|", a.Body);
        return id;
    }

    /// <summary>
    /// Last() throws when the player has no withdrawal, so call this after
    /// PlayerWithWithdrawalAsync.
    /// </summary>
    protected async Task<long> WithdrawalIdAsync(int userId) =>
        (await Server.Services.GetRequiredService<IServerStore>().GetWithdrawalsAsync(userId)).Last().Id;

    protected async Task<string> StatusOfAsync(int userId) =>
        (await Server.Services.GetRequiredService<IServerStore>().GetWithdrawalsAsync(userId)).Last().Status;

    protected ConsoleClient NewConsoleClient(RunningServer? server = null)
    {
        var c = new ConsoleClient((server ?? Server).BaseUrl);
        _clients.Add(c);
        return c;
    }

    /// <summary>Cookies kept, redirects not followed.</summary>
    public sealed partial class ConsoleClient
    {
        public CookieContainer Cookies { get; } = new();
        public HttpClient Http { get; }

        public ConsoleClient(string baseUrl)
        {
            Http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false, UseCookies = true })
            { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(60) };
        }

        /// <summary>
        /// Expects the name attribute directly before value. Without a match, group 1 yields an
        /// empty string, not null.
        /// </summary>
        [GeneratedRegex("name=\"__formulario\" value=\"([^\"]+)\"")]
        private static partial Regex TokenPattern();

        public async Task<Answer> GetAsync(string path)
        {
            using var r = await Http.GetAsync(path);
            // The third field of Answer carries the Location header here, null when the answer has
            // none; tests read redirect targets from ContentType.
            return new Answer(r.StatusCode, await r.Content.ReadAsStringAsync(), r.Headers.Location?.ToString());
        }

        /// <summary>The anti-forgery token of the form on <paramref name="page"/>.</summary>
        public async Task<string> TokenAsync(string page = "/admin/saques")
        {
            // A signed-out client would get a redirect instead of the form, so the status check
            // reports a missing session before the pattern is tried.
            var a = await GetAsync(page);
            Assert.Equal(HttpStatusCode.OK, a.Status);
            return TokenPattern().Match(a.Body).Groups[1].Value;
        }

        /// <summary>Posts a form; with <paramref name="token"/> null the form carries none.
        /// The answer's ContentType field holds the redirect target, if any.</summary>
        public async Task<Answer> PostAsync(string path, string? token, params (string Name, string Value)[] fields)
        {
            var all = fields.ToList();
            if (token is not null) all.Insert(0, ("__formulario", token));
            using var content = new FormUrlEncodedContent(all.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
            using var r = await Http.PostAsync(path, content);
            return new Answer(r.StatusCode, await r.Content.ReadAsStringAsync(), r.Headers.Location?.ToString());
        }

        public async Task<Answer> SignInAsync(string email = OperatorEmail, string password = OperatorPassword)
        {
            // Loading the page also stores the cookie that belongs to the token. The answer is
            // returned unchecked, so that tests can examine refused sign-ins too.
            var token = await TokenAsync("/admin/entrar");
            return await PostAsync("/admin/entrar", token, ("email", email), ("senha", password));
        }
    }
}
