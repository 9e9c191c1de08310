using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Platform.World;
using CrispyLink.Puzzle;
using CrispyLink.Screens;

namespace CrispyLink.Tests.Puzzle;

/// <summary>Loads the puzzle screen on a headless host and plays it through the pointer, as a player would.</summary>
public sealed class PuzzleScreenDriver : IDisposable
{
    /// <param name="language">A language file to load first ("pt-BR", "en"), as the app's first screen does; none when null.</param>
    public PuzzleScreenDriver(PuzzleScreen.Options? options = null, string? dataFolder = null, string? language = null)
    {
        Host = PuzzleTestHost.Create(dataFolder);
        if (language != null)
        {
            Host.Services.Prefs.SetString("_language", language);
            Host.LoadScreen(s => s.Create("GameMultiLang").AddComponent<CrispyLink.Shell.GameMultiLang>(), 9, "Language");
        }
        Host.LoadScreen(s => PuzzleScreen.Build(s, options), PuzzleScreen.BuildIndex, PuzzleScreen.Name);
        WaitForWindow(WindowName.GW_GAME_SELECT);
    }

    public HeadlessHost Host { get; }

    public DazIvivGameplayControl Board => DazIvivGameplayControl.instance!;

    public OrthographicCamera Camera => OrthographicCamera.Main(Host.Engine)!;

    public void Dispose()
    {
        Host.Dispose();
        PuzzleTestHost.ResetStatics();
    }

    public void WaitForWindow(WindowName name) =>
        Host.StepUntil(() => WindowManager.instance?.openingWindow?.name == name, 5f, $"the window {name}");

    /// <summary>The centre of a UI element on the canvas.</summary>
    public static Vector2 CentreOf(ScreenObject obj)
    {
        var rect = ((RectTransform)obj.Transform).CanvasRect;
        return new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    /// <summary>Clicks a UI element once its entry animation is over.</summary>
    public void Click(ScreenObject obj)
    {
        Host.StepSeconds(0.4f);
        Host.Click(CentreOf(obj));
    }

    public void Click(Component component) => Click(component.ScreenObject);

    /// <summary>Where a cell is shown on the canvas.</summary>
    public Vector2 CellPoint(DazIvivBlock block) => Camera.WorldToScreen(block.Transform.Position);

    public DazIvivBlock Cell(int id) => Board.listBlocks![id];

    /// <summary>Game, pack, level, through the windows' buttons.</summary>
    public void OpenLevel(int gameButtonForGame = 0, PackType pack = PackType.Beginner, int level = 1)
    {
        var gameButton = GW_GAME_SELECT.instance!.listGameSelectButtons.First(b => b.id == gameButtonForGame);
        Click(gameButton);
        WaitForWindow(WindowName.GW_LEVEL_PACK);
        var packItem = Host.Engine.FindObjectsOfType<LevelPackItem>().First(i => i.levelPack?.packType == pack);
        Click(packItem);
        WaitForWindow(WindowName.GW_LEVEL_SELECT);
        var levelButton = GW_LEVEL_SELECT.instance!.listLevelButton[level - 1];
        ScrollIntoView(levelButton.ScreenObject);
        Click(levelButton);
        WaitForWindow(WindowName.GW_GAME_PLAY);
        Host.StepUntil(() => GameManager.gameState == GameState.PLAYING, 2f, "the board");
        Host.Step(); // the cells start (and subscribe to theme changes) in the frame after the build
    }

    private void ScrollIntoView(ScreenObject item)
    {
        var grid = GW_LEVEL_SELECT.instance!.gridView!;
        Host.StepSeconds(0.1f);
        var view = grid.panelRect!.CanvasRect;
        var rect = ((RectTransform)item.Transform).CanvasRect;
        if (rect.Y >= view.Y && rect.Bottom <= view.Bottom) return;
        int index = grid.listContentObject.IndexOf(item);
        int rows = (grid.listContentObject.Count + grid.Lines - 1) / grid.Lines;
        grid.scrollRect!.VerticalNormalizedPosition = rows <= 1 ? 1 : 1f - (index / grid.Lines) / (float)(rows - 1);
        Host.Step();
    }

    /// <summary>
    /// Plays a level text of our own: it is put in the level cache as the given level and the
    /// play window is opened, as a level button would.
    /// </summary>
    public void PlayText(string levelText, PackType pack = PackType.Medium, int level = 7, string game = "DazIviv")
    {
        GameManager.currentGameName = game;
        GameManager.currentGameType = GameManager.GetGameConfigByName(game);
        GameManager.LoadGameData(game);
        string packName = pack.ToString();
        if (!GameManager.currentGameData!.Data.TryGetValue(packName, out var levels))
            GameManager.currentGameData.Data[packName] = levels = new Dictionary<int, string>();
        levels[level] = levelText;
        GameManager.currentPackType = pack;
        GameManager.currentPackName = packName;
        GameManager.currentPackModule = GameManager.currentGameType!.levelPacks[(int)pack];
        GameManager.currentLevel = level;
        WindowManager.OpenWindow(WindowName.GW_GAME_PLAY);
        WaitForWindow(WindowName.GW_GAME_PLAY);
        Host.StepUntil(() => GameManager.gameState == GameState.PLAYING, 2f, "the board");
        Host.Step(); // the cells start (and subscribe to theme changes) in the frame after the build
    }

    /// <summary>Presses on one cell, moves through the others one frame each, and lifts the finger.</summary>
    public void Stroke(params int[] ids)
    {
        Host.PointerDown(CellPoint(Cell(ids[0])));
        for (int i = 1; i < ids.Length; i++) Host.PointerMove(CellPoint(Cell(ids[i])));
        Host.PointerUp();
    }

    public void Press(int id) => Host.PointerDown(CellPoint(Cell(id)));

    public void MoveTo(int id) => Host.PointerMove(CellPoint(Cell(id)));

    public void Release() => Host.PointerUp();

    /// <summary>The stroke as it stands: from the start cell along the links.</summary>
    public List<int> Chain()
    {
        var chain = new List<int>();
        for (var b = Board.hintList.FirstOrDefault(); b != null && chain.Count <= Board.listBlocks!.Count; b = b.nextBlock) chain.Add(b.id);
        return chain;
    }

    public int[] FilledIds() => Board.listBlocks!.Where(b => b.isFiled).Select(b => b.id).ToArray();
}
