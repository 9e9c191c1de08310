/*
 * Names the sounds by which AudioManager looks up its clips.
 */
namespace CrispyLink.Puzzle;

/// <summary>The puzzle's sounds.</summary>
public enum AudioClipType
{
    LevelStart = 0,
    LevelSuccess = 1,
    LevelUp = 2,
    LightsOff = 3,
    LightsOn = 4,
    PlacePipe = 5,
}
