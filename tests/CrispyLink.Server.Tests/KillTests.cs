/*
 * Runs the server as a child process, kills it while credits stream in, starts it again on the
 * same database and compares the balances with what the clients were told. ServerProcess owns the
 * child: StartAsync returns once the server answers, KillAsync ends it and DisposeAsync cleans up.
 * The client loops fill two counters per player, acknowledged and unanswered, which set the lowest
 * and highest acceptable balance after the restart. The loops must have ended before the counters
 * are compared.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests;

/// <summary>
/// xunit does not run the tests of an abstract class, so these two subclasses are what makes the
/// shared test run, once against each database.
/// </summary>
public sealed class KillTestsSqlite : KillTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class KillTestsPostgres : KillTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>
/// The standalone server, killed (SIGKILL) in the middle of a stream of credits and started again
/// on the same database: every credit it answered "Success" is in the balance, and nothing beyond
/// the credits that were still waiting for their answer.
/// </summary>
public abstract class KillTests : ServerTestBase
{
    /// <summary>
    /// Four players with eight loops each make 32 concurrent clients. A loop stops at its first
    /// unanswered credit, so at most eight credits, or 80 points, per player can be in doubt.
    /// </summary>
    const int Players = 4;
    const int LoopsPerPlayer = 8;

    /// <summary>The server program as its own process, on a free loopback port.</summary>
    internal sealed class ServerProcess : IAsyncDisposable
    {
        readonly Process _process;
        /// <summary>
        /// Filled by the stdout and stderr callbacks, which may run at the same time on different
        /// threads; StringBuilder is not thread-safe, hence the lock around its use.
        /// </summary>
        readonly StringBuilder _output = new();

        ServerProcess(Process process, string baseUrl)
        {
            _process = process;
            BaseUrl = baseUrl;
            process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string BaseUrl { get; }

        public string Output { get { lock (_output) return _output.ToString(); } }

        // The port is found free before the server binds it, and something else may take it in
        // between (other runs share the machine): a server that could not bind starts again on another.
        /// <param name="settings">More command-line settings ("--CrispyLink:X=value").</param>
        public static async Task<ServerProcess> StartAsync(TestDatabase db, params string[] settings)
        {
            // Up to three tries, and another one only when the output shows that the port was
            // taken; any other failure is thrown at once with the server's output.
            for (int attempt = 1; ; attempt++)
            {
                var (server, output) = await TryStartAsync(db, settings);
                if (server != null) return server;
                if (attempt == 3 || !output.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException("The server process did not start:\n" + output);
            }
        }

        static async Task<(ServerProcess? Server, string Output)> TryStartAsync(TestDatabase db, string[] settings)
        {
            // Port 0 lets the system pick a free port; the probe listener has to be closed again
            // before the child can bind it.
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetTempPath(),
            };
            foreach (var arg in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "CrispyLink.Server.dll"),
                "--urls", $"http://127.0.0.1:{port}", "--database", db.Connection,
                "--CrispyLink:SessionSigningKey=" + CreditWindowTests.SharedKey,
                "--CrispyLink:PasswordHashIterations=100000",
                "--CrispyLink:MaxCreditsPerWindow=1000000", "--CrispyLink:DailyCreditCap=1000000000",
                "--CrispyLink:MaxRegistrationsPerClientPerHour=100000", "--CrispyLink:MaxFailedLoginsPerClientPerWindow=100000",
                "--CrispyLink:DatabasePoolSize=10",
                // Durability is under test, not the ad check: credits go in without a rewarded view.
                "--CrispyLink:Ads:RequireVerifiedViews=false",
            }.Concat(settings)) start.ArgumentList.Add(arg);
            start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
            var server = new ServerProcess(Process.Start(start)!, $"http://127.0.0.1:{port}");
            using var probeHttp = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            // Polls until /generate_204 answers 204. A refused connection or a probe over two
            // seconds just means not ready yet; a child that exits ends the wait early, otherwise
            // it lasts up to 60 seconds.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                if (server._process.HasExited) break;
                try
                {
                    using var r = await probeHttp.GetAsync(server.BaseUrl + "/generate_204");
                    if (r.StatusCode == HttpStatusCode.NoContent) return (server, "");
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
                await Task.Delay(100);
            }
            // A child that runs but did not become ready is killed here, so a failed try leaves no
            // process behind. Its output stays readable because it lives in the StringBuilder.
            await server.DisposeAsync();
            return (null, server.Output);
        }

        public async Task KillAsync()
        {
            _process.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end; without this wait the restart could
            // overlap with the old process on the same database.
            await _process.WaitForExitAsync();
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited) await KillAsync();
            _process.Dispose();
        }
    }

    [SkippableFact]
    public async Task A_server_killed_under_credit_load_keeps_every_acknowledged_credit()
    {
        var db = await TestDatabase.CreateAsync(Backend);
        await using var _ = db;
        var emails = Enumerable.Range(1, Players).Select(i => $"carga{i}@example.com").ToArray();
        var acknowledged = new int[Players];
        var unanswered = new int[Players];

        await using (var server = await ServerProcess.StartAsync(db))
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
            foreach (var email in emails) await RegisterAsync(http, email);

            using var killed = new CancellationTokenSource();
            var loops = Enumerable.Range(0, Players * LoopsPerPlayer).Select(n => Task.Run(async () =>
            {
                // The remainder spreads the loops: n = 1, 5, 9 and so on up to 29 all credit
                // player 1. Eight loops therefore share one counter, which is why it is raised
                // with Interlocked.
                var player = n % Players;
                using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
                while (!killed.IsCancellationRequested)
                {
                    Answer a;
                    try
                    {
                        a = await Credit(client, emails[player], 10);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // Sent, and no answer: the kill came first. It may or may not have been booked.
                        Interlocked.Increment(ref unanswered[player]);
                        return;
                    }
                    if (a.Body.StartsWith("Success", StringComparison.Ordinal)) Interlocked.Increment(ref acknowledged[player]);
                    else throw new InvalidOperationException($"credit refused: {a.Code} {a.Body}");
                }
            })).ToArray();

            // Let credits flow, then kill the process without warning while they still do.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
            while (acknowledged.Sum() < 300 && DateTime.UtcNow < deadline) await Task.Delay(20);
            // The kill comes before the cancel so that requests are in flight when the process
            // dies. Cancelling first would let the loops run dry and leave no credit caught
            // halfway.
            await server.KillAsync();
            killed.Cancel();
            // Rethrows a refused credit from any loop, and from here on the counters no longer
            // change.
            await Task.WhenAll(loops);
            Assert.True(acknowledged.Sum() >= 300, "the server acknowledged too few credits before the kill:\n" + server.Output);
        }

        await using (var restarted = await ServerProcess.StartAsync(db))
        {
            using var http = new HttpClient { BaseAddress = new Uri(restarted.BaseUrl) };
            for (var i = 0; i < Players; i++)
            {
                var answer = await Post(http, Main + "get_score.php", ("email", emails[i]));
                Assert.Equal(HttpStatusCode.OK, answer.Status);
                var balance = int.Parse(answer.Body);
                // With 80 credits acknowledged and 8 unanswered the balance must lie between 800
                // and 880. Less means that an acknowledged credit was lost, more that something
                // was booked twice or without a request.
                Assert.InRange(balance, 10 * acknowledged[i], 10 * (acknowledged[i] + unanswered[i]));
            }
        }
    }
}
