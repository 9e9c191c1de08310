/*
 * Tests the puzzle's windows on a headless host: switching between them, the progress they show,
 * the hint, win and pause pop-ups, and what remains after the screen is left. Most tests create a
 * PuzzleScreenDriver, which loads the screen and waits for game selection, then act through the
 * pointer or by calling a window's methods. Tests that need earlier progress first write it with a
 * short-lived host and hand its data folder to the driver. Time moves only when the host is
 * stepped, so delays are checked by stepping to just before and just after them.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Puzzle;

namespace CrispyLink.Tests.Puzzle;

[Collection(PuzzleCollection.Name)]
public sealed class WindowsTests
{
    [Fact]
    public void The_first_window_opens_at_once_and_later_switches_wait_for_the_entry_animations()
    {
        using var p = new PuzzleScreenDriver();
        // The driver waited for the game window: it opened in the first frame.
        Assert.True(p.Host.Engine.Clock.FrameCount <= 2);
        Assert.Equal(GameState.SELECT_GAME, GameManager.gameState);

        // Lets the first window's entry animation end before the switch is asked for.
        p.Host.StepSeconds(0.5f);
        GW_GAME_SELECT.instance!.listGameSelectButtons.First(b => b.id == 0).OnClick();
        // The game state changes with the click, while the windows themselves change places only
        // later.
        Assert.Equal(GameState.SELECT_PACK, GameManager.gameState);
        // This is how long the switch waits. After 0.2 s the old window is still open, and after
        // 0.3 s in all the new one has replaced it.
        Assert.Equal(0.25f, WindowManager.instance!.maxDuration, 3);
        var games = WindowManager.instance.GetWindowByName(WindowName.GW_GAME_SELECT)!.obj!;
        var packs = WindowManager.instance.GetWindowByName(WindowName.GW_LEVEL_PACK)!.obj!;
        p.Host.StepSeconds(0.2f);
        Assert.True(games.ActiveSelf);
        Assert.False(packs.ActiveSelf);
        Assert.Equal(WindowName.GW_GAME_SELECT, WindowManager.instance.openingWindow!.name);
        p.Host.StepSeconds(0.1f);
        Assert.False(games.ActiveSelf);
        Assert.True(packs.ActiveSelf);
        Assert.Equal(WindowName.GW_LEVEL_PACK, WindowManager.instance.openingWindow!.name);
    }

    [Fact]
    public void Two_quick_switches_end_with_one_window_open()
    {
        using var p = new PuzzleScreenDriver();
        p.Host.StepSeconds(0.5f);
        GW_GAME_SELECT.instance!.GoToLevelPacksSelect();
        p.Host.Step();
        // Asked for one frame after the first switch, while that one is still waiting. The level
        // pack window must not be left open beside this one.
        WindowManager.OpenWindow(WindowName.GW_LEVEL_SELECT);
        p.Host.StepSeconds(1f);
        var open = WindowManager.instance!.listWindows.Where(w => w.obj!.ActiveSelf).Select(w => w.name).ToArray();
        Assert.Equal(new[] { WindowName.GW_LEVEL_SELECT }, open);
    }

    [Fact]
    public void Game_buttons_show_the_passed_levels_of_all_packs()
    {
        string folder = TestHosts.TempFolder();
        // The seeding host saves and is disposed before the driver opens the same folder. Creating
        // the driver's host resets the static state, so the progress can only come from the stored
        // file.
        using (var seed = PuzzleTestHost.Create(folder))
        {
            seed.Services.Prefs.SetString("DazIviv", "{\"beginner\":[1,2,3,4,5,6,7],\"medium\":[1,2],\"expert\":[3],\"master\":[9,10]}");
            seed.Services.Prefs.Save();
        }
        using var p = new PuzzleScreenDriver(dataFolder: folder);
        var daz = GW_GAME_SELECT.instance!.listGameSelectButtons.First(b => b.id == 0);
        // 7 + 2 + 1 + 2 passed levels over the four packs make 12, and 12 / 600 fills 0.02 of the
        // bar.
        Assert.Equal("12/600", daz.tLevelPassed!.Text);
        Assert.Equal(0.02f, daz.iProgress!.FillAmount, 5);
        Assert.Equal("DazIviv", daz.tGameName!.Text);
        var trilho = GW_GAME_SELECT.instance.listGameSelectButtons.First(b => b.id == 1);
        Assert.Equal("0/600", trilho.tLevelPassed!.Text);
        Assert.Equal("Trilho", trilho.tGameName!.Text);
        // The first button of the list shows the last game.
        Assert.Equal(1, GW_GAME_SELECT.instance.listGameSelectButtons[0].id);
        Assert.Equal(2, GW_GAME_SELECT.instance.maxID);
        // A game without a save gets an empty one as soon as the screen opens.
        Assert.Equal("{\"beginner\":[],\"medium\":[],\"expert\":[],\"master\":[],\"bestTimes\":[]}", p.Host.Services.Prefs.GetString("Trilho"));
    }

    /// <summary>
    /// The halves show the rule: 1/8 is 12.5 and goes down to 12, 3/8 is 37.5 and goes up to 38,
    /// 5/8 is 62.5 and goes down to 62.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "33%")]
    [InlineData(1, 8, "12%")]
    [InlineData(3, 8, "38%")]
    [InlineData(0, 8, "0%")]
    [InlineData(8, 8, "100%")]
    [InlineData(5, 8, "62%")]
    public void Pack_percentages_round_halves_to_even(int passed, int levels, string text)
    {
        Assert.Equal(text, LevelPackItem.Percent((float)passed / levels));
    }

    [Fact]
    public void Pack_items_show_name_percentage_and_bar_of_the_current_game()
    {
        string folder = TestHosts.TempFolder();
        using (var seed = PuzzleTestHost.Create(folder))
        {
            seed.Services.Prefs.SetString("DazIviv", "{\"beginner\":[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25],\"medium\":[],\"expert\":[2],\"master\":[]}");
            seed.Services.Prefs.Save();
        }
        using var p = new PuzzleScreenDriver(dataFolder: folder);
        p.Click(GW_GAME_SELECT.instance!.listGameSelectButtons.First(b => b.id == 0));
        p.WaitForWindow(WindowName.GW_LEVEL_PACK);
        // The search promises no order here, so the items are sorted by id before they are
        // compared with the pack names.
        var items = p.Host.Engine.FindObjectsOfType<LevelPackItem>().OrderBy(i => i.id).ToArray();
        Assert.Equal(new[] { "Beginner", "Medium", "Expert", "Master" }, items.Select(i => i.tPackName!.Text));
        // 25 of 100 Beginner levels give 25%, and 1 of 150 Expert levels is 0.67%, which rounds to
        // 1%.
        Assert.Equal(new[] { "25%", "0%", "1%", "0%" }, items.Select(i => i.tPercentCompleted!.Text));
        Assert.Equal(0.25f, items[0].iProgress!.FillAmount, 5);

        p.Click(items[2]);
        p.WaitForWindow(WindowName.GW_LEVEL_SELECT);
        Assert.Equal(PackType.Expert, GameManager.currentPackType);
        Assert.Equal("Expert", GameManager.currentPackName);
        Assert.Equal(GameState.SELECT_LEVEL, GameManager.gameState);
        Assert.Equal("Expert", GW_LEVEL_SELECT.instance!.tTitle!.Text);
        Assert.Equal(150, GW_LEVEL_SELECT.instance.listLevelButton.Count);
    }

    [Fact]
    public void Level_buttons_take_the_passed_and_normal_colours_with_a_darker_edge()
    {
        string folder = TestHosts.TempFolder();
        using (var seed = PuzzleTestHost.Create(folder))
        {
            // The list is out of order and holds a level that the pack of 100 doesn't have. Only
            // levels 1 and 3 may show as passed.
            seed.Services.Prefs.SetString("DazIviv", "{\"beginner\":[3,1,500],\"medium\":[],\"expert\":[],\"master\":[]}");
            seed.Services.Prefs.Save();
        }
        using var p = new PuzzleScreenDriver(dataFolder: folder);
        p.Click(GW_GAME_SELECT.instance!.listGameSelectButtons.First(b => b.id == 0));
        p.WaitForWindow(WindowName.GW_LEVEL_PACK);
        p.Click(p.Host.Engine.FindObjectsOfType<LevelPackItem>().First(i => i.id == 0));
        p.WaitForWindow(WindowName.GW_LEVEL_SELECT);
        var window = GW_LEVEL_SELECT.instance!;
        var buttons = window.listLevelButton;
        Assert.Equal(100, buttons.Count);
        Assert.Equal(Enumerable.Range(1, 100), buttons.Select(b => b.level));
        Assert.Equal("7", buttons[6].tLevel!.Text);
        Assert.Equal(new[] { 1, 3 }, buttons.Where(b => b.passed).Select(b => b.level));
        // Buttons are in level order, so index 0 is level 1 (passed) and index 1 is level 2 (not
        // passed).
        Assert.Equal(window.passedColor, buttons[0].iSurface!.Color);
        Assert.Equal(window.normalColor, buttons[1].iSurface!.Color);
        Assert.Equal(GameManager.GetDarkColor(window.passedColor), buttons[2].iDark!.Color);
        Assert.Equal(GameManager.GetDarkColor(window.normalColor), buttons[3].iDark!.Color);
        Assert.Equal(GameDefine.instance!.gameColorDefine.ListGameColors[0].levelButtonPassed, window.passedColor);
        // The entry delay is set per button; the fifth one starts 0.05 s late.
        Assert.Equal(0.05f, buttons[4].aniShow!.Delay, 4);

        // Leaving gives every button back to the grid's pool.
        var grid = window.gridView!;
        window.GotoSelectLevelPack();
        p.WaitForWindow(WindowName.GW_LEVEL_PACK);
        Assert.Empty(window.listLevelButton);
        Assert.Empty(grid.listContentObject);
        // Beginner used 100 buttons, so the 100 returned ones join 100 that were already waiting
        // in the queue.
        Assert.Equal(200, SimplePool.GetStackCount(grid.contentPrefap));
    }

    [Fact]
    public void Passing_a_level_again_keeps_the_list_but_stores_the_record()
    {
        using var p = new PuzzleScreenDriver();
        // The text gives 3 columns, 2 rows and then the path 0, 1, 2, 5, 4. Cell 3 is not on the
        // path and so is a wall.
        p.PlayText("3,2,0,1,2,5,4", PackType.Master, 4);
        // Marks the level as passed in memory only, so the win below meets a level that is already
        // in the list.
        GameManager.dataSaveDict!["DazIviv"].master.Add(4);
        // Overwrites the stored text, so that finding a proper save afterwards proves the win
        // wrote it again.
        p.Host.Services.Prefs.SetString("DazIviv", "stale");
        p.Stroke(0, 1, 2, 5, 4);
        p.Host.StepSeconds(1.1f);
        Assert.True(GW_GAME_PLAY.instance!.popupWin!.ScreenObject.ActiveSelf);
        // The level is still listed once.
        Assert.Equal(new[] { 4 }, GameManager.dataSaveDict["DazIviv"].master);
        Assert.StartsWith("{\"beginner\":[],\"medium\":[],\"expert\":[],\"master\":[4],\"bestTimes\":[", p.Host.Services.Prefs.GetString("DazIviv"));
    }

    [Fact]
    public void The_win_pop_up_hides_the_board_buttons_and_can_be_looked_through()
    {
        using var p = new PuzzleScreenDriver();
        p.PlayText("3,2,0,1,2,5,4");
        var popup = GW_GAME_PLAY.instance!.popupWin!;
        Assert.True(popup.bHint!.ScreenObject.ActiveSelf);
        p.Stroke(0, 1, 2, 5, 4);
        // Long enough for the win pop-up, which appears about a second after the winning stroke.
        p.Host.StepSeconds(1.1f);
        Assert.False(popup.bHint.ScreenObject.ActiveSelf);
        Assert.False(popup.bReplay!.ScreenObject.ActiveSelf);
        Assert.False(popup.bLight!.ScreenObject.ActiveSelf);
        // The flag is true while the pop-up's card is visible and false while the player looks at
        // the board, the reverse of what its name suggests.
        Assert.True(popup.isShowBoard);
        Assert.Equal(1f, popup.canvasGroup!.Alpha);
        Assert.False(popup.bShowBoard!.ScreenObject.ActiveSelf);

        p.Click(popup.ScreenObject.Find("Panel/Card/LookAtBoard")!);
        Assert.False(popup.isShowBoard);
        // The card is hidden through its alpha, and the button that brings it back appears in its
        // place.
        Assert.Equal(0f, popup.canvasGroup.Alpha);
        Assert.True(popup.bShowBoard.ScreenObject.ActiveSelf);
        Assert.False(popup.bMenu!.ScreenObject.ActiveSelf);
        p.Click(popup.bShowBoard);
        Assert.True(popup.isShowBoard);

        p.Click(popup.bMenu);
        p.WaitForWindow(WindowName.GW_GAME_SELECT);
        Assert.Equal(GameState.SELECT_GAME, GameManager.gameState);
        Assert.False(popup.ScreenObject.ActiveSelf);
        // Leaving restores the board buttons that the win had hidden, so the next level has them
        // again.
        Assert.True(popup.bHint.ScreenObject.ActiveSelf);
    }

    [Fact]
    public void Next_after_the_last_level_of_a_pack_returns_to_pack_selection()
    {
        using var p = new PuzzleScreenDriver();
        // Master has 150 levels, so this is its last.
        p.PlayText("3,2,0,1,2,5,4", PackType.Master, 150);
        p.Stroke(0, 1, 2, 5, 4);
        p.Host.StepSeconds(1.1f);
        GW_GAME_PLAY.instance!.popupWin!.Next();
        // The level number is raised even though no such level exists, and it stays at 151 while
        // the pack window opens.
        Assert.Equal(151, GameManager.currentLevel);
        p.WaitForWindow(WindowName.GW_LEVEL_PACK);
        Assert.Equal(GameState.SELECT_PACK, GameManager.gameState);
    }

    [Fact]
    public void Hints_are_spent_one_at_a_time_and_the_last_shows_zero_at_once()
    {
        string folder = TestHosts.TempFolder();
        using (var seed = PuzzleTestHost.Create(folder))
        {
            seed.Services.Prefs.SetInt("HintCount", 1);
            seed.Services.Prefs.Save();
        }
        using var p = new PuzzleScreenDriver(dataFolder: folder);
        // A 5 × 2 board without walls, whose ten cells are too many for one hint to finish.
        p.PlayText("5,2,0,1,2,3,4,9,8,7,6,5");
        var play = GW_GAME_PLAY.instance!;
        var hint = play.popupHint!;
        p.Click(play.popupWin!.bHint!);
        Assert.True(hint.ScreenObject.ActiveSelf);
        // Opening the hint pop-up pauses the game, and using the hint sets it back to playing.
        Assert.Equal(GameState.PAUSING, GameManager.gameState);
        Assert.Equal("1", hint.tHintAmount!.Text);

        int notified = 0;
        GameDefine.instance!.OnHintCountChange += () => notified++;
        p.Click(hint.ScreenObject.Find("Card/UseHint")!);
        Assert.Equal(0, GameDefine.instance.hintCount);
        Assert.Equal(1, notified);
        Assert.Equal("0", hint.tHintAmount.Text);
        // The default of -1 keeps a missing key from passing as a stored zero.
        Assert.Equal(0, p.Host.Services.Prefs.GetInt("HintCount", -1));
        Assert.False(p.Host.Services.Prefs.HasUnsavedChanges);
        Assert.False(hint.ScreenObject.ActiveSelf);
        Assert.Equal(GameState.PLAYING, GameManager.gameState);
        // The start cell plus the three that one hint fills.
        Assert.Equal(4, p.FilledIds().Length);

        // None left: the reward pop-up instead, which grants nothing.
        using var log = p.Host.Services.Log.Capture();
        play.ShowHintPoupup();
        // With no hints left the call fills no cell. It opens the reward pop-up, and the game
        // stays paused until that is closed.
        hint.UseHint();
        var reward = hint.popupRewardVideo!;
        Assert.True(reward.ActiveSelf);
        Assert.Equal(GameState.PAUSING, GameManager.gameState);
        p.Click(reward.Find("Card/GetMoreHints")!);
        Assert.False(reward.ActiveSelf);
        Assert.Equal(GameState.PLAYING, GameManager.gameState);
        Assert.Equal(0, GameDefine.instance.hintCount);
        Assert.True(log.Contains(LogLevel.Info, "Instance.ShowRewardVideo"));
        Assert.Equal(4, p.FilledIds().Length);
    }

    [Fact]
    public void A_winning_hint_leaves_the_win_in_force()
    {
        using var p = new PuzzleScreenDriver();
        // Five cells in the path: the first hint takes the board from one filled cell to four, and
        // the second fills the last one and wins.
        p.PlayText("3,2,0,1,2,5,4");
        var play = GW_GAME_PLAY.instance!;
        play.ShowHintPoupup();
        play.popupHint!.UseHint();
        play.ShowHintPoupup();
        play.popupHint.UseHint();
        // Using a hint normally returns the game to playing. That must not overwrite the win which
        // the same hint has just brought about.
        Assert.Equal(GameState.WIN, GameManager.gameState);
        // Two of the 20 starting hints are spent.
        Assert.Equal(18, GameDefine.instance!.hintCount);
        play.ShowHintPoupup(); // not while the win is shown
        Assert.False(play.popupHint.ScreenObject.ActiveSelf);
        p.Host.StepSeconds(1.1f);
        Assert.True(play.popupWin!.ScreenObject.ActiveSelf);
    }

    /// <summary>
    /// A negative value is refused without a notification and the count stays at 20. Zero is a
    /// valid count.
    /// </summary>
    [Theory]
    [InlineData(-1, 20, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(7, 7, 1)]
    public void Setting_the_hint_count(int value, int expected, int notifications)
    {
        using var p = new PuzzleScreenDriver();
        int notified = 0;
        GameDefine.instance!.OnHintCountChange += () => notified++;
        GameDefine.instance.hintCount = value;
        Assert.Equal(expected, GameDefine.instance.hintCount);
        Assert.Equal(expected, p.Host.Services.Prefs.GetInt("HintCount"));
        Assert.Equal(notifications, notified);
    }

    [Fact]
    public void The_timer_keeps_its_count_while_paused()
    {
        var host = PuzzleTestHost.Create();
        try
        {
            // Assigned inside the layout callback, which has run by the time LoadScreen returns.
            Timer_? timer = null;
            host.LoadScreen(s => timer = s.Create("Timer").AddComponent<Timer_>());
            host.StepSeconds(1f);
            float before = timer!.GetElapsedTime();
            Assert.InRange(before, 0.95f, 1.05f);
            timer.PauseTimer();
            host.StepSeconds(2f);
            // Compared exactly, since not even one frame may be added during the pause.
            Assert.Equal(before, timer.GetElapsedTime());
            timer.ResumeTimer();
            host.StepSeconds(0.5f);
            // Measured from the value before the pause, so the two paused seconds would show up
            // here if they were counted.
            Assert.InRange(timer.GetElapsedTime(), before + 0.45f, before + 0.55f);
        }
        finally
        {
            host.Dispose();
            PuzzleTestHost.ResetStatics();
        }
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void A_key_pauses_the_board_and_the_same_key_resumes(Key key)
    {
        using var p = new PuzzleScreenDriver();
        p.PlayText("3,2,0,1,2,5,4");
        var pause = p.Host.Engine.FindObjectOfType<PauseGame>()!;
        // A scale other than 1 shows that resuming restores the value from before the pause and
        // doesn't simply set 1.
        p.Host.Engine.Clock.TimeScale = 0.5f;
        p.Host.PressKey(key);
        Assert.True(pause.isPopupOpen);
        Assert.Equal(0f, p.Host.Engine.Clock.TimeScale);
        Assert.True(pause.pausePanel!.ActiveSelf);
        Assert.True(pause.timer!.isPaused);
        // Read after the pause has begun, so it has to be unchanged after the second stepped
        // below.
        float elapsed = pause.timer.elapsedTime;

        // The pause panel lies over the board: strokes do not reach it.
        p.Stroke(0, 1, 2);
        // Only the start cell is in the chain, as on a new board.
        Assert.Equal(new[] { 0 }, p.Chain());
        p.Host.StepSeconds(1f);
        Assert.Equal(elapsed, pause.timer.elapsedTime);

        p.Host.PressKey(key);
        Assert.False(pause.isPopupOpen);
        Assert.Equal(0.5f, p.Host.Engine.Clock.TimeScale);
        Assert.False(pause.pausePanel.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_screen_while_paused_gives_time_back()
    {
        using var p = new PuzzleScreenDriver();
        p.PlayText("3,2,0,1,2,5,4");
        p.Host.PressKey(Key.Escape);
        Assert.Equal(0f, p.Host.Engine.Clock.TimeScale);

        // A window switch waits on game time, so it holds while paused.
        GW_GAME_PLAY.instance!.Menu();
        p.Host.StepSeconds(1f);
        // The switch to the menu has been asked for, but the play window is still the open one.
        Assert.Equal(WindowName.GW_GAME_PLAY, WindowManager.instance!.openingWindow!.name);

        p.Host.Engine.Screens.Register(1, "Hub", _ => { });
        // Loads another screen while time stands still. If the scale stayed at 0, that screen
        // would start frozen.
        p.Host.Engine.Screens.Load(1);
        p.Host.Step();
        Assert.Equal(1f, p.Host.Engine.Clock.TimeScale);
        // The puzzle's instances are cleared with their screen, so code that runs later can't
        // reach destroyed windows through them.
        Assert.Null(GW_GAME_PLAY.instance);
        Assert.Null(DazIvivGameplayControl.instance);
        Assert.Null(GameDefine.instance);
    }

    [Fact]
    public void The_game_window_writes_its_two_log_lines()
    {
        using var p = new PuzzleScreenDriver();
        using var log = p.Host.Services.Log.Capture();
        GW_GAME_SELECT.instance!.NoAds();
        GW_GAME_SELECT.instance.ViewLeaderboard();
        Assert.True(log.Contains(LogLevel.Info, "NoAds"));
        Assert.True(log.Contains(LogLevel.Info, "View Leaderboard"));
    }

    [Fact]
    public void Going_to_the_packs_without_a_game_click_uses_the_current_game()
    {
        using var p = new PuzzleScreenDriver();
        // No game button has been clicked, so no game type is set yet. Going to the packs has to
        // find it from the current game, which is DazIviv.
        Assert.Null(GameManager.currentGameType);
        GW_GAME_SELECT.instance!.GoToLevelPacksSelect();
        p.WaitForWindow(WindowName.GW_LEVEL_PACK);
        Assert.Equal("DazIviv", GameManager.currentGameType!.gameName);
        Assert.Equal(4, p.Host.Engine.FindObjectsOfType<LevelPackItem>().Count);
    }

    [Fact]
    public void The_back_button_of_game_selection_goes_to_the_hub()
    {
        using var p = new PuzzleScreenDriver();
        // The driver registers only the puzzle screen, so the target of the back button has to be
        // added before the click.
        p.Host.Engine.Screens.Register(1, "Hub", _ => { });
        var back = GW_GAME_SELECT.instance!.ScreenObject.Find("Content/TopBar/BackToHub")!;
        p.Click(back);
        p.Host.Step();
        Assert.Equal("Hub", p.Host.Engine.Screens.Active!.Name);
        // The managers' instances go away with the puzzle screen too.
        Assert.Null(WindowManager.instance);
        Assert.Null(GameColorManager.instance);
        Assert.Null(AudioManager.instance);
    }
}
