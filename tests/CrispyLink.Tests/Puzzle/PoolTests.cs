/*
 * Tests the puzzle's object pool, its list shuffle and its JSON array reader. The pool tests spawn
 * and return copies of one template through the static SimplePool, then check names, order, queue
 * length and how often the build callback ran. Pools and the shuffle generator are process-wide,
 * so the constructor gets its host from PuzzleTestHost.Create, which resets them, and Dispose
 * resets them again. xUnit makes a new instance for each test case, so the template and the build
 * counter start afresh.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Puzzle;

namespace CrispyLink.Tests.Puzzle;

[Collection(PuzzleCollection.Name)]
public sealed class PoolTests : IDisposable
{
    private readonly HeadlessHost _host = PuzzleTestHost.Create();
    private readonly PoolTemplate _template;
    /// <summary>
    /// Raised by the template's build callback, so it tells newly built copies from reused ones.
    /// </summary>
    private int _built;

    public PoolTests()
    {
        _host.LoadScreen(_ => { });
        _template = new PoolTemplate(_host.Engine, "Block", obj => { _built++; obj.AddComponent<Marker>(); });
    }

    public void Dispose()
    {
        _host.Dispose();
        PuzzleTestHost.ResetStatics();
    }

    private sealed class Marker : Component { }

    [Fact]
    public void Copies_are_numbered_and_reused_first_in_first_out()
    {
        var first = Enumerable.Range(0, 3).Select(_ => SimplePool.Spawn(_template)).ToArray();
        Assert.Equal(new[] { "Block (1)", "Block (2)", "Block (3)" }, first.Select(o => o.Name));

        // The return order 2, 1, 3 differs from the spawn order, so the check below tells a queue
        // from a stack, which would give 3, 1, 2, and from a sort by number.
        SimplePool.Despawn(first[1]);
        SimplePool.Despawn(first[0]);
        SimplePool.Despawn(first[2]);
        Assert.All(first, o => Assert.False(o.ActiveSelf));
        Assert.Equal(3, SimplePool.GetStackCount(_template));

        var again = Enumerable.Range(0, 3).Select(_ => SimplePool.Spawn(_template, new Vector3(2, 3, 0), 0)).ToArray();
        // Still three builds after six spawns: the second round came wholly from the queue.
        Assert.Equal(3, _built);
        Assert.Equal(new[] { first[1], first[0], first[2] }, again);
        Assert.All(again, o => Assert.True(o.ActiveSelf));
        Assert.All(again, o => Assert.Equal(new Vector3(2, 3, 0), o.Transform.Position));
    }

    [Fact]
    public void Returning_twice_queues_once()
    {
        var copy = SimplePool.Spawn(_template);
        SimplePool.Despawn(copy);
        // Were the copy queued twice, two later spawns would hand the same object to two owners.
        SimplePool.Despawn(copy);
        Assert.Equal(1, SimplePool.GetStackCount(_template));
    }

    [Fact]
    public void Preload_fills_the_queue_under_the_parent_in_order()
    {
        var holder = _host.Engine.Create("Holder");
        var copies = SimplePool.Preload(_template, 5, holder);
        Assert.Equal(5, SimplePool.GetStackCount(_template));
        Assert.All(copies, c => Assert.Same(holder, c.Parent));
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.Same(copies[0], SimplePool.Spawn(_template));
        // Spawning without a parent leaves the copy where Preload put it.
        Assert.Same(holder, copies[0].Parent);
        Assert.NotNull(SimplePool.Spawn<Marker>(_template, Vector3.Zero, 0));
    }

    [Fact]
    public void An_object_no_pool_made_is_destroyed_with_a_log_line()
    {
        var stranger = _host.Engine.Create("Stranger");
        using var log = _host.Services.Log.Capture();
        SimplePool.Despawn(stranger);
        Assert.True(stranger.IsDestroyed);
        Assert.Contains(log.Entries, e => e.Message == "Object 'Stranger' wasn't spawned from a pool. Destroying it instead.");
    }

    [Fact]
    public void Destroyed_copies_in_the_queue_are_skipped()
    {
        var a = SimplePool.Spawn(_template);
        var b = SimplePool.Spawn(_template);
        SimplePool.Despawn(a);
        SimplePool.Despawn(b);
        // The destroyed copy is at the front of the queue, so the next spawn has to pass over it
        // to reach the second one.
        _host.Engine.Destroy(a);
        Assert.Same(b, SimplePool.Spawn(_template));
        var fresh = SimplePool.Spawn(_template);
        // The queue is empty by now, so a copy is built. Its number follows the two built before,
        // although one of them is destroyed.
        Assert.Equal("Block (3)", fresh.Name);
    }

    [Fact]
    public void Missing_templates_and_cleared_pools_count_nothing()
    {
        SimplePool.Init(null, 4);
        Assert.Equal(0, SimplePool.GetStackCount(null));
        Assert.Equal(0, SimplePool.GetStackCount(_template));
        var copy = SimplePool.Spawn(_template);
        SimplePool.Despawn(copy);
        SimplePool.ClearPool();
        // Clearing destroys the queued copies as well as forgetting them.
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, SimplePool.GetStackCount(_template));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffling_zero_or_one_element_changes_nothing(int count)
    {
        // Gives an empty list for 0 and the single element 7 for 1.
        var list = Enumerable.Range(7, count).ToList();
        ShuffleList.Shuffle(list);
        Assert.Equal(Enumerable.Range(7, count), list);
    }

    [Fact]
    public void Every_order_of_four_is_equally_likely()
    {
        // A fixed seed makes the sample repeatable, so the statistical check below doesn't fail by
        // chance now and then.
        ShuffleList.Random = new Random(42);
        var counts = new Dictionary<string, int>();
        const int rounds = 48_000;
        for (int i = 0; i < rounds; i++)
        {
            var list = new List<int> { 0, 1, 2, 3 };
            ShuffleList.Shuffle(list);
            string key = string.Concat(list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Four elements have 4! = 24 orders. An order that never came up has no key and would be
        // left out of the sum below, so the count is checked first.
        Assert.Equal(24, counts.Count);
        double expected = rounds / 24.0;
        // Each order is expected 48,000 / 24 = 2,000 times. One seen 2,100 times adds 100 × 100 /
        // 2,000 = 5 to the sum.
        double chiSquare = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chiSquare < 49.7, $"chi-square {chiSquare:F1} with 23 degrees of freedom"); // p = 0.001
    }

    public sealed class Item
    {
        public int a;
    }

    [Fact]
    public void A_top_level_array_is_read_through_a_wrapper()
    {
        var items = JsonHelper.GetArray<Item>("[{\"a\":1},{\"a\":2}]")!;
        Assert.Equal(new[] { 1, 2 }, items.Select(i => i.a));
        Assert.Empty(JsonHelper.GetArray<Item>("[]")!);
        // Blank text gives null, whereas an empty array gives an empty result.
        Assert.Null(JsonHelper.GetArray<Item>(" "));
        Assert.Throws<Platform.Services.Json.JsonMapperException>(() => JsonHelper.GetArray<Item>("{\"a\":1}"));
    }
}
