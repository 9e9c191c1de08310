namespace CrispyLink.Puzzle;

/// <summary>Shuffles lists in place (Fisher-Yates from the end).</summary>
public static class ShuffleList
{
    /// <summary>The generator that picks the swaps; tests may seed their own.</summary>
    public static Random Random { get; set; } = Random.Shared;

    public static void Shuffle<T>(IList<T> list)
    {
        var random = Random;
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
