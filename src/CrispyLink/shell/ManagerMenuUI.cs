using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>
/// The hub's four main sections: the section buttons choose one and set the header title, and
/// every frame exactly the chosen section's panel is shown. Also fades a short notice in and out.
/// </summary>
public sealed class ManagerMenuUI : Component
{
    public MenuOptions options;
    public ScreenObject? panelContainerGames;
    public ScreenObject? panelContainerWallet;
    public ScreenObject? panelContainerPayments;
    public ScreenObject? panelContainerMyProfile;
    public CanvasGroup? popupCanvasGroup;
    public Label? titleHeader;

    protected override void Start()
    {
        if (popupCanvasGroup != null) popupCanvasGroup.Alpha = 0f;
    }

    protected override void Update()
    {
        Show(panelContainerGames, options == MenuOptions.MainGames);
        Show(panelContainerWallet, options == MenuOptions.Wallet);
        Show(panelContainerPayments, options == MenuOptions.Payments);
        Show(panelContainerMyProfile, options == MenuOptions.Profile);
    }

    private static void Show(ScreenObject? obj, bool shown)
    {
        // Skips a panel that is unassigned or destroyed, and calls SetActive only when the state
        // has to change, not on every frame.
        if (obj != null && !obj.IsDestroyed && obj.ActiveSelf != shown) obj.SetActive(shown);
    }

    public void ButtonGames() => Choose(MenuOptions.MainGames, "Games", "section_games");

    public void ButtonWallet() => Choose(MenuOptions.Wallet, "Wallet", "section_wallet");

    public void ButtonPayments() => Choose(MenuOptions.Payments, "Payments", "section_payments");

    public void ButtonProfile() => Choose(MenuOptions.Profile, "Profile", "section_profile");

    // The title is the section's English name where no language is loaded, the loaded language's otherwise.
    private void Choose(MenuOptions option, string title, string key)
    {
        options = option;
        if (titleHeader != null) titleHeader.Text = Lang.Text(this, key, title);
    }

    /// <summary>Fades the notice in, keeps it 3 s, fades it out.</summary>
    public void ShowPopup() => StartCoroutine(FadeInAndOut(3f, 1f));

    public IEnumerator FadeInAndOut(float duration, float targetAlpha)
    {
        // The duration is shared by the two fades and leaves out the hold: ShowPopup's 3 gives 1.5
        // s in, 3 s held and 1.5 s out, about 6 s in all.
        yield return Fade(0f, targetAlpha, duration / 2f);
        yield return new WaitForSeconds(3f);
        yield return Fade(targetAlpha, 0f, duration / 2f);
    }

    public IEnumerator Fade(float startAlpha, float endAlpha, float duration)
    {
        float elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            // A duration of zero or less leaves here on the first pass, before the division below,
            // so endAlpha is set without waiting a frame.
            if (elapsed >= duration) break;
            if (popupCanvasGroup != null) popupCanvasGroup.Alpha = startAlpha + MathF.Min(elapsed / duration, 1f) * (endAlpha - startAlpha);
            yield return null;
        }
        if (popupCanvasGroup != null) popupCanvasGroup.Alpha = endAlpha;
    }
}
