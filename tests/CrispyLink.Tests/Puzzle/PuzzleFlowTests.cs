/*
 * Plays the first Beginner level from game selection to the win through the pointer, then moves on
 * to the second level with the pop-up's button. PuzzleScreenDriver supplies the host and the
 * input, while the checks read the static GameManager, the window instances and the stored
 * preferences. The steps build on each other: the win state comes at once, the pop-up and the save
 * are checked about a second later, and the next level starts from that pop-up.
 */
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Puzzle;

namespace CrispyLink.Tests.Puzzle;

[Collection(PuzzleCollection.Name)]
public sealed class PuzzleFlowTests
{
    [Fact]
    public void Level_1_of_Beginner_is_played_to_the_win_by_pointer_and_the_next_level_is_built()
    {
        using var p = new PuzzleScreenDriver();
        var prefs = p.Host.Services.Prefs;
        // Opening the screen is enough to store an empty save and the starting hints.
        Assert.Equal("{\"beginner\":[],\"medium\":[],\"expert\":[],\"master\":[],\"bestTimes\":[]}", prefs.GetString("DazIviv"));
        Assert.Equal(20, prefs.GetInt("HintCount"));

        p.OpenLevel(0, PackType.Beginner, 1);
        Assert.Equal("DazIviv", GameManager.currentGameName);
        Assert.Equal("Beginner", GameManager.currentPackName);
        Assert.Equal(9, p.Board.listBlocks!.Count);
        Assert.True(p.Board.IsFingerShown);
        Assert.Equal("Beginner 1", GW_GAME_PLAY.instance!.tGamePackAndLevel!.Text);

        // 3,3,0,3,6,7,4,5,2: cells 1 and 8 are walls.
        p.Stroke(0, 3, 6, 7, 4, 5, 2);
        Assert.Equal(GameState.WIN, GameManager.gameState);
        Assert.False(p.Board.IsFingerShown);
        Assert.False(GW_GAME_PLAY.instance.popupWin!.ScreenObject.ActiveSelf);

        // 0.9 s is too early and 1.05 s is late enough, which brackets the pop-up's delay.
        p.Host.StepSeconds(0.9f);
        Assert.False(GW_GAME_PLAY.instance.popupWin.ScreenObject.ActiveSelf);
        p.Host.StepSeconds(0.15f);
        Assert.True(GW_GAME_PLAY.instance.popupWin.ScreenObject.ActiveInHierarchy);
        // Compared only up to the level, because the rest of the record is not fixed here.
        Assert.StartsWith("{\"beginner\":[1],\"medium\":[],\"expert\":[],\"master\":[],\"bestTimes\":[{\"pack\":0,\"level\":1,", prefs.GetString("DazIviv"));
        Assert.False(prefs.HasUnsavedChanges);
        // Reads the file itself, to show that the win reached the disk and not just memory.
        Assert.Contains("[1]", File.ReadAllText(prefs.FilePath));

        using var log = p.Host.Services.Log.Capture();
        p.Host.StepSeconds(0.6f);
        Assert.True(log.Contains(LogLevel.Info, "Instance.showAds"));

        var next = GW_GAME_PLAY.instance.popupWin.ScreenObject.Find("Panel/Card/Next")!;
        p.Click(next);
        Assert.Equal(2, GameManager.currentLevel);
        Assert.Equal(GameState.PLAYING, GameManager.gameState);
        Assert.False(GW_GAME_PLAY.instance.popupWin.ScreenObject.ActiveSelf);
        Assert.False(p.Board.IsFingerShown);
        // Level_2 is 3,3,0,3,6,7,8,5,2: cells 1 and 4 are walls this time.
        Assert.Equal(9, p.Board.listBlocks!.Count);
        Assert.Equal(new[] { 0, 3, 6, 7, 8, 5, 2 }, p.Board.hintList.Select(b => b.id));
        Assert.Equal(new[] { 1, 4 }, p.Board.listBlocks.Where(b => b.isWall).Select(b => b.id));
        // A new board starts with its start cell already filled.
        Assert.Equal(new[] { 0 }, p.FilledIds());
        Assert.Equal("Beginner 2", GW_GAME_PLAY.instance.tGamePackAndLevel!.Text);
    }
}
