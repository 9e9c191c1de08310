using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>
/// The win pop-up, shown one second after a win: it records the level as passed and stores the
/// progress; the player can look at the finished board, go to the menu or play the next level.
/// </summary>
public sealed class PopupWin : Component
{
    public CanvasGroup? canvasGroup;
    public Button? bShowBoard, bMenu;
    public Button? bReplay, bHint, bLight;
    private bool _isShowBoard;

    public bool isShowBoard
    {
        get => _isShowBoard;
        set
        {
            _isShowBoard = value;
            bShowBoard?.ScreenObject.SetActive(!value);
            if (canvasGroup != null)
            {
                canvasGroup.Alpha = value ? 1f : 0f;
                // A see-through pop-up must not catch the taps meant for its "show" button.
                canvasGroup.BlocksRaycasts = value;
            }
            bMenu?.ScreenObject.SetActive(value);
        }
    }

    protected override void OnEnable()
    {
        isShowBoard = true;
        bReplay?.ScreenObject.SetActive(false);
        bHint?.ScreenObject.SetActive(false);
        bLight?.ScreenObject.SetActive(false);
        var passed = GameManager.GetListLevelPassed();
        if (!passed.Contains(GameManager.currentLevel)) passed.Add(GameManager.currentLevel);
        GameManager.SaveData();
        StartCoroutine(ShowAds());
    }

    protected override void OnDisable()
    {
        bReplay?.ScreenObject.SetActive(true);
        bHint?.ScreenObject.SetActive(true);
        bLight?.ScreenObject.SetActive(true);
    }

    public void ShowBoard() => isShowBoard = true;

    public void HideBoard() => isShowBoard = false;

    /// <summary>Builds the next level of the pack and closes the pop-up.</summary>
    public void Next()
    {
        GameManager.currentLevel += 1;
        GW_GAME_PLAY.instance?.DazIvivGameplay?.GetComponent<DazIvivGameplayControl>()?.StartNewGame();
        ScreenObject.SetActive(false);
    }

    private IEnumerator ShowAds()
    {
        yield return new WaitForSeconds(0.5f);
        Log.Info("Instance.showAds");
    }
}
