using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using CrispyLink.Server.Admin;
using CrispyLink.Server.Ads;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests.Console;

/// <summary>
/// The base class is abstract, so the test runner reaches its tests through a concrete subclass
/// like this one.
/// </summary>
public sealed class ConsoleAdsTestsSqlite : ConsoleAdsTests { protected override Backend Backend => Backend.Sqlite; }
/// <summary>
/// A test added to the base class runs here too, so it has to hold on both databases.
/// </summary>
public sealed class ConsoleAdsTestsPostgres : ConsoleAdsTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>The console's ads page: the house-ad inventory with its counts, and the fill rate and
/// failure mode it publishes to the ad service.</summary>
public abstract partial class ConsoleAdsTests : ConsoleTestBase
{
    /// <summary>
    /// Looked for word for word in the refused answer's body, so a change to the server's wording
    /// must be repeated here.
    /// </summary>
    const string FillMessage = "A taxa de preenchimento deve ser um número de 0 a 100, com no máximo uma casa decimal.";
    const string ModeMessage = "Escolha a falha simulada entre as opções da lista.";
    /// <summary>
    /// The position of a title is its game number: the inventory test turns an ad's title into an
    /// index here and uses that index for the row id and the creative's file name. The order must
    /// therefore match the server's default game list.
    /// </summary>
    static readonly string[] DefaultTitles = ["Orb Fusion", "Z4 Arcade", "Linha Única"];

    /// <summary>
    /// Returns the answer unchecked, because callers expect 200, 404 or 500 depending on what is
    /// published.
    /// </summary>
    Task<Answer> LoadAd(HttpClient http, string format = "rewarded") =>
        Post(http, "/ads/v1/load", ("sdk", "network"), ("format", format), ("ad_unit_id", "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx"), ("keywords", "jogos"));

    /// <summary>Twenty loads; how many got an ad, and the answers that did not.</summary>
    async Task<(int Served, List<Answer> Others)> LoadManyAsync(HttpClient http)
    {
        // Callers compare the count only with 0 and 20, the two results that a fill rate of 0 or
        // 100 makes certain, so no tolerance is needed.
        var others = new List<Answer>();
        var served = 0;
        for (var i = 0; i < 20; i++)
        {
            var a = await LoadAd(http);
            if (a.Status == HttpStatusCode.OK) served++;
            else others.Add(a);
        }
        return (served, others);
    }

    /// <summary>
    /// Gets a form token from the ads page for each post, which needs a signed-in client. The
    /// answer comes back unchecked: a redirect means the values were accepted, 400 that they were
    /// refused.
    /// </summary>
    static async Task<Answer> PublishAsync(ConsoleClient client, string fill, string mode = "None") =>
        await client.PostAsync("/admin/anuncios", await client.TokenAsync("/admin/anuncios"), ("preenchimento", fill), ("falha", mode));

    static async Task WaitForAsync(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!await condition() && DateTime.UtcNow < deadline) await Task.Delay(200);
        Assert.True(await condition(), "the other server did not follow the published value");
    }

    /// <summary>
    /// Runs two servers on one database, publishes through the first and watches both. Once they
    /// have stopped, a third server shows that the last published values were stored.
    /// </summary>
    [SkippableFact]
    public async Task A_published_fill_rate_reaches_the_ad_service_at_once_on_every_server_and_outlives_a_restart()
    {
        // Declared first so that it is disposed last, after the servers that use it.
        await using var db = await TestDatabase.CreateAsync(Backend);
        // The settings file says a quarter of the loads get an ad; what the console publishes wins.
        EmbeddedServerOptions Options() => new()
        {
            Database = db.Connection,
            Configure = o => { TestDefaults(o); o.SessionKeyFile = db.SessionKeyFile; o.Ads.FillRate = 0.25; o.Admin.PublishedRefreshSeconds = 1; },
        };
        // Each call of Options builds a new object over the same database and session key file, so
        // the servers share stored state but no options object.
        var first = await EmbeddedServer.StartAsync(Options());
        await using (first)
        await using (var second = await EmbeddedServer.StartAsync(Options()))
        {
            using var one = new HttpClient { BaseAddress = new Uri(first.BaseUrl) };
            using var two = new HttpClient { BaseAddress = new Uri(second.BaseUrl) };
            await CreateOperatorAsync(server: first);
            var client = NewConsoleClient(first);
            await client.SignInAsync();
            // Nothing has been published yet, so the page must name the settings file as the
            // source of its 25 %.
            Assert.Contains("Os valores atuais vêm do arquivo de configurações.", (await client.GetAsync("/admin/anuncios")).Body);

            // This server took the post itself, so the new rate is checked on it straight away,
            // without polling.
            Assert.Equal(HttpStatusCode.Redirect, (await PublishAsync(client, "0")).Status);
            var (served, others) = await LoadManyAsync(one);
            Assert.Equal(0, served);
            Assert.All(others, a =>
            {
                // No fill is a 404 with an error body, which keeps it apart from the 500 of the
                // simulated error further down.
                Assert.Equal(HttpStatusCode.NotFound, a.Status);
                Assert.Equal("No fill.", JsonDocument.Parse(a.Body).RootElement.GetProperty("error").GetProperty("message").GetString());
            });
            // The second server did not receive the post. It picks the value up on its refresh,
            // set to one second in Options, so this check may wait.
            await WaitForAsync(async () => (await LoadManyAsync(two)).Served == 0);

            // PublishAsync sees the redirect and not the page behind it, so the success notice is
            // requested here through the query value.
            var page = await client.GetAsync("/admin/anuncios?feito=publicado");
            Assert.Contains("Veiculação dos anúncios publicada.", page.Body);
            Assert.Contains("<div class=\"valor\" id=\"preenchimento-atual\">0 %</div>", page.Body);
            Assert.Contains("Os valores atuais foram publicados pelo console.", page.Body);

            Assert.Equal(HttpStatusCode.Redirect, (await PublishAsync(client, "100", "Error")).Status);
            // At a fill rate of 100 no load should end without an ad for lack of fill, so an
            // unserved one has to be the simulated error.
            Assert.All((await LoadManyAsync(one)).Others, a => Assert.Equal(HttpStatusCode.InternalServerError, a.Status));
            Assert.Equal(HttpStatusCode.Redirect, (await PublishAsync(client, "100")).Status);
            Assert.Equal(20, (await LoadManyAsync(one)).Served);
            await WaitForAsync(async () => (await LoadManyAsync(two)).Served == 20);

            var log = await first.Services.GetRequiredService<Storage.IAdminStore>().GetActivityAsync(50);
            var published = log.Where(e => e.Action == "Anúncios publicados").ToList();
            Assert.Equal(3, published.Count);
            Assert.All(published, e => Assert.Equal(OperatorEmail, e.OperatorEmail));
            // The first publish replaced the 0.25 of the settings file, so its detail must read 25
            // %: the log records the values that were in force before, even when they were never
            // published.
            Assert.Contains(published, e => e.Target == "preenchimento 0 % · falha: Nenhuma" && e.Detail == "antes: 25 % · falha: Nenhuma");
            Assert.Contains(published, e => e.Target == "preenchimento 100 % · falha: Erro");
        }

        // Both earlier servers are disposed by now and the settings file still says 0.25, so
        // twenty ads out of twenty must come from the stored values.
        await using var restarted = await EmbeddedServer.StartAsync(Options());
        using var again = new HttpClient { BaseAddress = new Uri(restarted.BaseUrl) };
        Assert.Equal(20, (await LoadManyAsync(again)).Served);
        Assert.Equal(AdFailureMode.None, restarted.Services.GetRequiredService<PublishedSettings>().Current.Ads.FailureMode);
    }

    /// <summary>
    /// Each row breaks one field and keeps the other valid, so the message shows which one was
    /// refused. 100.5 has one decimal but is above 100, 50.25 is in range but has two decimals, and
    /// 1e2 would be 100 if exponents were read. For the mode, "1" and "none" show that neither a
    /// number nor another casing passes for an option's name.
    /// </summary>
    public static TheoryData<string, string, string> InvalidServing => new()
    {
        { "101", "None", FillMessage },
        { "100.5", "None", FillMessage },
        { "-1", "None", FillMessage },
        { "", "None", FillMessage },
        { "50.25", "None", FillMessage },
        { "1e2", "None", FillMessage },
        { "cinquenta", "None", FillMessage },
        { "50 OR 1=1", "None", FillMessage },
        { "\"><script>alert(1)</script>", "None", FillMessage },
        { "50", "Explode", ModeMessage },
        { "50", "1", ModeMessage },
        { "50", "none", ModeMessage },
        { "50", "<img src=x onerror=alert(2)>", ModeMessage },
    };

    /// <summary>
    /// A refusal has to do three things: explain itself, return the input only in encoded form, and
    /// leave settings and log as they were.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(InvalidServing))]
    public async Task An_invalid_fill_rate_or_failure_mode_is_refused_with_its_message(string fill, string mode, string message)
    {
        await CreateOperatorAsync();
        var client = NewConsoleClient();
        await client.SignInAsync();

        var a = await PublishAsync(client, fill, mode);

        Assert.Equal(HttpStatusCode.BadRequest, a.Status);
        Assert.Contains(message, a.Body);
        Assert.DoesNotContain("<script>alert(1)", a.Body);
        Assert.DoesNotContain("<img src=x", a.Body);
        // Just one row has an angle bracket in its fill rate, so its encoded form can be written
        // out in full. The quote must be encoded too, or it would end the value attribute early.
        if (fill.Contains('<')) Assert.Contains("value=\"&quot;&gt;&lt;script&gt;alert(1)&lt;/script&gt;\"", a.Body);
        AssertNothingPublished();
        Assert.DoesNotContain(await Admin.GetActivityAsync(50), e => e.Action == "Anúncios publicados");
    }

    /// <summary>
    /// Expects the defaults, a fill rate of 1.0 and no failure, so it fits only tests on the shared
    /// Server and only before they publish something.
    /// </summary>
    void AssertNothingPublished()
    {
        var ads = Server.Services.GetRequiredService<PublishedSettings>().Current.Ads;
        Assert.Equal((1.0, AdFailureMode.None), (ads.FillRate, ads.FailureMode));
        // The stored key is checked as well, because publishing 100 % with no failure would leave
        // the values above looking untouched.
        Assert.False(Admin.GetPublishedSettingsAsync().Result.ContainsKey(PublishedSettings.AdsServingKey));
    }

    /// <summary>
    /// The refused posts come first, while the defaults are still in force for
    /// AssertNothingPublished; the accepted post further down ends that.
    /// </summary>
    [SkippableFact]
    public async Task A_forged_form_changes_nothing_and_a_decimal_comma_is_read()
    {
        await CreateOperatorAsync();
        var client = NewConsoleClient();
        await client.SignInAsync();

        var forged = await client.PostAsync("/admin/anuncios", null, ("preenchimento", "0"), ("falha", "Error"));
        // This token comes from the same server but was given to another client, so having some
        // token is not enough: it must belong to this session.
        var foreign = await client.PostAsync("/admin/anuncios", await NewConsoleClient().TokenAsync("/admin/entrar"), ("preenchimento", "0"), ("falha", "Error"));

        Assert.Equal(HttpStatusCode.BadRequest, forged.Status);
        Assert.Contains("Este formulário não veio de uma página aberta do console", forged.Body);
        Assert.Equal(HttpStatusCode.BadRequest, foreign.Status);
        AssertNothingPublished();
        // With the refused values, 0 and Error, this load could not have returned 200.
        Assert.Equal(HttpStatusCode.OK, (await LoadAd(Http)).Status);

        // The comma is read as the decimal separator and the percentage is kept as a fraction:
        // "37,5" becomes 0.375, and the page writes it back with a point, as 37.5.
        Assert.Equal(HttpStatusCode.Redirect, (await PublishAsync(client, "37,5", "Slow")).Status);
        var ads = Server.Services.GetRequiredService<PublishedSettings>().Current.Ads;
        Assert.Equal((0.375, AdFailureMode.Slow), (ads.FillRate, ads.FailureMode));
        var page = (await client.GetAsync("/admin/anuncios")).Body;
        Assert.Contains("value=\"37.5\"", page);
        Assert.Contains("<option value=\"Slow\" selected>", page);
    }

    /// <summary>
    /// Group 1 is the key and group 2 the number. A tag must follow the digits directly, so a count
    /// written with a separator or a space would not be found.
    /// </summary>
    [GeneratedRegex("data-contagem=\"([a-z]+-[0-9a-z]+)\">([0-9]+)<")]
    private static partial Regex CountPattern();

    /// <summary>The counts of one row of the inventory, by "servidos-24h" and the like.</summary>
    static Dictionary<string, int> RowCounts(string page, string rowId)
    {
        // Cuts the page from the row's opening tag to the next row end, so counts of other rows
        // stay out. ToDictionary throws on a repeated key, so a count shown twice in one row fails
        // the test.
        var start = page.IndexOf($"<tr id=\"{rowId}\"", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no row {rowId}");
        var row = page[start..page.IndexOf("</tr>", start, StringComparison.Ordinal)];
        return CountPattern().Matches(row).ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value));
    }

    /// <summary>
    /// The test's own tally, raised beside each call to the ad endpoints and never read from the
    /// server, so that the page is compared with an independent count.
    /// </summary>
    sealed class Expected
    {
        /// <summary>
        /// Indexed like DefaultTitles. A title missing from that list gives index -1, which throws
        /// here instead of being counted in a wrong row.
        /// </summary>
        public readonly Dictionary<string, int>[] Games = [new(), new(), new()];
        /// <summary>Counts one step in the week (and the last day, when recent), or nowhere when recent is null.</summary>
        public void Add(int game, string what, bool? recent)
        {
            // Add(0, "servidos", true) raises both servidos-24h and servidos-7d of game 0 by one,
            // since the week includes the last day.
            foreach (var period in recent switch { true => new[] { "24h", "7d" }, false => ["7d"], null => [] })
            {
                var key = what + "-" + period;
                Games[game][key] = Games[game].GetValueOrDefault(key) + 1;
            }
        }
        public Dictionary<string, int> Of(int game) => Complete(Games[game]);
        /// <summary>
        /// Sums each key over the three games: servidos-7d of 3, 2 and 1 gives 6.
        /// </summary>
        public Dictionary<string, int> Total() => Complete(Games.SelectMany(g => g).GroupBy(p => p.Key).ToDictionary(g => g.Key, g => g.Sum(p => p.Value)));
        /// <summary>
        /// Builds four steps times two periods, eight keys, with 0 where nothing was counted. The
        /// page must therefore show its zeros too to compare equal.
        /// </summary>
        static Dictionary<string, int> Complete(Dictionary<string, int> d) =>
            (from w in new[] { "servidos", "exibidos", "concluidos", "creditados" } from p in new[] { "24h", "7d" } select w + "-" + p)
            .ToDictionary(k => k, k => d.GetValueOrDefault(k));
    }

    [SkippableFact]
    public async Task The_inventory_counts_what_the_ad_endpoints_recorded_over_a_day_and_a_week()
    {
        var start = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        var clock = new ManualClock(start - TimeSpan.FromDays(9));
        var server = await StartServerAsync(o => { o.Ads.RequireVerifiedViews = true; o.Ads.RewardedSeconds = 15; }, clock);
        var http = ClientFor(server);
        await RegisterAsync(http, "ana@example.com");
        var expected = new Expected();

        // One step of an ad's life through the real endpoints; returns the ad and its game.
        async Task<(string Id, int Game)> Load(string format, bool? recent)
        {
            var a = await LoadAd(http, format);
            Assert.Equal(HttpStatusCode.OK, a.Status);
            var ad = JsonDocument.Parse(a.Body).RootElement;
            var game = Array.IndexOf(DefaultTitles, ad.GetProperty("title").GetString());
            expected.Add(game, "servidos", recent);
            return (ad.GetProperty("ad_id").GetString()!, game);
        }
        async Task Show((string Id, int Game) ad, bool? recent)
        {
            Assert.Equal(HttpStatusCode.OK, (await Post(http, "/ads/v1/impression", ("ad_id", ad.Id), ("session_token", TokenOf("ana@example.com")))).Status);
            expected.Add(ad.Game, "exibidos", recent);
        }
        async Task Complete((string Id, int Game) ad, bool? recent)
        {
            clock.Advance(TimeSpan.FromSeconds(15));
            Assert.Equal(HttpStatusCode.OK, (await Post(http, "/ads/v1/reward", ("ad_id", ad.Id), ("user_id", "ana@example.com"), ("custom_data", ""))).Status);
            expected.Add(ad.Game, "concluidos", recent);
        }

        // Nine days ago: out of both windows.
        await Show(await Load("rewarded", recent: null), null);

        // Three days ago: a rewarded view that paid for a credit, one shown and left early, a banner, an interstitial never shown.
        clock.Advance(TimeSpan.FromDays(6));
        await LoginAsync(http, "ana@example.com"); // the player's session did not last the days
        var paid = await Load("rewarded", false);
        await Show(paid, false);
        await Complete(paid, false);
        Assert.StartsWith("Success|Credited|10", (await Credit(http, "ana@example.com", 10)).Body);
        expected.Add(paid.Game, "creditados", false);
        await Show(await Load("rewarded", false), false);
        await Show(await Load("banner", false), false);
        await Load("interstitial", false);

        // The last hour: a completed view not used yet, and a banner.
        clock.Advance(TimeSpan.FromDays(3) - TimeSpan.FromHours(1));
        await LoginAsync(http, "ana@example.com");
        var recent = await Load("rewarded", true);
        await Show(recent, true);
        await Complete(recent, true);
        await Show(await Load("banner", true), true);

        // The recent view pays for one credit; a second one, with no view left, is refused and counts nowhere.
        Assert.StartsWith("Success", (await Credit(http, "ana@example.com", 10)).Body);
        expected.Add(recent.Game, "creditados", true);
        Assert.Equal(HttpStatusCode.Forbidden, (await Credit(http, "ana@example.com", 10)).Status);

        await CreateOperatorAsync(server: server);
        var client = NewConsoleClient(server);
        await client.SignInAsync();
        var page = await client.GetAsync("/admin/anuncios");

        Assert.Equal(HttpStatusCode.OK, page.Status);
        for (var i = 0; i < DefaultTitles.Length; i++)
        {
            Assert.Equal(expected.Of(i), RowCounts(page.Body, $"anuncio-{i}"));
            Assert.Contains($"src=\"/ads/v1/creative/{i}.png?v=", page.Body);
        }
        Assert.Equal(expected.Total(), RowCounts(page.Body, "anuncio-total"));
        Assert.Equal(6, expected.Total()["servidos-7d"]);
        Assert.Equal(2, expected.Total()["servidos-24h"]);

        // Each row is the ad the service serves: its texts, call to action and store link.
        Assert.Contains("Junte as esferas da mesma cor.", page.Body);
        Assert.Contains(">Jogar grátis</span>", page.Body);
        Assert.Contains(">Jogar agora</span>", page.Body);
        Assert.Contains($"href=\"{server.BaseUrl}/store/apps/details?id=com.crispylink.orbfusion\"", page.Body);
        using var creative = await http.GetAsync("/ads/v1/creative/0.png");
        Assert.Equal("image/png", creative.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Puts markup, a script link and SQL text into the game list and expects the page to show them
    /// as written, while counting still works.
    /// </summary>
    [SkippableFact]
    public async Task Text_of_the_game_list_stays_text_on_the_ads_page()
    {
        var server = await StartServerAsync(o => o.Games =
        [
            new() { Title = "<script>alert(1)</script>", Genre = "Puzzle", Description = "\"><img src=x onerror=alert(2)>", PackageName = "com.teste.um", Color = "#112233", Link = "javascript:alert(3)" },
            new() { Title = "Jogo'; DROP TABLE ad_views;--", Genre = "<b>Arcade</b>", Description = "", PackageName = "com.teste.dois", Color = "#445566", Link = "https://jogos.example/?a=\"><b>x</b>" },
        ]);
        await CreateOperatorAsync(server: server);
        var client = NewConsoleClient(server);
        await client.SignInAsync();
        // Records one served ad, which the total at the end must show as 1.
        await LoadAd(ClientFor(server));

        var page = (await client.GetAsync("/admin/anuncios")).Body;

        Assert.DoesNotContain("<script>alert(1)", page);
        Assert.DoesNotContain("<img src=x", page);
        // The check covers the whole page, so the console's own markup must not use a bare b
        // element either.
        Assert.DoesNotContain("<b>", page);
        Assert.DoesNotContain("href=\"javascript:", page);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page);
        Assert.Contains("&quot;&gt;&lt;img src=x onerror=alert(2)&gt;", page);
        // A link with a script scheme is shown as text instead of becoming a link; the https one
        // below keeps its href, with quote and brackets encoded.
        Assert.Contains("<span class=\"mono\">javascript:alert(3)</span>", page);
        Assert.Contains("href=\"https://jogos.example/?a=&quot;&gt;&lt;b&gt;x&lt;/b&gt;\"", page);
        Assert.Contains("Jogo&#x27;; DROP TABLE ad_views;--", page);
        Assert.Equal(1, RowCounts(page, "anuncio-total")["servidos-24h"]);
    }
}
