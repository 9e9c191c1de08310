using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Ads;
using CrispyLink.Shell;

namespace CrispyLink.Ads;

/// <summary>
/// Rewarded and interstitial ads of the advertising SDK. Keeps one ad of each format loaded and
/// loads again after every close or failure; a load failure waits for the next load call (a show
/// attempt of a rewarded ad makes one). A completed rewarded view grants 10 points and plays the
/// coin effect chosen by <see cref="ClickIdEffects"/> (once at once, once more 0.5 s later).
/// </summary>
public sealed class AdmobAdsScript : Component
{
    public const int RewardPoints = 10;

    public string interId = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx";
    public string rewardedId = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx";
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;
    public int idEffects;

    /// <summary>With a pacing, interstitials are capped by it and wait in <see cref="queue"/> for a calm
    /// moment; without one, the first shows 2 s after the SDK is ready, as the SDK's sample does.</summary>
    public InterstitialPacing? pacing;
    public PopupQueue? queue;

    /// <summary>The targeting keyword sent with every request (a setting).</summary>
    public string keyword = "jogos";

    private AdNetwork Sdk => AdNetwork.For(Engine);

    protected override void Start()
    {
        CoinGrant.ShowCoins(this);
        Sdk.RaiseAdEventsOnFrameThread = true;
        Sdk.Initialize(_ =>
        {
            if (IsDestroyed) return;
            Log.Info("Ads Initialized!");
            LoadInterstitialAd();
            LoadRewardedAd();
            if (pacing == null) Invoke(ShowInterstitialAd, 2f);
            else if (!pacing.TakeStart() || pacing.AtStart) Invoke(RequestInterstitial, 2f);
        });
    }

    protected override void OnDestroy()
    {
        interstitialAd?.Destroy();
        rewardedAd?.Destroy();
    }

    public void ClickIdEffects(int id) => idEffects = id;

    public void LoadInterstitialAd()
    {
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        Sdk.LoadInterstitial(interId, Request(), (ad, error) =>
        {
            if (IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (error != null || ad == null)
            {
                Log.Info("Interstitial ad failed to load" + (error?.ToString() ?? "no ad"));
                return;
            }
            Log.Info("Interstitial ad loaded !!" + ad.GetResponseInfo());
            Replace(ref interstitialAd, ad);
            ad.OnAdFullScreenContentClosed += () =>
            {
                if (IsDestroyed) return;
                Log.Info("Interstitial ad full screen content closed.");
                LoadInterstitialAd();
            };
        });
    }

    public void LoadRewardedAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        Sdk.LoadRewarded(rewardedId, Request(), (ad, error) =>
        {
            if (IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (error != null || ad == null)
            {
                Log.Error("Rewarded ad failed to load: " + (error?.ToString() ?? "no ad"));
                return;
            }
            Log.Info("Rewarded ad loaded!");
            Replace(ref rewardedAd, ad);
            ad.OnAdFullScreenContentClosed += () =>
            {
                if (IsDestroyed) return;
                Log.Info("Rewarded ad full screen content closed.");
                LoadRewardedAd();
            };
            ad.OnAdFullScreenContentFailed += e =>
            {
                if (IsDestroyed) return;
                Log.Error("Rewarded ad failed: " + e);
                LoadRewardedAd();
            };
        });
    }

    /// <summary>
    /// A natural break (a hub shown again, a game closed): an interstitial if the pacing allows one
    /// now, shown at the next calm moment if it still does then.
    /// </summary>
    public void RequestInterstitial()
    {
        if (pacing == null)
        {
            ShowInterstitialAd();
            return;
        }
        if (!pacing.Allows(Time.UnscaledTimeAsDouble)) return;
        void Show()
        {
            if (IsDestroyed || !pacing.Allows(Time.UnscaledTimeAsDouble)) return;
            if (interstitialAd == null || !interstitialAd.CanShowAd())
            {
                Log.Info("Interstitial ad not ready!!");
                return;
            }
            pacing.Shown(Time.UnscaledTimeAsDouble);
            interstitialAd.Show();
        }
        if (queue != null) queue.Enqueue("interstitial", Show);
        else Show();
    }

    /// <summary>True when a rewarded ad is loaded and can be shown now.</summary>
    public bool IsRewardedReady => rewardedAd != null && rewardedAd.CanShowAd();

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd()) interstitialAd.Show();
        else Log.Info("Interstitial ad not ready!!");
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            rewardedAd.SetServerSideVerificationOptions(new ServerSideVerificationOptions { UserId = CoinGrant.PlayerEmail(this) });
            rewardedAd.Show(_ =>
            {
                // The screen may have changed while the ad was up: nothing here is left to credit.
                if (IsDestroyed) return;
                Log.Info("Reward granted to player!");
                FindObjectOfType<CoinEffectsManager>()?.SelectParticleDelayed(idEffects);
                CoinGrant.GrantCoins(this, RewardPoints);
                LoadRewardedAd();
            });
        }
        else
        {
            Log.Warning("Rewarded ad not ready!");
            LoadRewardedAd();
        }
    }

    private AdRequest Request()
    {
        var request = new AdRequest();
        if (!string.IsNullOrWhiteSpace(keyword)) request.Keywords.Add(keyword);
        return request;
    }

    // Two loads may be in flight (a show attempt starts one each time): the later answer replaces an
    // unshown earlier ad, which is released rather than left holding its picture.
    private static void Replace<T>(ref T? held, T ad) where T : FullScreenAd
    {
        if (held != null && !ReferenceEquals(held, ad) && held.CanShowAd()) held.Destroy();
        held = ad;
    }
}
