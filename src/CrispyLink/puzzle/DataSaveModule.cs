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

    /// <summary>The list of a pack: 0 beginner, 1 medium, 2 expert, 3 master; null for any other value.</summary>
    public List<int>? ListOf(PackType pack) => pack switch
    {
        PackType.Beginner => beginner,
        PackType.Medium => medium,
        PackType.Expert => expert,
        PackType.Master => master,
        _ => null,
    };

    /// <summary>Levels passed in all four packs.</summary>
    public int TotalPassed => beginner.Count + medium.Count + expert.Count + master.Count;
}
