using BenchmarkDotNet.Attributes;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;
using CrispyLink.Puzzle;
using CrispyLink.Screens;

namespace CrispyLink.Bench;

/// <summary>
/// The puzzle board: building the largest shipped board from a warm pool (every cell comes out of
/// the pool, the previous board's go back), and one step of the stroke (a cell taken or given back).
/// </summary>
[MemoryDiagnoser]
public class PuzzleBenchmarks
{
    private HeadlessHost _host = null!;
    private DazIvivGameplayControl _board = null!;
    private DazIvivBlock _from = null!, _to = null!;

    /// <summary>The shipped level with the most cells, e.g. "Trilho Master 31 (8 × 11)".</summary>
    public static (string Game, PackType Pack, int Level, int Cells) Largest()
    {
        var resources = new Platform.Services.Resources.TextResources(new[] { typeof(GameManager).Assembly });
        var best = ("", PackType.Beginner, 0, 0);
        foreach (var game in PuzzleCatalog.Create().listGames)
        foreach (var pack in game.levelPacks)
        for (int level = 1; level <= pack.LevelsCount; level++)
        {
            string text = resources.LoadText(GameManager.LevelPath(game.gameName, pack.packType.ToString(), level)) ?? "";
            if (DazIvivGameplayControl.TryParseLevel(text, out int w, out int h, out _) && w * h > best.Item4)
                best = (game.gameName, pack.packType, level, w * h);
        }
        return best;
    }

    [GlobalSetup(Target = nameof(StrokeStep))]
    public void SetupBoardOnly()
    {
        Setup();
        AudioManager.instance!.AS_SOUND = null;
    }

    [GlobalSetup(Targets = new[] { nameof(BuildLargestBoard), nameof(StrokeFrame) })]
    public void Setup()
    {
        _host = BenchHosts.Headless();
        _host.Engine.Screens.Register(PuzzleScreen.BuildIndex, PuzzleScreen.Name, s => PuzzleScreen.Build(s));
        _host.Engine.Screens.Load(PuzzleScreen.BuildIndex);
        _host.StepFrames(3);

        var (game, pack, level, _) = Largest();
        GameManager.currentGameName = game;
        GameManager.currentGameType = GameManager.GetGameConfigByName(game);
        GameManager.LoadGameData(game);
        GameManager.currentPackType = pack;
        GameManager.currentPackName = pack.ToString();
        GameManager.currentPackModule = GameManager.currentGameType!.levelPacks[(int)pack];
        GameManager.currentLevel = level;
        WindowManager.OpenWindow(WindowName.GW_GAME_PLAY);
        for (int i = 0; i < 120 && GameManager.gameState != GameState.PLAYING; i++) _host.Step();
        _host.StepFrames(3);
        _board = DazIvivGameplayControl.instance ?? throw new InvalidOperationException("The board was not built.");

        // The stroke steps between the start cell and the second cell of the solution.
        _from = _board.hintList[0];
        _to = _board.hintList[1];
        _board.isDraging = true;
        // A sound player counts its one-shots on the game clock, which only frames move on: stepping
        // the board outside frames would pile them up. The board alone is measured here; the
        // frame benchmark below includes the sound.
        _sound = AudioManager.instance!.AS_SOUND;
        AudioManager.instance.AS_SOUND = null;
        for (int i = 0; i < 16; i++) StrokeStep();
        AudioManager.instance.AS_SOUND = _sound;

        var camera = Platform.World.OrthographicCamera.Main(_host.Engine)!;
        _fromPoint = camera.WorldToScreen(_from.Transform.Position);
        _toPoint = camera.WorldToScreen(_to.Transform.Position);
        _host.Input.SetPointer(_fromPoint, true);
        _host.Step();
        for (int i = 0; i < 16; i++) StrokeFrame();
    }

    private Platform.Services.Audio.AudioSource? _sound;
    private System.Numerics.Vector2 _fromPoint, _toPoint;

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Build the largest board from a warm pool")]
    public int BuildLargestBoard()
    {
        _board.StartNewGame();
        return _board.listBlocks!.Count;
    }

    [Benchmark(Description = "One stroke step (extend or take back)")]
    public DazIvivBlock? StrokeStep()
    {
        // Alternates: from the start cell into the next cell of the solution, then back.
        if (_board.currentBlock == _from) _to.OnPointerEnter();
        else _from.OnPointerEnter();
        return _board.currentBlock;
    }

    /// <summary>A whole headless frame in which the held pointer moves into the next cell: event system, cell, board, sound.</summary>
    [Benchmark(Description = "One frame with a stroke step through the pointer")]
    public DazIvivBlock? StrokeFrame()
    {
        var target = _board.currentBlock == _from ? _toPoint : _fromPoint;
        _host.Input.SetPointer(target, true);
        _host.Step();
        return _board.currentBlock;
    }
}
