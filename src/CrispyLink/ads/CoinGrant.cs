using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Shell;
using CrispyLink.Store;

namespace CrispyLink.Ads;

/// <summary>
/// The coin grant both ad components run after a completed rewarded view, and the player identity
/// they send with the view so the server can match the credit to it.
/// </summary>
internal static class CoinGrant
{
    /// <summary>
    /// Plays the selected coin effect, starts the server credit on <paramref name="owner"/>, adds the
    /// points to the shown balance at once and refreshes it with the bonus pop-up. Without a live
    /// API_Scores the grant stops after the effect: no credit is made anywhere.
    /// </summary>
    public static void GrantCoins(Component owner, int amount)
    {
        var effects = owner.FindObjectOfType<CoinEffectsManager>();
        effects?.SelectParticle(effects.idSelect);
        var api = API_Scores.Instance;
        if (api == null) return;
        var balance = owner.FindObjectOfType<DownScores>();
        // The shown balance follows the server: a credit it refuses is taken back, and the player is told why.
        owner.StartCoroutine(api.SubmitScores(amount, answer =>
        {
            if (answer.IsCredited) return;
            if (balance is { IsDestroyed: false } && answer.Reason != CreditRefusal.OtherPlayer) balance.TakeBack(amount);
            if (RefusalText(answer.Reason) is { } key) HubToast.Show(owner, NoticeTexts.Get(key));
        }));
        if (balance != null) balance.highestScore += amount;
        ShowCoins(owner);
    }

    /// <summary>The notice key that tells the player why a credit was refused; null when there is nothing to say.</summary>
    public static string? RefusalText(CreditRefusal reason) => reason switch
    {
        CreditRefusal.RateLimited => "notice_credit_rate_limited",
        CreditRefusal.DailyCap => "notice_credit_daily_cap",
        CreditRefusal.ViewNotConfirmed => "notice_credit_view_not_confirmed",
        CreditRefusal.SessionExpired => "notice_credit_session",
        CreditRefusal.NotSignedIn => "notice_sign_in_to_earn",
        CreditRefusal.Offline => "notice_credit_offline",
        CreditRefusal.Other => "notice_credit_other",
        _ => null,
    };

    public static void ShowCoins(Component owner)
    {
        owner.FindObjectOfType<DownScores>()?.UpateUITextScore();
        owner.FindObjectOfType<PopupControllerRewarded>()?.HidePopUp();
    }

    /// <summary>The e-mail the server credit posts with (the crediting component's, else the user record's).</summary>
    public static string PlayerEmail(Component owner) => PlayerAccount.Player.Email;

    /// <summary>
    /// Whether a button that starts a rewarded ad may go ahead: only for a player (a guest's
    /// coins could not be kept), and only with an ad ready. Otherwise the player is told why and
    /// nothing starts (no cooldown, no bar).
    /// </summary>
    public static bool CanWatch(Component owner, bool adReady)
    {
        if (!PlayerAccount.HasPlayer)
        {
            HubToast.Show(owner, NoticeTexts.Get("notice_sign_in_to_earn"));
            return false;
        }
        if (!adReady)
        {
            HubToast.Show(owner, NoticeTexts.Get("notice_no_ad"));
            return false;
        }
        return true;
    }
}
