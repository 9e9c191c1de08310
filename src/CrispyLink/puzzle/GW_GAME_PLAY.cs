using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Puzzle;

/// <summary>The play window: the board, its header, its buttons and the win and hint pop-ups.</summary>
public sealed class GW_GAME_PLAY : Component
{
    public static GW_GAME_PLAY? instance;
    public ScreenObject? DazIvivGameplay;
    public PopupWin? popupWin;
    public PopupHint? popupHint;
    public Image? iBottomBG;
    public Label? tGameName, tGamePackAndLevel;

    /// <summary>The moves and the time on the board, refreshed when either changes.</summary>
    public Label? tStats;
    private int _shownMoves = -1, _shownSeconds = -1;

    private DazIvivGameplayControl? Board => DazIvivGameplay?.GetComponent<DazIvivGameplayControl>();

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        InitInfo();
        if (iBottomBG != null) iBottomBG.Enabled = false;
        DazIvivGameplay?.SetActive(true);
    }

    protected override void Update()
    {
        var board = Board;
        if (tStats == null || board == null) return;
        int seconds = (int)board.playTime;
        if (board.moveCount == _shownMoves && seconds == _shownSeconds) return;
        _shownMoves = board.moveCount;
        _shownSeconds = seconds;
        tStats.Text = Lang.Format(this, "pz_stats", "Movimentos {0}   ·   {1}", _shownMoves.ToString(System.Globalization.CultureInfo.InvariantCulture), PopupWin.FormatTime(seconds));
    }

    protected override void OnDisable()
    {
        if (iBottomBG != null) iBottomBG.Enabled = true;
        if (DazIvivGameplay != null && !DazIvivGameplay.IsDestroyed)
        {
            DazIvivGameplay.SetActive(false);
            popupWin?.ScreenObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The header: the game's name and "pack level", e.g. "Beginner 1".</summary>
    public void InitInfo()
    {
        if (tGameName != null) tGameName.Text = GameManager.currentGameType?.gameNameShow ?? GameManager.currentGameName;
        if (tGamePackAndLevel != null) tGamePackAndLevel.Text = LevelPackItem.PackTitle(this, GameManager.currentPackType.ToString()) + " " + GameManager.currentLevel;
    }

    public void BackToLevelSelect()
    {
        GameManager.gameState = GameState.SELECT_LEVEL;
        WindowManager.OpenWindow(WindowName.GW_LEVEL_SELECT);
    }

    public void Menu()
    {
        GameManager.gameState = GameState.SELECT_GAME;
        WindowManager.OpenWindow(WindowName.GW_GAME_SELECT);
    }

    public void SelectPack()
    {
        GameManager.gameState = GameState.SELECT_PACK;
        WindowManager.OpenWindow(WindowName.GW_LEVEL_PACK);
    }

    /// <summary>Builds the board again (a fresh open board in editor mode). Ignored while a win is being shown.</summary>
    public void Restart()
    {
        var board = Board;
        if (board == null || GameManager.gameState == GameState.WIN) return;
        if (board.isLevelEditor) board.CreateLevelEditorBoard(board.boardW, board.boardH);
        else board.StartNewGame();
    }

    /// <summary>Opens the hint pop-up over a board in play.</summary>
    public void ShowHintPoupup()
    {
        if (GameManager.gameState != GameState.PLAYING) return;
        popupHint?.ScreenObject.SetActive(true);
    }

    public void Hint() => Board?.Hint();
}
