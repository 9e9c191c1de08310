using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Ads;

namespace CrispyLink.Ads;

/// <summary>
/// Banner, interstitial and rewarded ads of the ad-mediation SDK. It survives screen changes; a
/// failed load is tried again every 2 s until one succeeds, a closed ad is replaced at once. A
/// rewarded view grants <see cref="rewardAmount"/> points whatever the SDK's reward says.
/// </summary>
public sealed class AppLovinAdsManager : Component
{
    public string sdkKey = "YOUR_SDK_KEY";
    public string bannerAdUnitId = "YOUR_BANNER_AD_UNIT_ID";
    public string interstitialAdUnitId = "YOUR_INTERSTITIAL_AD_UNIT_ID";
    public string rewardedAdUnitId = "YOUR_REWARDED_AD_UNIT_ID";
    public int rewardAmount = 50;
    /// <summary>
    /// Set by the loaded handler and cleared by the failed and hidden ones, so it reflects the last
    /// event rather than asking the SDK.
    /// </summary>
    public bool isInterstitialReady;
    public bool isRewardedReady;
    public int idEffects;

    /// <summary>
    /// What the next reward grants when a bonus asked for a view (the server's advertised bonus);
    /// 0: <see cref="rewardAmount"/>. Cleared when that ad closes.
    /// </summary>
    public int bonusRewardAmount;

    /// <summary>The live manager. A hub loaded again makes a second copy; it gives way to the first,
    /// which keeps the SDK's handlers, so one reward is never granted twice.</summary>
    public static AppLovinAdsManager? Instance { get; private set; }

    private AdMediation Sdk => AdMediation.For(Engine);

    protected override void Awake()
    {
        // This copy gives way only to a manager that is another object, not destroyed and on the
        // same Engine; a leftover from a destroyed manager or another Engine is replaced.
        if (Instance is { IsDestroyed: false } live && live != this && live.Engine == Engine)
        {
            Destroy(ScreenObject);
            return;
        }
        Instance = this;
        KeepAcrossScreens(ScreenObject);
    }

    protected override void Start()
    {
        // A copy that gave way in Awake is not Instance, so it must not initialise the SDK again.
        if (Instance != this) return;
        Sdk.OnSdkInitializedEvent -= OnSdkInitialized;
        Sdk.OnSdkInitializedEvent += OnSdkInitialized;
        Sdk.SetSdkKey(sdkKey);
        // Comes last, so the handler and the key are in place before the SDK can announce that it
        // is ready.
        Sdk.InitializeSdk();
    }

    protected override void OnDestroy()
    {
        // Without this test, destroying a surplus copy would clear the Instance that the live
        // manager holds.
        if (Instance != this) return;
        Instance = null;
        var sdk = Sdk;
        sdk.OnSdkInitializedEvent -= OnSdkInitialized;
        sdk.OnInterstitialLoadedEvent -= OnInterstitialLoaded;
        sdk.OnInterstitialLoadFailedEvent -= OnInterstitialLoadFailed;
        sdk.OnInterstitialHiddenEvent -= OnInterstitialHidden;
        sdk.OnRewardedAdLoadedEvent -= OnRewardedLoaded;
        sdk.OnRewardedAdLoadFailedEvent -= OnRewardedLoadFailed;
        sdk.OnRewardedAdHiddenEvent -= OnRewardedHidden;
        sdk.OnRewardedAdReceivedRewardEvent -= OnRewardedReceivedReward;
    }

    private void OnSdkInitialized(MediationConfiguration configuration)
    {
        Log.Info("SDK de anúncios inicializado.");
        Sdk.CreateBanner(bannerAdUnitId, BannerPosition.TopCenter);
        Sdk.SetBannerBackgroundColor(bannerAdUnitId, new Color(0, 0, 0, 1));
        Sdk.ShowBanner(bannerAdUnitId);
        // Handlers are subscribed before the first loads are requested, so that an early answer is
        // not missed.
        InitializeInterstitialAds();
        InitializeRewardedAds();
        LoadInterstitial();
        LoadRewardedAd();
    }

    // Each handler is removed before it is added, so a second initialisation does not subscribe twice.
    private void InitializeInterstitialAds()
    {
        var sdk = Sdk;
        sdk.OnInterstitialLoadedEvent -= OnInterstitialLoaded;
        sdk.OnInterstitialLoadedEvent += OnInterstitialLoaded;
        sdk.OnInterstitialLoadFailedEvent -= OnInterstitialLoadFailed;
        sdk.OnInterstitialLoadFailedEvent += OnInterstitialLoadFailed;
        sdk.OnInterstitialHiddenEvent -= OnInterstitialHidden;
        sdk.OnInterstitialHiddenEvent += OnInterstitialHidden;
    }

    private void InitializeRewardedAds()
    {
        var sdk = Sdk;
        sdk.OnRewardedAdLoadedEvent -= OnRewardedLoaded;
        sdk.OnRewardedAdLoadedEvent += OnRewardedLoaded;
        sdk.OnRewardedAdLoadFailedEvent -= OnRewardedLoadFailed;
        sdk.OnRewardedAdLoadFailedEvent += OnRewardedLoadFailed;
        sdk.OnRewardedAdHiddenEvent -= OnRewardedHidden;
        sdk.OnRewardedAdHiddenEvent += OnRewardedHidden;
        sdk.OnRewardedAdReceivedRewardEvent -= OnRewardedReceivedReward;
        sdk.OnRewardedAdReceivedRewardEvent += OnRewardedReceivedReward;
    }

    private void LoadInterstitial() => Sdk.LoadInterstitial(interstitialAdUnitId);

    private void LoadRewardedAd() => Sdk.LoadRewardedAd(rewardedAdUnitId);

    private void OnInterstitialLoaded(string adUnitId, MediationAdInfo info)
    {
        Log.Info("Interstitial carregado.");
        isInterstitialReady = true;
    }

    private void OnInterstitialLoadFailed(string adUnitId, MediationError error)
    {
        Log.Warning("Falha ao carregar interstitial: " + error.Message);
        isInterstitialReady = false;
        // The flag stays false during the wait, so ShowInterstitial only logs until a retry
        // succeeds.
        Invoke(LoadInterstitial, 2f);
    }

    private void OnInterstitialHidden(string adUnitId, MediationAdInfo info)
    {
        Log.Info("Interstitial fechado, recarregando...");
        // Cleared before the new request, so a loaded event raised during that call is not
        // overwritten with false.
        isInterstitialReady = false;
        LoadInterstitial();
    }

    private void OnRewardedLoaded(string adUnitId, MediationAdInfo info)
    {
        Log.Info("Rewarded carregado.");
        isRewardedReady = true;
    }

    private void OnRewardedLoadFailed(string adUnitId, MediationError error)
    {
        Log.Warning("Falha ao carregar rewarded: " + error.Message);
        isRewardedReady = false;
        Invoke(LoadRewardedAd, 2f);
    }

    private void OnRewardedHidden(string adUnitId, MediationAdInfo info)
    {
        Log.Info("Rewarded fechado, recarregando...");
        isRewardedReady = false;
        bonusRewardAmount = 0;
        LoadRewardedAd();
    }

    private void OnRewardedReceivedReward(string adUnitId, MediationReward reward, MediationAdInfo info)
    {
        int amount = bonusRewardAmount > 0 ? bonusRewardAmount : rewardAmount;
        bonusRewardAmount = 0;
        Log.Info(string.Format("Usuário ganhou a recompensa: {0} moedas!", amount));
        CoinGrant.GrantCoins(this, amount);
    }

    public void ShowInterstitial()
    {
        // Both must agree: the flag is tested first, and a false one skips the SDK query, which
        // then confirms that the ad can still be shown.
        if (isInterstitialReady && Sdk.IsInterstitialReady(interstitialAdUnitId)) Sdk.ShowInterstitial(interstitialAdUnitId);
        else Log.Info("Interstitial não está pronto ainda.");
    }

    /// <summary>True when a rewarded ad is loaded and the SDK can show it now.</summary>
    public bool IsRewardedAvailable => isRewardedReady && Sdk.IsRewardedAdReady(rewardedAdUnitId);

    public void ShowRewarded()
    {
        if (isRewardedReady && Sdk.IsRewardedAdReady(rewardedAdUnitId))
        {
            // Set before the ad is shown, so the view carries the player's e-mail; PlayerEmail
            // returns an empty string when it finds none.
            Sdk.SetUserId(CoinGrant.PlayerEmail(this));
            Sdk.ShowRewardedAd(rewardedAdUnitId);
        }
        else Log.Info("Rewarded não está pronto ainda.");
    }

    public void ClickIdEffects(int id) => idEffects = id;
}
