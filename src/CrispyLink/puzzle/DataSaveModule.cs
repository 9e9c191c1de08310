namespace CrispyLink.Puzzle;

/// <summary>
/// The progress of one game: for each pack, the numbers (1-based) of the levels passed, in the
/// order they were first passed, without duplicates. Stored as JSON under the game's name; the
/// member names are the stored names.
/// </summary>
public sealed class DataSaveModule
{
    public List<int> beginner = new();
    public List<int> medium = new();
    public List<int> expert = new();
    public List<int> master = new();

    /// <summary>
    /// The best time of each level played to a win. Records stored before times were kept have no
    /// such member and load with an empty list.
    /// </summary>
    public List<LevelTime> bestTimes = new();

    /// <summary>The list of a pack: 0 beginner, 1 medium, 2 expert, 3 master; null for any other value.</summary>
    public List<int>? ListOf(PackType pack) => pack switch
    {
        PackType.Beginner => beginner,
        PackType.Medium => medium,
        PackType.Expert => expert,
        PackType.Master => master,
        _ => null,
    };

    /// <summary>The best time of a level in seconds, or null when it was never won with a time.</summary>
    public float? BestTime(PackType pack, int level)
    {
        foreach (var t in bestTimes)
            if (t.pack == (int)pack && t.level == level && t.seconds > 0) return t.seconds;
        return null;
    }

    /// <summary>Keeps <paramref name="seconds"/> as the level's best time when it beats the one held; true when it does.</summary>
    public bool RecordTime(PackType pack, int level, float seconds)
    {
        if (!(seconds > 0) || float.IsInfinity(seconds)) return false;
        foreach (var t in bestTimes)
        {
            if (t.pack != (int)pack || t.level != level) continue;
            if (t.seconds > 0 && t.seconds <= seconds) return false;
            t.seconds = seconds;
            return true;
        }
        bestTimes.Add(new LevelTime { pack = (int)pack, level = level, seconds = seconds });
        return true;
    }

    /// <summary>Levels passed in all four packs.</summary>
    public int TotalPassed => beginner.Count + medium.Count + expert.Count + master.Count;
}
