/*
 * Plays the puzzle in a window through a list of steps, each a condition to wait for and an action
 * to run, and checks the pictures after the host is disposed. The steps share one time mark, which
 * each action renews, so waits are measured from the previous action. Captures report their paths
 * through a callback into a dictionary that outlives the host. Buttons and cells are driven by
 * direct calls instead of the pointer.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Puzzle;
using CrispyLink.Screens;
using CrispyLink.Tests.Window;

namespace CrispyLink.Tests.Puzzle;

/// <summary>
/// Runs the puzzle screen in a real window (540 × 960, half the reference canvas) and saves the
/// game selection, a level grid, a board in play and the win pop-up as PNGs under
/// TestResults/screenshots. Needs a display: skipped without one, failed when CI=true.
/// </summary>
[Collection("Window")]
public sealed class PuzzleScreenshotTests
{
    [SkippableFact]
    public void The_puzzle_windows_draw()
    {
        WindowTest.RequireDisplay();
        // This class is in the Window collection and makes its host without PuzzleTestHost, so it
        // has to reset the puzzle's static state itself, here and in the finally block.
        PuzzleTestHost.ResetStatics();
        string folder = TestHosts.TempFolder();
        // Picture name to saved path, filled by the capture callback. A name that is absent at the
        // end was never captured.
        var shots = new Dictionary<string, string>();
        try
        {
            using (var host = new WindowHost(new HostOptions
            {
                WindowWidth = 540,
                WindowHeight = 960,
                MaxFrames = 1200,
                Title = "CrispyLink puzzle screenshots",
                Platform = new PlatformOptions
                {
                    DataFolder = folder,
                    LogToConsole = false,
                    LogToFile = false,
                    ResourceAssemblies = new[] { typeof(GameManager).Assembly },
                },
            }))
            {
                // Some progress, so the bars and the grid show passed levels.
                host.Services.Prefs.SetString("DazIviv", "{\"beginner\":[2,3,5,8,13],\"medium\":[1],\"expert\":[],\"master\":[]}");
                // Stored before the run starts, so that it is in place when the screen loads.
                host.Services.Prefs.SetString(GameManager.LastPlayedKey, "DazIviv/Medium");
                host.Engine.Screens.Register(PuzzleScreen.BuildIndex, PuzzleScreen.Name, s => PuzzleScreen.Build(s));
                host.Run(() =>
                {
                    host.Engine.Screens.Load(PuzzleScreen.BuildIndex);
                    var script = host.Engine.Create("Script").AddComponent<FrameScript>();
                    script.Host = host;
                    // The time at which the last action ended, in unscaled seconds, so a changed
                    // time scale doesn't stretch the waits.
                    double mark = 0;
                    double Now() => host.Engine.Clock.UnscaledTimeAsDouble;
                    // The settle time counts from the previous action and not from the window's
                    // opening, so it has to cover the switch as well as the entry animation.
                    bool Open(WindowName name, double settle) =>
                        WindowManager.instance?.openingWindow?.name == name && Now() - mark > settle;
                    // The picture is taken at the end of the frame, not during the call. That is
                    // why each shot is followed by a step that waits 0.1 s before it changes
                    // anything.
                    void Shot(string name) => host.CaptureAtEndOfFrame(WindowTest.ScreenshotPath(name), 1, path => shots[name] = path);
                    void Then(Func<bool> when, Action act) => script.Steps.Add((when, () => { act(); mark = Now(); }));

                    Then(() => Open(WindowName.GW_GAME_SELECT, 0.8), () => Shot("puzzle-game-select.png"));
                    Then(() => Now() - mark > 0.1, () => GW_GAME_SELECT.instance!.listGameSelectButtons.First(b => b.id == 0).OnClick());
                    Then(() => Open(WindowName.GW_LEVEL_PACK, 0.6), () => Shot("puzzle-packs.png"));
                    Then(() => Now() - mark > 0.1, () => host.Engine.FindObjectsOfType<LevelPackItem>().First(i => i.id == 0).GotoSelectLevel());
                    // The longest settle time, because the level buttons have entry delays of
                    // their own.
                    Then(() => Open(WindowName.GW_LEVEL_SELECT, 2.6), () => Shot("puzzle-level-grid.png"));
                    Then(() => Now() - mark > 0.1, () => GW_LEVEL_SELECT.instance!.listLevelButton[0].OnClick());
                    Then(() => Open(WindowName.GW_GAME_PLAY, 0.5) && GameManager.gameState == GameState.PLAYING, () =>
                    {
                        var board = DazIvivGameplayControl.instance!;
                        // Stands in for a finger held down while cells are entered. Cell 0 is not
                        // entered, since a new board has it filled already.
                        board.isDraging = true;
                        // Half of the path 0, 3, 6, 7, 4, 5, 2, so the board is still in play when
                        // its picture is taken.
                        foreach (int id in new[] { 3, 6, 7 }) board.EnterBlock(board.listBlocks![id]);
                        board.isDraging = false;
                    });
                    Then(() => Now() - mark > 1.2, () => Shot("puzzle-board.png"));
                    Then(() => Now() - mark > 0.1, () =>
                    {
                        var board = DazIvivGameplayControl.instance!;
                        board.isDraging = true;
                        // The remaining cells complete the path and win the level.
                        foreach (int id in new[] { 4, 5, 2 }) board.EnterBlock(board.listBlocks![id]);
                        board.isDraging = false;
                    });
                    // The wait runs from the last cell entered and covers the pop-up's delay of
                    // about a second plus its animation.
                    Then(() => GW_GAME_PLAY.instance!.popupWin!.ScreenObject.ActiveInHierarchy && Now() - mark > 1.8, () => Shot("puzzle-win.png"));
                    // Does nothing but wait, which gives the last capture time to finish before
                    // the steps run out.
                    Then(() => Now() - mark > 0.1, () => { });
                });
            }

            foreach (var name in new[] { "puzzle-game-select.png", "puzzle-packs.png", "puzzle-level-grid.png", "puzzle-board.png", "puzzle-win.png" })
            {
                Assert.True(shots.TryGetValue(name, out var path), $"{name} was not captured");
                var picture = WindowTest.ReadPng(path!);
                Assert.Equal((540, 960), (picture.Width, picture.Height));
                // A blank picture would have a single colour, so a low bound on distinct colours
                // is enough to tell that something was drawn.
                Assert.True(WindowTest.DistinctColours(picture) > 12, $"{name} looks blank");
            }

            // The board: the top bar's colour at the top, the background around the board, the
            // start cell (top left of the 3 × 3 board) covered by the stroke's block colour.
            var board = WindowTest.ReadPng(shots["puzzle-board.png"]);
            // Points are in window pixels, half of the canvas units: (270, 30) is (540, 60) on the
            // 1080 × 1920 canvas.
            Assert.Equal(PuzzleThemes.Hex("#2E3A59"), Near(board.GetPixel(270, 30)));
            Assert.Equal(PuzzleThemes.Hex("#F4EFE6"), Near(board.GetPixel(270, 800)));
            var start = board.GetPixel(110, 320);
            Assert.NotEqual(PuzzleThemes.Hex("#F4EFE6"), Near(start));
            Assert.NotEqual(PuzzleThemes.Hex("#DED6C8"), Near(start));
        }
        finally
        {
            // Runs after a failure or a skip too, so later tests don't inherit this game's state.
            PuzzleTestHost.ResetStatics();
        }
    }

    /// <summary>The colour snapped to whole bytes, as the theme's hex values are.</summary>
    private static Color Near(Color c) => Color.FromBytes(c.RByte, c.GByte, c.BByte);
}
