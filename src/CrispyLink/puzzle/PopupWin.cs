using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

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

    /// <summary>The time of this win beside the level's best time.</summary>
    public Label? tTime;

    /// <summary>True when this win set the level's best time.</summary>
    public bool newBestTime;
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
        ShowTime();
        GameManager.SaveData();
        StartCoroutine(ShowAds());
    }

    protected override void OnDisable()
    {
        bReplay?.ScreenObject.SetActive(true);
        bHint?.ScreenObject.SetActive(true);
        bLight?.ScreenObject.SetActive(true);
    }

    /// <summary>On the desktop Enter plays the next level, as the "next" button does.</summary>
    protected override void Update()
    {
        if (Engine.Input.WasKeyPressed(Key.Enter)) Next();
    }

    /// <summary>Keeps the time of this win when it is the level's best and shows both.</summary>
    private void ShowTime()
    {
        var board = GW_GAME_PLAY.instance?.DazIvivGameplay?.GetComponent<DazIvivGameplayControl>();
        var record = GameManager.CurrentRecord();
        float seconds = board?.playTime ?? 0f;
        newBestTime = record.RecordTime(GameManager.currentPackType, GameManager.currentLevel, seconds);
        if (tTime == null) return;
        float best = record.BestTime(GameManager.currentPackType, GameManager.currentLevel) ?? seconds;
        tTime.Text = newBestTime
            ? Lang.Format(this, "pz_time_record", "Tempo {0}  ·  Novo recorde!", FormatTime(seconds))
            : Lang.Format(this, "pz_time_best", "Tempo {0}  ·  Recorde {1}", FormatTime(seconds), FormatTime(best));
    }

    /// <summary>"m:ss", whole seconds rounded down.</summary>
    public static string FormatTime(float seconds)
    {
        int total = seconds > 0 && !float.IsInfinity(seconds) ? (int)MathF.Min(seconds, 359_999f) : 0;
        return (total / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (total % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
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
