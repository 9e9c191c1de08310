using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Device;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Ads;

/// <summary>
/// A 10-minute cooldown on a button that survives restarts: a click stores the time under
/// "LastClaimTime_" + the object's name; until 10 minutes have passed the button is disabled and
/// shows the time left. What the click earns is up to the button's other actions.
/// </summary>
public sealed class RewardButton : Component
{
    public Button rewardButton = null!;
    public Label timerText = null!;
    public string textButton = "";
    public const string LastClaimTimeKeyPrefix = "LastClaimTime_";
    public static readonly TimeSpan rewardInterval = TimeSpan.FromMinutes(10);
    public string buttonKey = "";

    /// <summary>
    /// A layout value: asked at the click, after the button's other actions; when it says no (the
    /// click started nothing, e.g. no ad was ready) the cooldown does not start. Null: always.
    /// </summary>
    public Func<bool>? canClaim;

    protected override void Start()
    {
        buttonKey = LastClaimTimeKeyPrefix + Name;
        rewardButton.OnClick.AddListener(ClaimReward);
        UpdateButtonState();
        Invoke(Tick, 1f);
    }

    private void Tick()
    {
        UpdateButtonState();
        Invoke(Tick, 1f);
    }

    private void UpdateButtonState()
    {
        var elapsed = Services.LocalNow() - LastClaimTime();
        if (elapsed >= rewardInterval)
        {
            rewardButton.Interactable = true;
            timerText.Text = Lang.Translate(this, textButton);
        }
        else
        {
            rewardButton.Interactable = false;
            var remaining = rewardInterval - elapsed;
            timerText.Text = string.Format(Lang.Text(this, "reward_next", "Next reward in: {0:D2}:{1:D2}"), remaining.Minutes, remaining.Seconds);
        }
    }

    /// <summary>The stored claim, as local time; never claimed (or unreadable): the earliest time.</summary>
    private DateTime LastClaimTime()
    {
        var stored = Services.Prefs.GetString(buttonKey, "");
        return long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary) && TryFromBinary(binary, out var time)
            ? time
            : DateTime.MinValue;
    }

    private static bool TryFromBinary(long binary, out DateTime time)
    {
        try
        {
            time = DateTime.FromBinary(binary);
            return true;
        }
        catch (ArgumentException)
        {
            time = DateTime.MinValue;
            return false;
        }
    }

    private void ClaimReward()
    {
        if (canClaim != null && !canClaim()) return;
        Log.Info("Reward claimed for " + Name + "!");
        Services.Prefs.SetString(buttonKey, Services.LocalNow().ToBinary().ToString(CultureInfo.InvariantCulture));
        Services.Prefs.Save();
        UpdateButtonState();
    }
}
