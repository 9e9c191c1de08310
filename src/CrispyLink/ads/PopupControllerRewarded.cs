using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Ads;

/// <summary>
/// The bonus countdown: every 50 s it shows the bonus button (unless the report, leaderboard or
/// payout window is open) and pauses while the button is up; the text shows the countdown, or the
/// bonus amount from the server whenever the countdown has just restarted. The coin grant hides
/// the button and restarts the countdown (<see cref="HidePopUp"/>).
/// </summary>
public sealed class PopupControllerRewarded : Component
{
    public ScreenObject btnPopupRewarded = null!;
    public Label countdownText = null!;
    public const float countdownTime = 50f;
    public float timeRemaining;
    public bool isPopupActive;
    /// <summary>The screen's pop-up queue: with one, a finished countdown waits there for a calm moment
    /// (the countdown stays at its end meanwhile) instead of opening over whatever is on screen.</summary>
    public PopupQueue? queue;

    protected override void Start()
    {
        timeRemaining = countdownTime;
        UpdateCountdownText();
    }

    protected override void Update()
    {
        if (isPopupActive) return;
        timeRemaining -= Time.DeltaTime;
        if (timeRemaining <= 0)
        {
            ShowPopupIfAllowed();
            timeRemaining = countdownTime;
        }
        UpdateCountdownText();
    }

    private void ShowPopupIfAllowed()
    {
        if (queue != null)
        {
            if (btnPopupRewarded.ActiveSelf) return;
            isPopupActive = true;
            queue.Enqueue(QueueName, () =>
            {
                btnPopupRewarded.SetActive(false);
                btnPopupRewarded.SetActive(true);
            });
            return;
        }
        var window = ManagerModal.currentWindow;
        if (btnPopupRewarded.ActiveSelf || window is not (ManagerModal.CurrentWindow.Login or ManagerModal.CurrentWindow.WorkSpace)) return;
        // Hidden first, so the button goes through its hide and show effects.
        btnPopupRewarded.SetActive(false);
        isPopupActive = true;
        btnPopupRewarded.SetActive(true);
    }

    private void UpdateCountdownText()
    {
        if (countdownText == null) return;
        int minutes = (int)MathF.Floor(timeRemaining / 60f);
        int seconds = (int)MathF.Floor(timeRemaining % 60f);
        // Made again only when the second shown changes: a frame in between allocates nothing.
        if (minutes != _shownMinutes || seconds != _shownSeconds)
        {
            (_shownMinutes, _shownSeconds) = (minutes, seconds);
            _countdown = string.Format("{0:D1}:{1:D2}", minutes, seconds);
        }
        countdownText.Text = _countdown;
        if (timeRemaining == countdownTime)
        {
            var reward = FindObjectOfType<LoadReward>();
            // Without the server's amount the bonus is announced without a figure.
            if (reward == null) countdownText.Text = Lang.Translate(this, "Bônus");
            else
            {
                if (reward.valor_ != _bonusAmount || _bonus.Length == 0) (_bonusAmount, _bonus) = (reward.valor_, Lang.Format(this, "bonus_amount", "Bônus \n +{0}", reward.valor_));
                countdownText.Text = _bonus;
            }
        }
    }

    private int _shownMinutes = -1, _shownSeconds = -1, _bonusAmount;
    private string _countdown = "", _bonus = "";

    public const string QueueName = "bonus";

    public void HidePopUp()
    {
        queue?.Cancel(QueueName);
        btnPopupRewarded.SetActive(false);
        isPopupActive = false;
        timeRemaining = countdownTime;
        UpdateCountdownText();
    }

    public void ResetCountdown()
    {
        timeRemaining = countdownTime;
        UpdateCountdownText();
    }

    public void StopPopupTimer() => isPopupActive = true;

    public void HideBntRewarded() => btnPopupRewarded.SetActive(false);
}
