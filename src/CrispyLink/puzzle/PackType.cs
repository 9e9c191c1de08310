namespace CrispyLink.Puzzle;

/// <summary>The four level packs. A value's name is also the pack's display name and the folder of its level texts.</summary>
public enum PackType
{
    Beginner = 0,
    Medium = 1,
    Expert = 2,
    Master = 3,
}
