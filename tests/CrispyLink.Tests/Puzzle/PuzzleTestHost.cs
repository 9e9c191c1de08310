using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;
using CrispyLink.Puzzle;

namespace CrispyLink.Tests.Puzzle;

/// <summary>
/// The puzzle keeps process-wide state (GameManager, the pools, the shuffle generator), so every
/// test that touches it runs in this one collection, one at a time, from a reset state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PuzzleCollection
{
    public const string Name = "Puzzle";
}

/// <summary>Headless hosts for the puzzle: a fresh data folder and the app's packaged level texts.</summary>
public static class PuzzleTestHost
{
    public static HeadlessHost Create(string? dataFolder = null)
    {
        ResetStatics();
        return TestHosts.Headless(dataFolder: dataFolder);
    }

    /// <summary>Back to a fresh process: the model, the pools and a seeded shuffle.</summary>
    public static void ResetStatics(int seed = 1234)
    {
        SimplePool.ClearPool();
        GameManager.Reset();
        ShuffleList.Random = new Random(seed);
    }

    /// <summary>Loads a screen built by <paramref name="layout"/> and steps one frame.</summary>
    public static void LoadScreen(this HeadlessHost host, Action<Screen> layout, int buildIndex = 0, string name = "Test")
    {
        host.Engine.Screens.Register(buildIndex, name, layout);
        host.Engine.Screens.Load(buildIndex);
        host.Step();
    }
}
