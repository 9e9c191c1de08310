using CrispyLink.Server.Tests.Infrastructure;
using Xunit.Abstractions;

namespace CrispyLink.Server.Tests;

public sealed class PopulationTestsSqlite(ITestOutputHelper output) : PopulationTests(output) { protected override Backend Backend => Backend.Sqlite; }
public sealed class PopulationTestsPostgres(ITestOutputHelper output) : PopulationTests(output) { protected override Backend Backend => Backend.Postgres; }

/// <summary>
/// A few hundred honest players and three kinds of farm through the real endpoints on loopback,
/// over a few simulated days: the fraud signals hold the farms' withdrawals and let the honest ones
/// through, and the script that earned without showing anything earns nothing.
/// CRISPYLINK_POPULATION_HONEST sets the number of honest players (the bench runs more).
/// </summary>
public abstract class PopulationTests(ITestOutputHelper output) : ServerTestBase
{
    [SkippableFact]
    public async Task The_signals_hold_the_farms_withdrawals_and_let_the_honest_ones_through()
    {
        var honest = int.TryParse(Environment.GetEnvironmentVariable("CRISPYLINK_POPULATION_HONEST"), out var n) ? n : 200;
        var clock = new SimClock(Population.StartTime);
        var server = await StartServerAsync(Population.Configure, clock);

        var result = await new Population(server, clock, new Population.Settings(Honest: honest)).RunAsync();

        var farm = result.HeldShare(p => p.Kind != Population.Kind.Honest);
        var people = result.HeldShare(p => p.Kind == Population.Kind.Honest);
        output.WriteLine($"honest {result.Withdrawals(p => p.Kind == Population.Kind.Honest)} withdrawals, held {people:P1}; " +
            $"farms {result.Withdrawals(p => p.Kind != Population.Kind.Honest)} withdrawals, held {farm:P1}; " +
            $"the script of today earned {result.ScriptOfTodayPoints}; {result.Requests} requests in {result.Took.TotalSeconds:F1} s");
        foreach (var kind in Enum.GetValues<Population.Kind>())
            output.WriteLine($"  {kind}: {result.Withdrawals(p => p.Kind == kind)} withdrawals, held {result.HeldShare(p => p.Kind == kind):P1}, " +
                string.Join(", ", result.Risk.Values.Zip(result.Risk.Keys).Where(r => result.Players.Any(p => p.Id == r.Second && p.Kind == kind))
                    .SelectMany(r => r.First.Signals.Select(s => s.Key)).GroupBy(k => k).Select(g => $"{g.Key} {g.Count()}")));

        // Every player finished: nobody was stopped by a limit an honest player can meet.
        Assert.Equal(result.Players.Count, result.Withdrawals(_ => true));
        Assert.True(farm >= 0.95, $"farm withdrawals held: {farm:P1}");
        Assert.True(people <= 0.01, $"honest withdrawals held: {people:P1}");
        Assert.Equal(0, result.ScriptOfTodayPoints);
    }
}
