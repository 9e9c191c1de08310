/*
 * Plays the puzzle board through a driver: PlayText starts a level from its text, Press, MoveTo
 * and Release draw a stroke, and Chain and FilledIds read back what the board made of it. A level
 * text holds the columns, the rows and then the cell ids of the solution in order; ids run row by
 * row from the top left, and a cell missing from the solution becomes a wall. The level, pack and
 * game state are static on GameManager, so a test that wants another board sets them before it
 * calls StartNewGame. The remaining tests cover the camera size, the reuse of pooled cells and the
 * reading of level texts.
 */
using System.Numerics;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Puzzle;
using CrispyLink.Screens;

namespace CrispyLink.Tests.Puzzle;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// game state and window manager they use are static.
/// </summary>
[Collection(PuzzleCollection.Name)]
public sealed class BoardTests : IDisposable
{
    // 3 columns, 2 rows, cell 3 (bottom left) a wall, solution 0 → 1 → 2 → 5 → 4.
    private const string SmallBoard = "3,2,0,1,2,5,4";

    private readonly PuzzleScreenDriver _p = new();

    public void Dispose() => _p.Dispose();

    [Fact]
    public void The_solution_stroke_wins_and_diagonals_and_walls_are_refused()
    {
        _p.PlayText(SmallBoard);
        Assert.Equal(new[] { 3 }, _p.Board.listBlocks!.Where(b => b.isWall).Select(b => b.id));
        // The name holds row and column: id 5 on three columns is row 1, column 2.
        Assert.Equal("block_1_2", _p.Cell(5).Name);
        // The board is centred on the origin with cells one unit apart, so columns lie at -1, 0
        // and 1 and rows at 0.5 and -0.5.
        Assert.Equal(new Vector3(1, -0.5f, 0), _p.Cell(5).Transform.Position);

        _p.Press(0);
        _p.MoveTo(1);
        _p.MoveTo(2);
        _p.MoveTo(4); // diagonal from 2
        Assert.Equal(new[] { 0, 1, 2 }, _p.Chain());
        _p.MoveTo(3); // a wall
        Assert.Equal(new[] { 0, 1, 2 }, _p.Chain());
        Assert.False(_p.Cell(3).isFiled);

        // Cell 2 is still the head after the two refused moves, so entering it again changes
        // nothing and the stroke goes on from there.
        _p.MoveTo(2);
        _p.MoveTo(5);
        _p.MoveTo(4);
        _p.Release();
        Assert.Equal(new[] { 0, 1, 2, 5, 4 }, _p.Chain());
        Assert.Equal(GameState.WIN, GameManager.gameState);
        Assert.Null(_p.Board.currentBlock!.nextBlock);
        // The board shows a fill on the path cells only; the wall cell shows its wall renderer
        // instead.
        Assert.All(_p.Board.listBlocks!, b => Assert.Equal(!b.isWall, b.IsFillShown));
        Assert.True(_p.Cell(3).wallRender!.Enabled);
        Assert.False(_p.Cell(0).wallRender!.Enabled);
    }

    [Fact]
    public void Moving_back_over_the_stroke_takes_it_back_one_cell_at_a_time()
    {
        _p.PlayText(SmallBoard);
        _p.Press(0);
        _p.MoveTo(1);
        _p.MoveTo(2);
        _p.MoveTo(1);
        Assert.Equal(new[] { 0, 1 }, _p.Chain());
        Assert.False(_p.Cell(2).isFiled);
        // The segment from 1 to 2 belongs to cell 1, so taking back cell 2 has to switch off the
        // line on cell 1.
        Assert.False(_p.Cell(1).surfaceLine!.Enabled);
        _p.MoveTo(0);
        Assert.Equal(new[] { 0 }, _p.Chain());
        Assert.Same(_p.Cell(0), _p.Board.currentBlock);
        _p.MoveTo(1);
        _p.MoveTo(0);
        // Entering the start cell a second time must not remove it, as there is nothing before it
        // to return to.
        _p.MoveTo(0);
        Assert.Equal(new[] { 0 }, _p.Chain());
        Assert.Equal(new[] { 0 }, _p.FilledIds());
    }

    [Fact]
    public void A_filled_cell_that_is_not_just_before_the_head_is_ignored()
    {
        _p.PlayText(SmallBoard);
        _p.Press(0);
        _p.MoveTo(1);
        _p.MoveTo(2);
        _p.MoveTo(5);
        // A segment is held by the cell it leaves: the line of cell 2 runs from 2 to 5, raised by
        // 0.02, and its shadow line is lowered by 0.05.
        var segment = _p.Cell(2).surfaceLine!;
        Assert.True(segment.Enabled);
        Assert.Equal(_p.Cell(2).Transform.Position + new Vector3(0, 0.02f, 0), segment.GetPosition(0));
        Assert.Equal(_p.Cell(5).Transform.Position + new Vector3(0, 0.02f, 0), segment.GetPosition(1));
        Assert.Equal(_p.Cell(5).Transform.Position + new Vector3(0, -0.05f, 0), _p.Cell(2).shadowLine!.GetPosition(1));

        // Cell 1 is filled but two steps behind the head 5, so the stroke is neither cut back to
        // it nor extended.
        _p.MoveTo(1);
        Assert.Equal(new[] { 0, 1, 2, 5 }, _p.Chain());
        Assert.Same(_p.Cell(5), _p.Board.currentBlock);
        _p.Release();
    }

    [Fact]
    public void A_lifted_stroke_continues_only_from_its_head()
    {
        _p.PlayText(SmallBoard);
        _p.Stroke(0, 1, 2);
        Assert.False(_p.Board.isDraging);
        // Cell 1 is in the stroke but not its head, so the press starts no drag, and the move to
        // its neighbour 4 has no effect.
        _p.Press(1);
        Assert.False(_p.Board.isDraging);
        _p.MoveTo(4);
        _p.Release();
        Assert.Equal(new[] { 0, 1, 2 }, _p.Chain());

        // Pressing the head 2 resumes the stroke; the chain keeps the cells drawn before the
        // finger was lifted.
        _p.Stroke(2, 5, 4);
        Assert.Equal(new[] { 0, 1, 2, 5, 4 }, _p.Chain());
        Assert.Equal(GameState.WIN, GameManager.gameState);
    }

    [Fact]
    public void Hints_replace_the_stroke_with_three_more_moves_each_and_the_third_wins()
    {
        // A snake over 5 × 2: ten cells, nine moves.
        _p.PlayText("5,2,0,1,2,3,4,9,8,7,6,5");
        var play = GW_GAME_PLAY.instance!;
        _p.Stroke(0, 5, 6); // the player's own start, off the solution
        Assert.Equal(3, _p.FilledIds().Length);

        // Wipes the player's cells 5 and 6 and lays the first three moves of the solution. After
        // each hint the chain has three more cells: 4, then 7, then 10, which is the whole board.
        play.Hint();
        Assert.Equal(new[] { 0, 1, 2, 3 }, _p.Chain());
        Assert.Equal(new[] { 0, 1, 2, 3 }, _p.FilledIds());
        Assert.Equal(GameState.PLAYING, GameManager.gameState);
        play.Hint();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 9, 8 }, _p.Chain());
        Assert.Equal(7, _p.FilledIds().Length);
        play.Hint();
        Assert.Equal(10, _p.Chain().Count);
        Assert.Equal(GameState.WIN, GameManager.gameState);
        Assert.Equal(3, _p.Board.hintCount);

        // A new board forgets the hints used.
        GameManager.currentLevel = 7;
        _p.Board.StartNewGame();
        Assert.Equal(0, _p.Board.hintCount);
    }

    [Fact]
    public void The_finger_shows_on_the_first_Beginner_level_only()
    {
        // Level 1 of another pack, to show that the level number alone does not bring up the
        // finger.
        _p.PlayText("3,3,0,3,6,7,4,5,2", PackType.Medium, 1);
        Assert.False(_p.Board.IsFingerShown);
        Assert.False(_p.Board.finger!.ActiveSelf);

        GameManager.currentPackType = PackType.Beginner;
        // The pack's type and name are separate statics and have to be changed together.
        GameManager.currentPackName = "Beginner";
        GameManager.currentLevel = 1;
        _p.Board.StartNewGame();
        Assert.True(_p.Board.finger!.ActiveSelf);
        var start = _p.Cell(0).Transform.Position;
        Assert.Equal(start, _p.Board.finger.Transform.Position);
        _p.Host.StepSeconds(0.5f + 2f);
        Assert.NotEqual(start, _p.Board.finger.Transform.Position); // it travels the solution
        _p.Board.Hint();
        _p.Board.Hint();
        _p.Board.Hint();
        Assert.Equal(GameState.WIN, GameManager.gameState);
        Assert.False(_p.Board.finger.ActiveSelf);
    }

    [Theory]
    [InlineData(5, 7, 1080, 2340, 7)]
    [InlineData(7, 5, 1080, 2340, 8)]
    [InlineData(3, 3, 1080, 1920, 3)]
    [InlineData(5, 5, 1080, 1920, 5)]
    [InlineData(8, 10, 1080, 1920, 10)]
    [InlineData(7, 5, 1080, 1920, 7)]
    public void The_camera_fits_the_rows_or_the_columns(int col, int row, int width, int height, int size)
    {
        // The expected sizes match the larger of the row count and height × columns div (2 ×
        // width) + 1. For 7 columns and 5 rows on 1080 × 2340 that is 16380 div 2160 + 1 = 8; for
        // 5 columns and 7 rows it is 6, so the 7 rows decide.
        Assert.Equal(size, DazIvivGameplayControl.CameraSize(col, row, width, height));
    }

    [Fact]
    public void A_built_board_sets_the_camera_from_its_own_size()
    {
        _p.PlayText("7,5,0,1,2,3,4,5,6");
        Assert.Equal(7f, _p.Camera.OrthographicSize); // 1920 × 7 div 2160 + 1 on the 1080 × 1920 canvas
    }

    [Fact]
    public void Leaving_within_a_second_of_a_win_cancels_the_win_pop_up()
    {
        _p.PlayText(SmallBoard);
        _p.Stroke(0, 1, 2, 5, 4);
        Assert.Equal(GameState.WIN, GameManager.gameState);
        GW_GAME_PLAY.instance!.BackToLevelSelect();
        // Two seconds go past the moment the pop-up was due, so its absence means it was cancelled
        // and not just late.
        _p.Host.StepSeconds(2f);
        Assert.False(GW_GAME_PLAY.instance.popupWin!.ScreenObject.ActiveSelf);
        // Leaving this early also leaves no entry for the win in the saved Medium levels.
        Assert.Empty(GameManager.dataSaveDict!["DazIviv"].medium);
        Assert.Empty(_p.Board.listBlocks!);
    }

    [Fact]
    public void A_smaller_board_after_a_larger_one_reuses_clean_cells()
    {
        // 10 × 10 takes every preloaded cell, so the next board can only be made of used ones.
        string snake = "10,10," + string.Join(",", Enumerable.Range(0, 10).SelectMany(r => Enumerable.Range(0, 10).Select(c => r * 10 + (r % 2 == 0 ? c : 9 - c))));
        _p.PlayText(snake, level: 8);
        Assert.Equal(0, SimplePool.GetStackCount(_p.Board.blockPrefap));
        // Leaves fills, links and lines on four cells, which the next board must not inherit.
        _p.Stroke(0, 1, 2, 3);
        // Remembers the objects themselves, to prove later that the small board was made from them
        // and not from new ones.
        var used = _p.Board.listBlocks!.Select(b => b.ScreenObject).ToHashSet();

        GameManager.currentLevel = 7;
        // This path covers all six cells, so there are no walls, and it starts at 4, so a start
        // dot or fill left on cell 0 would show up.
        GameManager.currentGameData!.Data["Medium"][7] = "3,2,4,3,0,1,2,5";
        _p.Board.StartNewGame();
        var blocks = _p.Board.listBlocks!;
        Assert.Equal(6, blocks.Count);
        // The 100 cells went back to the pool and six were taken out again.
        Assert.Equal(94, SimplePool.GetStackCount(_p.Board.blockPrefap));
        Assert.All(blocks, b => Assert.Contains(b.ScreenObject, used));
        Assert.Equal(new[] { 4 }, blocks.Where(b => b.startBlockDot!.ActiveSelf).Select(b => b.id));
        Assert.Equal(new[] { 4 }, _p.FilledIds());
        Assert.All(blocks, b => Assert.Null(b.nextBlock));
        Assert.All(blocks, b => Assert.False(b.surfaceLine!.Enabled));
        Assert.All(blocks, b => Assert.Equal(b.id == 4, b.IsFillShown));
        var colour = GameColorManager.GetColor(_p.Board.currentBlockColorType);
        Assert.All(blocks, b => Assert.Equal(colour, b.blockSurface!.Color));
        Assert.All(blocks, b => Assert.Equal(colour, b.surfaceLine!.StartColor));
    }

    [Theory]
    [InlineData(201, null)]          // beyond the Medium pack: no resource
    [InlineData(9, "3,2,0,1,9")]      // cell 9 is not on a 3 × 2 board
    [InlineData(9, "3,x,0,1")]
    [InlineData(9, "3,2,0,1,0")]      // a cell twice
    public void A_missing_or_broken_level_builds_nothing_and_returns_to_pack_selection(int level, string? text)
    {
        // A working board comes first, so the empty block list below shows that the old board was
        // cleared as well.
        _p.PlayText(SmallBoard);
        using var log = _p.Host.Services.Log.Capture();
        if (text != null) GameManager.currentGameData!.Data["Medium"][level] = text;
        GameManager.currentLevel = level;
        _p.Board.StartNewGame();
        Assert.Empty(_p.Board.listBlocks!);
        _p.Host.StepSeconds(0.15f);
        // The return is not immediate: shortly after the failure the play window is still the open
        // one.
        Assert.Equal(WindowName.GW_GAME_PLAY, WindowManager.instance!.openingWindow!.name);
        _p.WaitForWindow(WindowName.GW_LEVEL_PACK);
        Assert.Equal(GameState.SELECT_PACK, GameManager.gameState);
        // Only a text that cannot be used is logged as invalid; a level that does not exist
        // returns to pack selection without that error.
        Assert.Equal(text != null, log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("not a valid level text")));
    }

    [Theory]
    [InlineData("3,2,0,1,2,5,4", 3, 2, new[] { 0, 1, 2, 5, 4 })]
    [InlineData(" 3 , 2 , 0 , 1 \n", 3, 2, new[] { 0, 1 })]
    [InlineData("1,1,0", 1, 1, new[] { 0 })]
    public void Level_texts_are_read_with_white_space_around_fields(string text, int w, int h, int[] path)
    {
        Assert.True(DazIvivGameplayControl.TryParseLevel(text, out int pw, out int ph, out var ids));
        // The first two fields come back as the size and are not part of the path.
        Assert.Equal((w, h), (pw, ph));
        Assert.Equal(path, ids);
    }

    /// <summary>
    /// Refused in turn: no fields at all, a size without a path, zero columns, a negative id, and
    /// id 6, one past the last cell of a 3 × 2 board.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("3,2")]
    [InlineData("0,2,0")]
    [InlineData("3,2,-1")]
    [InlineData("3,2,6")]
    public void Malformed_level_texts_are_refused(string text) =>
        Assert.False(DazIvivGameplayControl.TryParseLevel(text, out _, out _, out _));
}
