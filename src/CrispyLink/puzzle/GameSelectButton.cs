/*
 * Binds one configured game to a button and, on a click, makes it current and opens the pack
 * window. Setting id or enabling the component looks the game up and assigns gameType, whose
 * setter refreshes the widgets. The count shown is taken at that moment, so later wins appear only
 * after another refresh.
 */
using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>A game's button: logo, name and how many of its levels are passed.</summary>
public sealed class GameSelectButton : Component
{
    private int _id;
    public Image? iGameLogo;
    public Label? tGameName;
    public Image? iProgress;
    public Label? tLevelPassed;
    public int totalLevel;
    public DataSaveModule? dataSave;
    private GameTypeModule? _gameType;

    /// <summary>Index into the configured games; the button shows that game.</summary>
    public int id
    {
        get => _id;
        set
        {
            _id = value;
            gameType = GameAt(value);
        }
    }

    public GameTypeModule? gameType
    {
        get => _gameType;
        set
        {
            _gameType = value;
            // A button without a game (more buttons than games) stays out of sight.
            ScreenObject.SetActive(value != null);
            if (value == null) return;
            if (iGameLogo != null) iGameLogo.Sprite = value.gameLogo;
            if (tGameName != null) tGameName.Text = value.gameNameShow;
            // Without a loaded record this is null and counts as 0 passed; no record is created
            // here.
            dataSave = GameManager.dataSaveDict != null && GameManager.dataSaveDict.TryGetValue(value.gameName, out var record) ? record : null;
            int passed = dataSave?.TotalPassed ?? 0;
            totalLevel = value.TotalLevels();
            // The cast keeps the fraction: 15 of 60 fills 0.25.
            if (iProgress != null) iProgress.FillAmount = totalLevel > 0 ? (float)passed / totalLevel : 0f;
            if (tLevelPassed != null) tLevelPassed.Text = passed.ToString(CultureInfo.InvariantCulture) + "/" + totalLevel.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnEnable() => gameType = GameAt(_id);

    /// <summary>Chooses this game and opens its packs.</summary>
    public void OnClick()
    {
        // A missing selection window does not block the click, since the pattern matches only a
        // non-null instance.
        if (GW_GAME_SELECT.instance is { canClickButtonGameType: false } || _gameType == null) return;
        GameManager.currentGameType = _gameType;
        GameManager.currentGameName = _gameType.gameName;
        GameManager.gameState = GameState.SELECT_PACK;
        // LoadLevel reads whichever cache is current, so skipping this would serve the previous
        // game's levels.
        GameManager.LoadGameData(GameManager.currentGameName);
        WindowManager.OpenWindow(WindowName.GW_LEVEL_PACK);
    }

    /// <summary>
    /// Gives null without a GameDefine instance or for an index out of range, which hides the
    /// button.
    /// </summary>
    private static GameTypeModule? GameAt(int index)
    {
        var games = GameDefine.instance?.gameTypeConfig.listGames;
        return games != null && index >= 0 && index < games.Count ? games[index] : null;
    }
}
