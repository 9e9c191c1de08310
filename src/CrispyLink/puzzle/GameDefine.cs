using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>
/// The settings component of the puzzle screen: the games, the themes, the sound button and the
/// hints the player holds. At start it loads the progress of every game and opens game selection.
/// </summary>
public sealed class GameDefine : Component
{
    public const string HintCountKey = "HintCount";
    public const int DefaultHintCount = 20;

    public static GameDefine? instance;
    public int _hintCount;

    /// <summary>Raised after every accepted change of the hint count.</summary>
    public event Action? OnHintCountChange;

    public GameTypeConfig gameTypeConfig = new();
    public GameColorDefine gameColorDefine = new();
    public Button? bSound;

    /// <summary>Hints held. A negative value is refused; any other is stored and flushed at once.</summary>
    public int hintCount
    {
        get => _hintCount;
        set
        {
            if (value < 0) return;
            _hintCount = value;
            Services.Prefs.SetInt(HintCountKey, value);
            SavePrefs();
            OnHintCountChange?.Invoke();
        }
    }

    protected override void Awake()
    {
        instance = this;
        GameManager.Platform = Services;
        hintCount = Services.Prefs.GetInt(HintCountKey, DefaultHintCount);
        Time.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        var games = gameTypeConfig.listGames;
        foreach (var game in games)
        {
            GameManager.currentGameName = game.gameName;
            GameManager.LoadDataSave();
        }
        if (games.Count > 0) GameManager.currentGameName = games[0].gameName;
        GameManager.gameState = GameState.SELECT_GAME;
        WindowManager.OpenWindow(WindowName.GW_GAME_SELECT);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void SavePrefs()
    {
        try
        {
            Services.Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The hint count could not be saved: {e.Message}");
        }
    }
}
