using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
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
        owner.StartCoroutine(api.SubmitScores(amount));
        var balance = owner.FindObjectOfType<DownScores>();
        if (balance != null) balance.highestScore += amount;
        ShowCoins(owner);
    }

    public static void ShowCoins(Component owner)
    {
        owner.FindObjectOfType<DownScores>()?.UpateUITextScore();
        owner.FindObjectOfType<PopupControllerRewarded>()?.HidePopUp();
    }

    /// <summary>The e-mail the server credit posts with (the crediting component's, else the user record's).</summary>
    public static string PlayerEmail(Component owner)
    {
        var api = owner.FindObjectOfType<API_Scores>();
        if (api != null && !string.IsNullOrWhiteSpace(api.email)) return api.email;
        try
        {
            return SaveSystem.LoadUserData()?.email ?? "";
        }
        catch (InvalidOperationException)
        {
            return ""; // the save system is not set up (a screen without a player)
        }
    }
}
