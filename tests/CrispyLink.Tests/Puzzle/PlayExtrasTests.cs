/*
 * Plays the puzzle on a headless host through PuzzleScreenDriver and checks what the board, the
 * win pop-up, the saved record and the game list then show. The tests put their own short level
 * texts in the level cache, play them by pointer or keys, and read the result from the windows'
 * static instances. Each test gets a new data folder and driver; the puzzle's static state is
 * shared by the whole process, so the class runs in the puzzle collection. The theme tests at the
 * end only compute contrast ratios and play nothing.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Puzzle;

namespace CrispyLink.Tests.Puzzle;

/// <summary>Desktop play around the board: fast swipes, arrow keys, moves and time, best times and "Continuar".</summary>
[Collection(PuzzleCollection.Name)]
public sealed class PlayExtrasTests : IDisposable
{
    // 3 columns, 2 rows, cell 3 (bottom left) a wall, solution 0 → 1 → 2 → 5 → 4.
    private const string SmallBoard = "3,2,0,1,2,5,4";

    /// <summary>
    /// Kept apart from the driver so that a second driver can open the same saved data. Field
    /// initialisers run before the constructor body, so the folder is there when the driver needs
    /// it.
    /// </summary>
    private readonly string _data = TestHosts.TempFolder();
    /// <summary>
    /// Not readonly: the restart test swaps in a second driver, and Dispose closes whichever one is
    /// current.
    /// </summary>
    private PuzzleScreenDriver _p;

    public PlayExtrasTests() => _p = new PuzzleScreenDriver(dataFolder: _data);

    public void Dispose()
    {
        // The host goes first, so that it is closed when its data folder is deleted.
        _p.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    // A row of five open cells: one jump crosses three cells; jumping back takes them back.
    [InlineData("5,1,0,1,2,3,4", 3, new[] { 0, 1, 2, 3 }, 1, new[] { 0, 1 })]
    // Two rows of five, cells 3, 4, 8 and 9 walls: along the top row the stroke runs up to the
    // walls; back over the walls it is taken back to the start.
    [InlineData("5,2,0,1,2,7,6,5", 4, new[] { 0, 1, 2 }, 0, new[] { 0 })]
    public void A_fast_swipe_extends_the_stroke_through_every_cell_it_crossed(string level, int jumpTo, int[] afterJump, int jumpBack, int[] afterBack)
    {
        _p.PlayText(level);
        _p.Press(0);
        // One pointer move straight to the target's centre, with no stops between, so the cells in
        // between can only come from the game filling the gap.
        _p.MoveTo(jumpTo);
        Assert.Equal(afterJump, _p.Chain());
        _p.MoveTo(jumpBack);
        Assert.Equal(afterBack, _p.Chain());
        _p.Release();
    }

    [Fact]
    public void Arrow_keys_extend_and_take_back_the_stroke_and_enter_moves_on_from_the_win()
    {
        _p.PlayText(SmallBoard, level: 7);
        // Right, Right and Down give 0, 1, 2, 5; Up then steps back onto 2, which takes 5 off the
        // stroke.
        foreach (var key in new[] { Key.Right, Key.Right, Key.Down, Key.Up })
            _p.Host.PressKey(key);
        Assert.Equal(new[] { 0, 1, 2 }, _p.Chain()); // Up from 5 went back to 2
        _p.Host.PressKey(Key.Up); // off the board
        Assert.Equal(new[] { 0, 1, 2 }, _p.Chain());

        _p.Host.PressKey(Key.Down);
        _p.Host.PressKey(Key.Left);
        Assert.Equal(GameState.WIN, GameManager.gameState);
        // Four keys before the edge and two after it make 6: a step back counts as a move, the key
        // that led off the board does not.
        Assert.Equal(6, _p.Board.moveCount);

        var popup = GW_GAME_PLAY.instance!.popupWin!;
        _p.Host.StepUntil(() => popup.ScreenObject.ActiveInHierarchy, 2f, "the win pop-up");
        _p.Host.PressKey(Key.Enter);
        Assert.Equal(8, GameManager.currentLevel);
        Assert.False(popup.ScreenObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_win_keeps_the_best_time_and_the_board_shows_moves_and_time()
    {
        _p.PlayText(SmallBoard, level: 7);
        // Time on the board before the stroke; the clock shows whole seconds, so a little over 2.5
        // s reads 0:02.
        _p.Host.StepSeconds(2.5f);
        _p.Stroke(0, 1, 2, 5, 4);
        var stats = GW_GAME_PLAY.instance!.tStats!;
        Assert.Equal("Movimentos 4   ·   0:02", stats.Text);
        var popup = GW_GAME_PLAY.instance!.popupWin!;
        _p.Host.StepUntil(() => popup.ScreenObject.ActiveInHierarchy, 2f, "the win pop-up");
        Assert.True(popup.newBestTime);
        Assert.Equal("Tempo 0:02  ·  Novo recorde!", popup.tTime!.Text);
        // The record keeps fractions of a second. The upper bound of 3 leaves room for the frames
        // the stroke itself takes.
        float best = GameManager.CurrentRecord().BestTime(PackType.Medium, 7)!.Value;
        Assert.InRange(best, 2.5f, 3f);

        // A slower win keeps the best time and shows it beside its own.
        _p.PlayText(SmallBoard, level: 7);
        _p.Host.StepSeconds(5f);
        _p.Stroke(0, 1, 2, 5, 4);
        _p.Host.StepUntil(() => popup.ScreenObject.ActiveInHierarchy, 2f, "the win pop-up");
        Assert.False(popup.newBestTime);
        Assert.Equal("Tempo 0:05  ·  Recorde 0:02", popup.tTime!.Text);
        Assert.Equal(best, GameManager.CurrentRecord().BestTime(PackType.Medium, 7));
        // The best time must also reach the stored preferences, where the Medium pack is written
        // as the number 1.
        Assert.Contains("\"bestTimes\":[{\"pack\":1,\"level\":7,", _p.Host.Services.Prefs.GetString("DazIviv"));
    }

    [Fact]
    public void Continuar_leads_to_the_first_unsolved_level_of_the_last_pack_played_also_after_a_restart()
    {
        var select = GW_GAME_SELECT.instance!;
        Assert.False(select.bContinue!.ScreenObject.ActiveSelf); // nothing played yet

        _p.PlayText(SmallBoard, PackType.Expert, level: 1);
        _p.Stroke(0, 1, 2, 5, 4);
        var popup = GW_GAME_PLAY.instance!.popupWin!;
        _p.Host.StepUntil(() => popup.ScreenObject.ActiveInHierarchy, 2f, "the win pop-up");

        // A new process on the same data folder, in Portuguese: the pack is named in the language shown.
        _p.Dispose();
        // Dispose and the new driver both reset the static state, so the win on Expert 1 can only
        // come back from the data folder.
        _p = new PuzzleScreenDriver(dataFolder: _data, language: "pt-BR");
        // The window belongs to the host, so the instance taken before the restart must be fetched
        // again.
        select = GW_GAME_SELECT.instance!;
        Assert.True(select.bContinue!.ScreenObject.ActiveSelf);
        Assert.EndsWith(" · Especialista 2", select.tContinue!.Text);

        _p.Click(select.bContinue);
        _p.WaitForWindow(WindowName.GW_GAME_PLAY);
        _p.Host.StepUntil(() => GameManager.gameState == GameState.PLAYING, 2f, "the board");
        // Level 1 is solved, so the first unsolved level is 2. Its text was not put in the cache
        // here, so it has to be loaded by the game.
        Assert.Equal(("DazIviv", PackType.Expert, 2), (GameManager.currentGameName, GameManager.currentPackType, GameManager.currentLevel));
        Assert.NotEmpty(_p.Board.listBlocks!);
    }

    /// <summary>
    /// Passes names rather than theme objects, so each theme shows up as a readable case of its
    /// own.
    /// </summary>
    public static TheoryData<string> Themes => new(PuzzleThemes.Create().Select(t => t.colorModeName));

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_text_of_every_theme_stands_out_from_what_it_is_drawn_on(string themeName)
    {
        var theme = PuzzleThemes.Create().Single(t => t.colorModeName == themeName);
        // Throws if a theme lists a colour type twice, and the lookups below throw if a pair names
        // a type the theme lacks.
        var colour = theme.listColorModule.ToDictionary(m => m.type, m => m.color);
        // Collected rather than asserted one by one, so a single run reports each pair that is too
        // faint, with its ratio.
        var failures = new List<string>();
        void Check(string what, Platform.Rendering.Color text, Platform.Rendering.Color surface)
        {
            double ratio = PuzzleThemes.ContrastRatio(text, surface);
            if (ratio < PuzzleThemes.MinimumContrast) failures.Add($"{what}: {ratio:F2}");
        }

        foreach (var (text, surface) in PuzzleThemes.TextPairs)
            Check($"{text} on {surface}", colour[text], colour[surface]);
        foreach (var button in PuzzleThemes.ButtonRoles)
            Check($"text on {button}", PuzzleThemes.ReadableOn(colour[button]), colour[button]);
        // These colours do not depend on the theme under test, so the same check repeats in each
        // case.
        foreach (var module in PuzzleThemes.CreateLegacy().ListGameColors)
        {
            Check("level number", PuzzleThemes.ReadableOn(module.levelButtonNormal), module.levelButtonNormal);
            Check("passed level number", PuzzleThemes.ReadableOn(module.levelButtonPassed), module.levelButtonPassed);
        }
        Assert.Empty(failures);
    }
}
