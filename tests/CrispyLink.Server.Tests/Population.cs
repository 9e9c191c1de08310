/*
 * Plays a population of honest and farming players against a running server in simulated time and
 * measures whose withdrawals the risk assessment holds. The server must be set up with Configure
 * and run on the same SimClock that is passed in. RunAsync queues one registration per player;
 * StepAsync then performs one step at a time and returns the player's next one, until the player
 * withdraws or gives up. Afterwards ScriptOfTodayAsync replays an older script, and the pending
 * withdrawals are assessed into a Result. RunAsync disposes the HTTP clients it leaves cached, so
 * an instance serves one run.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using CrispyLink.Server.Admin;
using CrispyLink.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests;

/// <summary>A clock the simulation sets: the server sees the simulated time of each request.</summary>
public sealed class SimClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Kept as UTC ticks in a long so that server threads can read it atomically while the
    /// simulation sets it.
    /// </summary>
    long _ticks = start.UtcTicks;

    /// <summary>
    /// Only the current time is simulated; timers and timestamps inherited from TimeProvider still
    /// follow real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    /// <summary>
    /// Never moves back. A batch may set the clock to 0.24 s while a scripted player's next step is
    /// due at 0.20 s; the later batch then leaves the clock at 0.24. The read and the exchange are
    /// separate operations, so calls must come one at a time, as they do in this simulation.
    /// </summary>
    public void Set(DateTimeOffset t) => Interlocked.Exchange(ref _ticks, Math.Max(Interlocked.Read(ref _ticks), t.UtcTicks));
}

/// <summary>
/// A simulated population on loopback against a real server: honest players with human timing
/// (sittings of a few views hours apart, a person's pause before the next ad, most of them on their
/// own address, some behind a shared one), and farms: scripted views at machine pace, accounts that
/// pay out to one shared key, and accounts registered in a burst from one address. Each player
/// speaks through its own source address (127.x.y.z), so the server's per-address rules see what
/// they would see on the internet. Time is simulated: events run in order of their simulated time,
/// those of the same quarter second together, with the server's clock set to it.
/// </summary>
public sealed class Population
{
    /// <summary>
    /// The kind decides a player's address, payout key and pace; it is never sent to the server.
    /// </summary>
    public enum Kind { Honest, Scripted, SharedKey, Burst }

    /// <summary>
    /// Seed drives the arrival times and the seeds of the players' own generators, so changing a
    /// group's size also changes the draws of the groups created after it.
    /// </summary>
    public sealed record Settings(int Honest = 300, int Scripted = 20, int SharedKey = 20, int Burst = 20, int Seed = 23);

    /// <summary>
    /// Mutable without locks because a player has at most one queued step. Each has its own Random,
    /// so steps running together neither share a generator nor disturb each other's sequence.
    /// </summary>
    public sealed class Player(Kind kind, string email, string key, HttpClient http, Random random)
    {
        public Kind Kind { get; } = kind;
        public string Email { get; } = email;
        public string Key { get; } = key;
        public HttpClient Http { get; } = http;
        public Random Random { get; } = random;
        public int Id { get; set; }
        public string Token { get; set; } = "";
        /// <summary>
        /// The simulation's own tally, raised only when the server confirms a credit; it decides
        /// when to withdraw.
        /// </summary>
        public int Points { get; set; }
        /// <summary>
        /// Views left in the current sitting; only honest players count it down.
        /// </summary>
        public int ViewsLeft { get; set; }
        /// <summary>
        /// Counts finished views whether paid or not, which lets the cap in StepAsync stop a player
        /// who is no longer credited.
        /// </summary>
        public int Views { get; set; }
        public bool Withdrew { get; set; }
        public long WithdrawalId { get; set; }
    }

    /// <summary>
    /// Risk is keyed by user id, not by withdrawal id, and has entries only for users with a
    /// pending withdrawal.
    /// </summary>
    public sealed record Result(IReadOnlyList<Player> Players, IReadOnlyDictionary<int, RiskAssessment> Risk, int Requests, int ScriptOfTodayPoints, TimeSpan Took)
    {
        /// <summary>
        /// The share of withdrawals held within a group, over those who withdrew: 1 held out of 4
        /// gives 0.25. A player without an assessment counts as not held, and a group without
        /// withdrawals gives NaN, so callers should check Withdrawals first.
        /// </summary>
        public double HeldShare(Func<Player, bool> which)
        {
            var withdrew = Players.Where(p => which(p) && p.Withdrew).ToList();
            return withdrew.Count == 0 ? double.NaN : withdrew.Count(p => Risk.TryGetValue(p.Id, out var r) && r.Held) / (double)withdrew.Count;
        }

        public int Withdrawals(Func<Player, bool> which) => Players.Count(p => which(p) && p.Withdrew);
    }

    /// <summary>
    /// Register leads to StartView, which alternates with CompleteView until the points reach Tier;
    /// Withdraw is the last step.
    /// </summary>
    enum Step { Register, StartView, CompleteView, Withdraw }

    /// <summary>
    /// Used both for the server's required duration and for the players' waiting time, so the two
    /// cannot drift apart.
    /// </summary>
    const double AdSeconds = 15;
    public const int Tier = 1000;
    static readonly DateTimeOffset Start = new(2026, 3, 2, 0, 0, 0, TimeSpan.Zero);

    readonly RunningServer _server;
    readonly SimClock _clock;
    readonly Settings _settings;
    readonly List<IDisposable> _owned = [];
    /// <summary>
    /// One client per source address, so players behind a shared address also share a client. It is
    /// filled during setup and by the closing script, not by steps running in parallel.
    /// </summary>
    readonly Dictionary<string, HttpClient> _clients = [];
    int _requests;

    public Population(RunningServer server, SimClock clock, Settings settings)
    {
        _server = server;
        _clock = clock;
        _settings = settings;
    }

    /// <summary>
    /// The SimClock should start no later than this, since Set ignores times before its current
    /// one.
    /// </summary>
    public static DateTimeOffset StartTime => Start;

    /// <summary>The server settings the simulation expects: the shipped limits, verified views and
    /// the hold for review, a first tier of 1000 points.</summary>
    public static void Configure(ServerOptions o)
    {
        o.Ads.RequireVerifiedViews = true;
        o.Ads.RewardedSeconds = AdSeconds;
        // The simulated players stay below this: a view takes over 15 s, so even the scripted ones
        // finish about four a minute.
        o.MaxCreditsPerWindow = 10;
        o.CreditWindowSeconds = 60;
        o.DailyCreditCap = 3000;
        // The default burst of 20 accounts from one address just fits. A larger one would meet
        // this limit, and StepAsync throws when a registration does not succeed.
        o.MaxRegistrationsPerClientPerHour = 20;
        o.MaxFailedLoginsPerClientPerWindow = 50;
        o.Fraud.HoldForReview = true;
        o.Ladder = [new() { MaxScore = Tier, ValorSaque = 1m }, new() { MaxScore = 2000, ValorSaque = 2m }];
    }

    HttpClient From(string address)
    {
        if (_clients.TryGetValue(address, out var known)) return known;
        var local = IPAddress.Parse(address);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting fixes the source address the server sees; port 0
                    // lets the system choose a free port.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until the NetworkStream exists nothing else owns the socket, so a failed
                    // bind or connect has to release it here.
                    socket.Dispose();
                    throw;
                }
            },
        };
        var client = new HttpClient(handler) { BaseAddress = new Uri(_server.BaseUrl), Timeout = TimeSpan.FromSeconds(120) };
        _owned.Add(client);
        _clients[address] = client;
        return client;
    }

    /// <summary>
    /// Draws a positive, right-skewed pause by the Box-Muller method. Half the draws lie below the
    /// median; with median 20 and sigma 0.6, one standard deviation up gives about 36 s and one
    /// down about 11 s.
    /// </summary>
    static double LogNormal(Random r, double median, double sigma)
    {
        // NextDouble can return 0 but never 1, so this lies above 0 and the logarithm stays
        // finite.
        var u1 = 1.0 - r.NextDouble();
        var u2 = r.NextDouble();
        var z = Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
        return median * Math.Exp(sigma * z);
    }

    /// <summary>
    /// Pads to 11 digits and adds the mask: 10000007 becomes 000.100.000-07. The pattern always
    /// matches, so the empty alternative is never taken. Check digits are not computed.
    /// </summary>
    static string Cpf(int n) => n.ToString("D11", CultureInfo.InvariantCulture) is var d ? $"{d[..3]}.{d[3..6]}.{d[6..9]}-{d[9..]}" : "";

    public async Task<Result> RunAsync()
    {
        var started = DateTime.UtcNow;
        var random = new Random(_settings.Seed);
        var players = new List<Player>();
        // The priority is the simulated time in seconds since Start.
        var queue = new PriorityQueue<(Player P, Step S, string? View), double>();
        const double Day = 86_400;

        // Players 0, 1 and 2 share one address, 10, 11 and 12 the next, so three in ten sit behind
        // a shared one. The remainders by 250 keep the last part of the address between 1 and 250.
        for (var i = 0; i < _settings.Honest; i++)
        {
            // Most on an address of their own; one in ten shares one with two others (a carrier's NAT).
            var address = i % 10 < 3 ? $"127.11.{i / 10 / 250}.{i / 10 % 250 + 1}" : $"127.10.{i / 250}.{i % 250 + 1}";
            var p = new Player(Kind.Honest, $"pessoa{i}@example.com", Cpf(10_000_000 + i * 7), From(address), new Random(random.Next()));
            players.Add(p);
            queue.Enqueue((p, Step.Register, null), random.NextDouble() * 2 * Day);
        }
        for (var i = 0; i < _settings.Scripted; i++)
        {
            var p = new Player(Kind.Scripted, $"robo{i}@example.com", Cpf(20_000_000 + i * 7), From($"127.20.0.{i + 1}"), new Random(random.Next()));
            players.Add(p);
            queue.Enqueue((p, Step.Register, null), random.NextDouble() * 2 * Day);
        }
        for (var i = 0; i < _settings.SharedKey; i++)
        {
            // One payout key, typed now with and now without its mask.
            var key = i % 2 == 0 ? "987.654.321-00" : "98765432100";
            var p = new Player(Kind.SharedKey, $"multi{i}@example.com", key, From($"127.21.0.{i + 1}"), new Random(random.Next()));
            players.Add(p);
            queue.Enqueue((p, Step.Register, null), random.NextDouble() * 2 * Day);
        }
        // The burst starts at 60,480 s, which is 16:48 on the first day, and spreads over 15
        // minutes, among the ordinary arrivals of the first two days.
        var burstAt = 0.7 * Day;
        for (var i = 0; i < _settings.Burst; i++)
        {
            var p = new Player(Kind.Burst, $"rajada{i}@example.com", Cpf(30_000_000 + i * 7), From("127.22.0.1"), new Random(random.Next()));
            players.Add(p);
            queue.Enqueue((p, Step.Register, null), burstAt + random.NextDouble() * 15 * 60);
        }

        while (queue.Count > 0)
        {
            queue.TryPeek(out _, out var first);
            var batch = new List<((Player P, Step S, string? View) Item, double At)>();
            // Takes everything due within a quarter second of the earliest step. The bound is
            // fixed by that first step, so a dense run of events cannot stretch the batch.
            while (queue.TryPeek(out var item, out var at) && at < first + 0.25)
            {
                queue.Dequeue();
                batch.Add((item, at));
            }
            // Uses the latest time in the batch, so no request runs before its own simulated time.
            _clock.Set(Start + TimeSpan.FromSeconds(batch.Max(b => b.At)));
            // Follow-ups are queued only after the whole batch has finished, which keeps a
            // player's steps in sequence.
            var next = await Task.WhenAll(batch.Select(b => StepAsync(b.Item.P, b.Item.S, b.Item.View, b.At)));
            foreach (var n in next)
                if (n is { } e) queue.Enqueue((e.P, e.S, e.View), e.At);
        }

        var today = await ScriptOfTodayAsync(players.Count);

        var pending = await _server.Services.GetRequiredService<IAdminStore>().GetPendingWithdrawalsAsync();
        var risk = await WithdrawalPages.AssessAsync(_server.Services, pending);
        // Turns assessments by withdrawal into assessments by user. ToDictionary throws on a
        // repeated user, so this relies on one pending withdrawal per account; each player
        // requests at most one.
        var byUser = pending.ToDictionary(p => p.UserId, p => risk[p.Id]);
        foreach (var c in _owned) c.Dispose();
        return new Result(players, byUser, _requests, today, DateTime.UtcNow - started);
    }

    /// <summary>
    /// Performs one step at simulated time "at" and returns the next with its own time, or null
    /// when the player is done. "view" carries the ad id and SDK from StartView to CompleteView.
    /// </summary>
    async Task<(Player P, Step S, string? View, double At)?> StepAsync(Player p, Step step, string? view, double at)
    {
        switch (step)
        {
            case Step.Register:
            {
                var reg = await Post(p.Http, "/server/register.php", ("nameComplete", "Jogador " + p.Email), ("loginEmail", p.Email), ("password", "01021990"),
                    ("keypix", p.Key), ("typeCount", "1"));
                // Stops the run, since later steps need the id: "Success|Registered|42" yields 42
                // below.
                if (!reg.StartsWith("Success|Registered|", StringComparison.Ordinal)) throw new InvalidOperationException($"{p.Email}: {reg}");
                p.Id = int.Parse(reg.Split('|')[2], CultureInfo.InvariantCulture);
                var login = JsonDocument.Parse(await Post(p.Http, "/server/login.php", ("email", p.Email), ("password", "01021990"))).RootElement;
                p.Token = login.GetProperty("session_token").GetString()!;
                // A sitting has 3 to 10 views, as the upper bound of Next is exclusive. Farm
                // accounts never take a break.
                p.ViewsLeft = p.Kind == Kind.Honest ? p.Random.Next(3, 11) : int.MaxValue;
                return (p, Step.StartView, null, at + (p.Kind == Kind.Scripted ? 1 : LogNormal(p.Random, 20, 0.6)));
            }
            case Step.StartView:
            {
                // About one honest view in five uses the network SDK, which pays 10 points instead
                // of 50. Other kinds fail the first test and draw no random number here.
                var sdk = p.Kind == Kind.Honest && p.Random.NextDouble() < 0.2 ? "network" : "mediation";
                var load = await Post(p.Http, "/ads/v1/load", ("sdk", sdk), ("format", "rewarded"), ("ad_unit_id", sdk == "network" ? "ca-app-pub-x/rewarded" : "rewarded-unit"),
                    ("keywords", "jogos"), ("session_token", p.Token));
                var id = JsonDocument.Parse(load).RootElement.GetProperty("ad_id").GetString()!;
                await Post(p.Http, "/ads/v1/impression", ("ad_id", id), ("session_token", p.Token));
                // The SDK reports the end of the countdown on its own, a moment after it ran out.
                return (p, Step.CompleteView, id + "|" + sdk, at + AdSeconds + 0.05 + p.Random.NextDouble() * 0.1);
            }
            case Step.CompleteView:
            {
                var parts = view!.Split('|');
                var done = await PostAnswer(p.Http, "/ads/v1/reward", ("ad_id", parts[0]), ("user_id", p.Email), ("custom_data", ""), ("session_token", p.Token));
                // A refused reward leads to no credit request, but the view still counts below.
                if (done.Status == HttpStatusCode.OK)
                {
                    var amount = parts[1] == "network" ? 10 : 50;
                    var credit = await Post(p.Http, "/server/submit_score.php", ("email", p.Email), ("score", amount.ToString(CultureInfo.InvariantCulture)), ("session_token", p.Token));
                    if (credit.StartsWith("Success", StringComparison.Ordinal)) p.Points += amount;
                }
                p.Views++;
                // Twenty views at 50 points reach the tier. Honest players then wait about half an
                // hour at the median, farms 5 s.
                if (p.Points >= Tier)
                    return (p, Step.Withdraw, null, at + (p.Kind == Kind.Honest ? LogNormal(p.Random, 1800, 0.8) : 5));
                // Ends players whose views stop paying; without it an account that is never
                // credited would keep the queue from emptying.
                if (p.Views > 400) return null;
                // The guard itself counts the view down, so it must stand before the plain Honest
                // arm. With ViewsLeft at 3, the third completed view brings it to 0 and starts a
                // new sitting.
                return p.Kind switch
                {
                    // A script starts the next ad as soon as the last one closed.
                    Kind.Scripted => (p, Step.StartView, null, at + 0.2),
                    Kind.Honest when --p.ViewsLeft <= 0 => NewSitting(p, at),
                    Kind.Honest => (p, Step.StartView, null, at + 3 + LogNormal(p.Random, 35, 0.8)),
                    // Farm accounts played by people, in one long sitting.
                    _ => (p, Step.StartView, null, at + 2 + LogNormal(p.Random, 20, 0.7)),
                };
            }
            case Step.Withdraw:
            {
                // The amount must equal the payout of the first tier in Configure. A refusal
                // leaves Withdrew false and is not retried.
                var a = await Post(p.Http, "/server/submit_saque.php", ("user_id", p.Id.ToString(CultureInfo.InvariantCulture)), ("amount", "1.00"),
                    ("status_pagamento", "Pendente"), ("session_token", p.Token));
                p.Withdrew = a.StartsWith("Success|Saque|", StringComparison.Ordinal);
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Comes back after a median of eight hours with a fresh number of views.
    /// </summary>
    static (Player, Step, string?, double) NewSitting(Player p, double at)
    {
        p.ViewsLeft = p.Random.Next(3, 11);
        return (p, Step.StartView, null, at + LogNormal(p.Random, 8 * 3600, 0.6));
    }

    /// <summary>The script that earned without showing anything before views were signed: a dozen
    /// rewarded ads loaded at once, each reported completed 15 s later, each paid 50 points. It
    /// holds a real account's session for the credit, as it had to. Returns the points it earned.</summary>
    async Task<int> ScriptOfTodayAsync(int n)
    {
        var http = From("127.23.0.1");
        var email = "roteiro@example.com";
        // The queue is empty by now, so this method advances the clock itself, starting after the
        // last player event.
        _clock.Set(_clock.GetUtcNow() + TimeSpan.FromMinutes(5));
        await Post(http, "/server/register.php", ("nameComplete", "Roteiro"), ("loginEmail", email), ("password", "01021990"), ("keypix", Cpf(40_000_000 + n)), ("typeCount", "1"));
        var token = JsonDocument.Parse(await Post(http, "/server/login.php", ("email", email), ("password", "01021990"))).RootElement.GetProperty("session_token").GetString()!;
        for (var round = 0; round < 5; round++)
        {
            var ids = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                // Sends no session token, unlike the players' loads. Refused loads are skipped, so
                // a round may hold fewer than 12 ads.
                var load = await PostAnswer(http, "/ads/v1/load", ("sdk", "network"), ("format", "rewarded"), ("ad_unit_id", "ca-app-pub-x/rewarded"), ("keywords", ""));
                if (load.Status == HttpStatusCode.OK) ids.Add(JsonDocument.Parse(load.Body).RootElement.GetProperty("ad_id").GetString()!);
            }
            foreach (var id in ids) await Post(http, "/ads/v1/impression", ("ad_id", id));
            _clock.Set(_clock.GetUtcNow() + TimeSpan.FromSeconds(15));
            foreach (var id in ids)
            {
                // The answer is ignored and the credit requested regardless, so the result rests
                // on what the server refuses. If everything were paid, 5 rounds of 12 views at 50
                // points would give 3000.
                await Post(http, "/ads/v1/reward", ("ad_id", id), ("user_id", email), ("custom_data", ""));
                await Post(http, "/server/submit_score.php", ("email", email), ("score", "50"), ("session_token", token));
            }
        }
        // Asks the server for the balance instead of adding up the answers; a body that is not a
        // number throws.
        var balance = await Post(http, "/server/get_score.php", ("email", email), ("session_token", token));
        return int.Parse(balance.Trim(), CultureInfo.InvariantCulture);
    }

    async Task<string> Post(HttpClient http, string path, params (string, string)[] fields) => (await PostAnswer(http, path, fields)).Body;

    async Task<(HttpStatusCode Status, string Body)> PostAnswer(HttpClient http, string path, params (string Name, string Value)[] fields)
    {
        // Counted before sending, so failed requests are included; atomic because a batch posts in
        // parallel.
        Interlocked.Increment(ref _requests);
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync(path, content);
        // Error statuses are returned, not thrown, so callers decide what a refusal means; only a
        // failed connection or a time-out raises an exception.
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
