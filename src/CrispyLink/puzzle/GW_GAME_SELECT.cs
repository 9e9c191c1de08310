using CrispyLink.Platform.Core;

namespace CrispyLink.Puzzle;

/// <summary>The game selection window: one button per game with its progress.</summary>
public sealed class GW_GAME_SELECT : Component
{
    public static GW_GAME_SELECT? instance;
    public List<GameSelectButton> listGameSelectButtons = new();
    public int maxID = 6;
    public bool canClickButtonGameType = true;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var games = GameDefine.instance?.gameTypeConfig.listGames;
        maxID = games?.Count ?? 0;
        for (int i = 0; i < listGameSelectButtons.Count; i++)
            listGameSelectButtons[i].id = i == 0 ? maxID - 1 : i - 1;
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
