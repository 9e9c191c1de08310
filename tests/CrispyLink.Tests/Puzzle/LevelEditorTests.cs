/*
 * Checks the level editor, in which a stroke on an empty board is recorded and written out as
 * level text. The constructor starts the game with the editor option and opens the play window, so
 * each test begins with a board that is ready to draw on. A test then strokes over cells through
 * the driver and compares the recorded ids with the text or file that the board produced.
 */
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Puzzle;
using CrispyLink.Screens;

namespace CrispyLink.Tests.Puzzle;

[Collection(PuzzleCollection.Name)]
public sealed class LevelEditorTests : IDisposable
{
    /// <summary>
    /// A board of 3 by 2 gives six cells, numbered row by row from 0 to 5, the upper row first.
    /// </summary>
    private readonly PuzzleScreenDriver _p = new(new PuzzleScreen.Options { LevelEditor = true, EditorWidth = 3, EditorHeight = 2 });

    public LevelEditorTests()
    {
        WindowManager.OpenWindow(WindowName.GW_GAME_PLAY);
        _p.WaitForWindow(WindowName.GW_GAME_PLAY);
        _p.Host.Step();
    }

    public void Dispose() => _p.Dispose();

    [Fact]
    public void The_recorded_stroke_is_written_as_a_level_text_to_the_data_folder()
    {
        Assert.Equal(GameState.PLAYING, GameManager.gameState);
        Assert.Equal(6, _p.Board.listBlocks!.Count);
        Assert.All(_p.Board.listBlocks, b => Assert.False(b.isWall));
        Assert.Empty(_p.FilledIds());

        using var log = _p.Host.Services.Log.Capture();
        _p.Press(3);
        _p.MoveTo(0);
        _p.MoveTo(1);
        _p.MoveTo(2);
        _p.MoveTo(5);
        _p.MoveTo(4);
        // Moving back to the cell before the head removes the head; the next move adds 4 again, so
        // the recording holds it once.
        _p.MoveTo(5); // take back 4
        _p.MoveTo(4);
        _p.Release();

        Assert.Equal(GameState.PLAYING, GameManager.gameState); // no win in the editor
        Assert.Equal(new[] { 3, 0, 1, 2, 5, 4 }, _p.Board.levelEditListBlockID);
        string file = _p.Board.LastEditorFile!;
        Assert.StartsWith(Path.Combine(_p.Host.Services.DataFolder.Path, "LevelEditor"), file);
        // The size comes first, then the ids in the order drawn. The file ends with a line break,
        // whereas LastEditorText below has none.
        Assert.Equal("3,2,3,0,1,2,5,4\n", File.ReadAllText(file));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains(file) && e.Message.Contains("3,2,3,0,1,2,5,4"));

        // The text is a level the game can play.
        Assert.True(DazIvivGameplayControl.TryParseLevel(File.ReadAllText(file), out int w, out int h, out var path));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(6, path.Length);
    }

    [Fact]
    public void Only_the_head_continues_a_recording_and_restart_clears_it()
    {
        // The recording now ends at 1, its head. The stroke from 4 doesn't start there and changes
        // nothing, while the one from 1 adds 2.
        _p.Stroke(0, 1);
        _p.Stroke(4, 5); // not the head: ignored
        Assert.Equal(new[] { 0, 1 }, _p.Board.levelEditListBlockID);
        _p.Stroke(1, 2);
        Assert.Equal(new[] { 0, 1, 2 }, _p.Board.levelEditListBlockID);

        // Restart empties the recording but keeps the six blocks. With no head left, the next
        // stroke may begin at any cell, here 5.
        GW_GAME_PLAY.instance!.Restart();
        Assert.Empty(_p.Board.levelEditListBlockID!);
        Assert.Empty(_p.FilledIds());
        Assert.Equal(6, _p.Board.listBlocks!.Count);
        _p.Stroke(5, 4);
        Assert.Equal(new[] { 5, 4 }, _p.Board.levelEditListBlockID);
        Assert.Equal("3,2,5,4", _p.Board.LastEditorText);
    }
}
