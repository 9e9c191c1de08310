using CrispyLink.Server.Storage;
using Xunit.Abstractions;

namespace CrispyLink.Server.Tests;

/// <summary>
/// The adaptive limit of credit batches in flight, alone, against a model of a cluster: servers
/// whose players each wait for their credit's answer before sending the next (as the load
/// generator does), writers partitioned by player, permits handed out in order, and a batch time
/// that grows with the batch's credits and, beyond a knee, with the batches in flight on the
/// cluster from every server. Simulated time, a seeded random source: the same run every time.
/// </summary>
public sealed class CreditConcurrencyTests(ITestOutputHelper output)
{
    /// <summary>One simulated cluster and its servers.</summary>
    sealed class ClusterModel
    {
        public const long TicksPerSecond = 1_000_000; // microseconds

        // From the cluster this server is measured on: about 1 ms a batch statement and its
        // commit, an eighth of a millisecond per credit in it, and beyond the knee each more
        // batch in flight waits for the others' WAL flush (a few thousand commits a second).
        public double FixedMs = 1.0;
        public double PerCreditMs = 0.125;
        public int Knee = 6;
        public double PerBatchBeyondKneeMs = 0.37;
        /// <summary>Time between a player's answer and their next credit (the HTTP round trip).</summary>
        public double ThinkMs = 0.3;
        /// <summary>Extra time on every batch between these seconds (a hiccup of the cluster).</summary>
        public (double From, double To, double ExtraMs) Spike;

        readonly List<Server> _servers = [];
        readonly PriorityQueue<(int Server, int Kind, int Id), (long, long)> _events = new();
        readonly Random _random = new(27);
        long _now, _sequence;
        int _inFlight;

        public Server Add(int players, int writers, bool adaptive = true)
        {
            var s = new Server(this, _servers.Count, players, writers, adaptive);
            _servers.Add(s);
            for (var p = 0; p < players; p++) At(0, s.Index, 0, p);
            return s;
        }

        void At(long time, int server, int kind, int id) => _events.Enqueue((server, kind, id), (time, _sequence++));

        public void RunUntil(double seconds, Action<double>? eachSecond = null)
        {
            var end = (long)(seconds * TicksPerSecond);
            var nextSecond = (_now / TicksPerSecond + 1) * TicksPerSecond;
            while (_events.TryPeek(out _, out var key) && key.Item1 <= end)
            {
                var (server, kind, id) = _events.Dequeue();
                _now = key.Item1;
                while (_now >= nextSecond) { eachSecond?.Invoke(nextSecond / (double)TicksPerSecond); nextSecond += TicksPerSecond; }
                var s = _servers[server];
                if (kind == 0) s.Arrive(id);
                else s.Finish(id);
            }
            _now = end;
        }

        long BatchTicks(int credits)
        {
            var ms = FixedMs + PerCreditMs * credits + PerBatchBeyondKneeMs * Math.Max(0, _inFlight - Knee);
            var t = _now / (double)TicksPerSecond;
            if (t >= Spike.From && t < Spike.To) ms += Spike.ExtraMs;
            // a little noise, as a real cluster has
            ms *= 0.9 + 0.2 * _random.NextDouble();
            return (long)(ms * 1000);
        }

        public sealed class Server
        {
            readonly ClusterModel _m;
            public readonly int Index;
            readonly Queue<(int Player, long Queued)>[] _queues;
            readonly List<(int Player, long Queued)>?[] _running;
            readonly bool[] _waitingPermit;
            readonly Queue<int> _permitOrder = new();
            int _inUse;
            public readonly AdaptiveCreditLimit Limit;
            readonly bool _adaptive;
            readonly int _writers;
            /// <summary>Its players stop sending (the server is taken out of the load balancer).</summary>
            public bool Stopped;
            public int Permits => _adaptive ? Limit.Limit : _writers;
            public long Credits, Batches, Answered;
            public int MostInUse, MostAboveLimit;
            public long LongestPermitWait;
            readonly long[] _askedAt;

            public Server(ClusterModel m, int index, int players, int writers, bool adaptive)
            {
                _adaptive = adaptive;
                _writers = writers;
                _m = m;
                Index = index;
                _queues = Enumerable.Range(0, writers).Select(_ => new Queue<(int, long)>()).ToArray();
                _running = new List<(int, long)>?[writers];
                _waitingPermit = new bool[writers];
                _askedAt = new long[writers];
                Limit = new AdaptiveCreditLimit(writers, TicksPerSecond);
            }

            public double MeanBatch => Batches == 0 ? 0 : Credits / (double)Batches;

            public void Arrive(int player)
            {
                if (Stopped) return;
                var w = _m._random.Next(_queues.Length);
                _queues[w].Enqueue((player, _m._now));
                if (_running[w] is null && !_waitingPermit[w]) Ask(w);
            }

            void Ask(int w)
            {
                if (_permitOrder.Count == 0 && _inUse < Permits) Start(w);
                else { _waitingPermit[w] = true; _askedAt[w] = _m._now; _permitOrder.Enqueue(w); }
            }

            void Start(int w)
            {
                _inUse++;
                MostInUse = Math.Max(MostInUse, _inUse);
                MostAboveLimit = Math.Max(MostAboveLimit, _inUse - Permits);
                var batch = new List<(int, long)>();
                while (batch.Count < CreditQueue.MaxBatch && _queues[w].TryDequeue(out var c)) batch.Add(c);
                _running[w] = batch;
                _m._inFlight++;
                _m.At(_m._now + _m.BatchTicks(batch.Count), Index, 1, w);
            }

            public void Finish(int w)
            {
                var batch = _running[w]!;
                _running[w] = null;
                _m._inFlight--;
                _inUse--;
                long waited = 0;
                foreach (var (player, queued) in batch)
                {
                    waited += _m._now - queued;
                    _m.At(_m._now + (long)(_m.ThinkMs * 1000), Index, 0, player);
                }
                Answered += batch.Count;
                Credits += batch.Count;
                Batches++;
                if (_adaptive) Limit.Observe(_m._now, batch.Count, waited);
                while (_permitOrder.Count > 0 && _inUse < Permits)
                {
                    var next = _permitOrder.Dequeue();
                    _waitingPermit[next] = false;
                    LongestPermitWait = Math.Max(LongestPermitWait, _m._now - _askedAt[next]);
                    Start(next);
                }
                if (_queues[w].Count > 0) Ask(w);
            }

            public void ResetCounts() { Credits = 0; Batches = 0; }
        }
    }

    /// <summary>The limit each second after the first few, for the assertions' messages.</summary>
    static List<int> Trace(ClusterModel m, double seconds, params ClusterModel.Server[] servers)
    {
        var limits = new List<int>();
        m.RunUntil(seconds, _ => limits.AddRange(servers.Select(s => s.Limit.Limit)));
        return limits;
    }

    [Theory]
    // servers on the cluster, its knee (batches in flight before commits queue), and where each
    // server's limit must settle: one server at the cluster's knee or below it keeps (nearly) all
    // its writers; several share the knee between them
    [InlineData(1, 6, 5, 6)]
    [InlineData(1, 24, 6, 6)]
    [InlineData(2, 12, 5, 6)]
    [InlineData(2, 6, 2, 4)]
    [InlineData(3, 6, 1, 3)]
    public void The_limit_settles_near_the_clusters_knee_and_batches_grow(int servers, int knee, int low, int high)
    {
        var m = new ClusterModel { Knee = knee };
        var s = Enumerable.Range(0, servers).Select(_ => m.Add(players: 64, writers: 6)).ToArray();
        m.RunUntil(20);
        foreach (var x in s) x.ResetCounts();
        var limits = Trace(m, 60, s);

        output.WriteLine($"limits each second: {string.Join(" ", limits)}; mean batch {s[0].MeanBatch:F1}; credits/s {s.Sum(x => x.Credits) / 40.0:F0}");
        var settled = limits.Skip(limits.Count / 2).ToArray();
        var median = settled.Order().ElementAt(settled.Length / 2);
        Assert.True(median >= low && median <= high, $"limits each second: {string.Join(" ", limits)}");
        if (high < 6)
        {
            // Fewer batches in flight than writers: each of them covers more credits than six would.
            var six = new ClusterModel { Knee = knee };
            var fixedSix = Enumerable.Range(0, servers).Select(_ => six.Add(players: 64, writers: 6, adaptive: false)).ToArray();
            six.RunUntil(20);
            foreach (var x in fixedSix) x.ResetCounts();
            six.RunUntil(60);
            output.WriteLine($"six writers: mean batch {fixedSix[0].MeanBatch:F1}; credits/s {fixedSix.Sum(x => x.Credits) / 40.0:F0}");
            Assert.True(s[0].MeanBatch > 1.3 * fixedSix[0].MeanBatch, $"mean batch {s[0].MeanBatch:F1} adaptive, {fixedSix[0].MeanBatch:F1} with six");
            // ...and the servers' credits together are more than six writers each would make.
            Assert.True(s.Sum(x => x.Credits) > fixedSix.Sum(x => x.Credits), $"{s.Sum(x => x.Credits)} credits adaptive, {fixedSix.Sum(x => x.Credits)} with six");
        }
        foreach (var x in s) Assert.Equal(0, x.MostAboveLimit);
    }

    [Fact]
    public void Latency_that_does_not_grow_with_concurrency_keeps_every_writer()
    {
        // The cluster is never the limit: batches cost the same however many are in flight.
        var m = new ClusterModel { Knee = 1000 };
        var s = m.Add(players: 64, writers: 6);
        var limits = Trace(m, 60, s);

        // Only the occasional step down, tried for a second and undone (ever more rarely).
        Assert.True(Mostly(limits.Skip(20), l => l == 6), $"limits each second: {string.Join(" ", limits)}");
    }

    [Fact]
    public void After_a_slow_spell_the_limit_comes_back_up()
    {
        // One server on a cluster with room for it; for ten seconds every batch takes 8 ms more
        // (a checkpoint, a backup), then the cluster is as before.
        var m = new ClusterModel { Knee = 24, Spike = (20, 30, 8) };
        var s = m.Add(players: 64, writers: 6);
        var limits = Trace(m, 80, s);

        Assert.True(Mostly(limits.Skip(50), l => l == 6), $"limits each second: {string.Join(" ", limits)}");
    }

    /// <summary>At least 85 % of the samples (the rest: steps tried for a second and undone).</summary>
    static bool Mostly(IEnumerable<int> limits, Func<int, bool> settled)
    {
        var all = limits.ToArray();
        return all.Count(settled) >= 0.85 * all.Length;
    }

    [Fact]
    public void A_second_server_lowers_the_limit_and_its_leaving_raises_it_again()
    {
        var m = new ClusterModel { Knee = 6 };
        var first = m.Add(players: 64, writers: 6);
        var alone = Trace(m, 20, first);
        Assert.True(Mostly(alone.Skip(5), l => l >= 5), $"alone: {string.Join(" ", alone)}");
        var second = m.Add(players: 64, writers: 6);
        var two = Trace(m, 50, first, second);
        Assert.True(Mostly(two.Skip(20), l => l is >= 2 and <= 4), $"two: {string.Join(" ", two)}");
        second.Stopped = true;
        var again = Trace(m, 110, first);
        Assert.True(Mostly(again.Skip(30), l => l >= 5), $"alone again: {string.Join(" ", again)}");
    }
}

public sealed class CreditConcurrencySettingTests
{
    [Theory]
    // the mode, and the fixed count (0: none), or refused (mode null)
    [InlineData(null, "Shared", 0)]
    [InlineData("", "Shared", 0)]
    [InlineData("pool", "Pool", 0)]
    [InlineData("shared", "Shared", 0)]
    [InlineData(" SHARED ", "Shared", 0)]
    [InlineData("adaptive", "Adaptive", 0)]
    [InlineData(" Adaptive ", "Adaptive", 0)]
    [InlineData("1", "Fixed", 1)]
    [InlineData("6", "Fixed", 6)]
    [InlineData("20", "Fixed", 20)]
    [InlineData("0", null, 0)]
    [InlineData("-3", null, 0)]
    [InlineData("21", null, 0)] // more than the pool's 20 connections
    [InlineData("65", null, 0)]
    [InlineData("3.5", null, 0)]
    [InlineData("seis", null, 0)]
    [InlineData("auto", null, 0)]
    [InlineData("shared3", null, 0)]
    public void The_credit_concurrency_is_the_pools_share_shared_adaptive_or_a_count_the_pool_can_hold(string? value, string? mode, int count)
    {
        var o = new ServerOptions { CreditConcurrency = value!, DatabasePoolSize = 20 };

        var error = Record.Exception(() => o.Normalize());

        if (mode is null)
            Assert.Contains("CreditConcurrency", Assert.IsType<InvalidOperationException>(error).Message);
        else
        {
            Assert.Null(error);
            Assert.Equal(Enum.Parse<Storage.CreditConcurrencyMode>(mode), o.CreditConcurrencyMode);
            Assert.Equal(count == 0 ? null : count, o.FixedCreditConcurrency);
            Assert.Equal(mode == "Adaptive", o.AdaptiveCreditConcurrency);
        }
    }

    [Theory]
    // heartbeat, expiry (milliseconds), accepted
    [InlineData(1000, 5000, true)]
    [InlineData(50, 100, true)]
    [InlineData(1000, 2000, true)]
    [InlineData(1000, 1999, false)] // an instance would age out between two of its own heartbeats
    [InlineData(49, 5000, false)]
    [InlineData(60_001, 600_000, false)]
    [InlineData(1000, 600_001, false)]
    [InlineData(0, 5000, false)]
    public void The_instance_heartbeat_is_checked_against_its_expiry(int heartbeat, int expiry, bool accepted)
    {
        var o = new ServerOptions { InstanceHeartbeatMilliseconds = heartbeat, InstanceExpiryMilliseconds = expiry };

        var error = Record.Exception(() => o.Normalize());

        if (accepted) Assert.Null(error);
        else Assert.Contains("Instance", Assert.IsType<InvalidOperationException>(error).Message);
    }
}
