namespace CrispyLink.LevelGen;

/// <summary>
/// PCG32 (XSH-RR) random generator. The level generator uses its own generator rather than
/// System.Random so that the shipped levels can be regenerated bit for bit on any runtime
/// version: the algorithm and the seed derivation below never change.
/// </summary>
public sealed class Pcg32
{
    private const ulong Multiplier = 6364136223846793005UL;
    private ulong _state;
    private readonly ulong _increment;

    public Pcg32(ulong seed, ulong stream = 0xDA3E39CB94B95BDBUL)
    {
        _increment = (stream << 1) | 1UL;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked(old * Multiplier + _increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>A uniform integer in [0, bound), without modulo bias.</summary>
    public int Next(int bound)
    {
        if (bound <= 0) throw new ArgumentOutOfRangeException(nameof(bound), bound, "bound must be positive");
        uint b = (uint)bound;
        uint threshold = unchecked((uint)-(int)b) % b;
        while (true)
        {
            uint r = NextUInt();
            if (r >= threshold) return (int)(r % b);
        }
    }

    /// <summary>A uniform integer in [min, max] (both inclusive).</summary>
    public int NextInclusive(int min, int max) => min + Next(max - min + 1);

    /// <summary>
    /// The seed of one generation attempt. It depends only on the game, the pack, the level number
    /// and the attempt number, so levels can be generated in any order or in parallel and still
    /// come out the same. FNV-1a over the UTF-8 key, then a SplitMix64 finaliser.
    /// </summary>
    public static ulong DeriveSeed(string game, string pack, int level, int attempt)
    {
        string key = $"{game}/{pack}/{level}/{attempt}";
        ulong h = 14695981039346656037UL;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(key))
        {
            h ^= b;
            h = unchecked(h * 1099511628211UL);
        }
        return SplitMix64(h);
    }

    public static ulong SplitMix64(ulong x)
    {
        unchecked
        {
            x += 0x9E3779B97F4A7C15UL;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return x ^ (x >> 31);
        }
    }
}
