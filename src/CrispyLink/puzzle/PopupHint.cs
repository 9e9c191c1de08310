using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>The hint pop-up over the board: shows the hints held and spends one.</summary>
public sealed class PopupHint : Component
{
    public Label? tHintAmount;
    public ScreenObject? popupRewardVideo;

    private GameDefine? _source;

    protected override void OnEnable()
    {
        ShowAmount();
        GameManager.gameState = GameState.PAUSING;
    }

    protected override void Start()
    {
        _source = GameDefine.instance;
        if (_source != null) _source.OnHintCountChange += ShowAmount;
    }

    protected override void OnDestroy()
    {
        if (_source != null) _source.OnHintCountChange -= ShowAmount;
        _source = null;
    }

    /// <summary>Spends a hint on the board; with none left, offers the reward pop-up instead.</summary>
    public void UseHint()
    {
        var define = GameDefine.instance;
        if (define != null && define.hintCount >= 1)
        {
            define.hintCount -= 1;
            ScreenObject.SetActive(false);
            // Back to play before the hint is laid: a hint that completes the board leaves the win in force.
            GameManager.gameState = GameState.PLAYING;
            GW_GAME_PLAY.instance?.Hint();
            return;
        }
        ScreenObject.SetActive(false);
        popupRewardVideo?.SetActive(true);
    }

    public void Cancel()
    {
        ScreenObject.SetActive(false);
        GameManager.gameState = GameState.PLAYING;
    }

    private void ShowAmount()
    {
        if (tHintAmount != null) tHintAmount.Text = (GameDefine.instance?.hintCount ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}
