using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>The game selection window: one button per game with its progress.</summary>
public sealed class GW_GAME_SELECT : Component
{
    public static GW_GAME_SELECT? instance;
    public List<GameSelectButton> listGameSelectButtons = new();
    public int maxID = 6;
    public bool canClickButtonGameType = true;

    /// <summary>"Continuar": the first unsolved level of the last pack played; hidden when there is none.</summary>
    public Button? bContinue;
    public Label? tContinue;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var games = GameDefine.instance?.gameTypeConfig.listGames;
        maxID = games?.Count ?? 0;
        for (int i = 0; i < listGameSelectButtons.Count; i++)
            listGameSelectButtons[i].id = i == 0 ? maxID - 1 : i - 1;
    }

    protected override void OnEnable() => RefreshContinue();

    /// <summary>Shows "Continuar" with the game, pack and level it leads to, or hides it.</summary>
    public void RefreshContinue()
    {
        if (bContinue == null) return;
        bool found = GameManager.TryFindContinue(out var game, out var pack, out int level);
        bContinue.ScreenObject.SetActive(found);
        if (found && tContinue != null)
            tContinue.Text = game.gameNameShow + " · " + LevelPackItem.PackTitle(this, pack.packType.ToString()) + " " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Plays the level "Continuar" names.</summary>
    public void Continue()
    {
        if (!canClickButtonGameType || !GameManager.TryFindContinue(out var game, out var pack, out int level)) return;
        GameManager.currentGameType = game;
        GameManager.currentGameName = game.gameName;
        GameManager.LoadGameData(game.gameName);
        GameManager.currentPackType = pack.packType;
        GameManager.currentPackName = pack.packType.ToString();
        GameManager.currentPackModule = pack;
        GameManager.currentLevel = level;
        AudioManager.instance?.PlaySound(AudioClipType.LevelStart);
        WindowManager.OpenWindow(WindowName.GW_GAME_PLAY);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Opens pack selection for the current game.</summary>
    public void GoToLevelPacksSelect()
    {
        // The pack window reads the current game's configuration; without an earlier game click
        // there is none yet, so it is taken from the current game's name.
        if (GameManager.currentGameType == null || GameManager.currentGameType.gameName != GameManager.currentGameName)
            GameManager.currentGameType = GameManager.GetGameConfigByName(GameManager.currentGameName);
        GameManager.LoadGameData(GameManager.currentGameName);
        GameManager.gameState = GameState.SELECT_PACK;
        WindowManager.OpenWindow(WindowName.GW_LEVEL_PACK);
    }

    public void NoAds() => Log.Info("NoAds");

    public void ViewLeaderboard() => Log.Info("View Leaderboard");
}
