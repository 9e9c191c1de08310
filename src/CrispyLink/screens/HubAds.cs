using System.Numerics;
using CrispyLink.Ads;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Services.Ads;
using CrispyLink.Platform.Ui;
using static CrispyLink.Screens.UiBuild;

namespace CrispyLink.Screens;

/// <summary>
/// The hub's ads, coin grant and effects, bonus timers. Three earn cards fill the EarnButtons row:
/// a quick video (+10, the advertising SDK) behind a 10 s progress bar, a premium video (+50, the
/// mediation SDK) behind the 10-minute reward-button cooldown, and the bonus countdown. The bonus
/// pop-up and the coin bursts sit on the Overlay; the coins fly from the card that earned them to
/// the balance.
/// </summary>
public static class HubAds
{
    public const string QuickCaption = "Assistir";
    public const string PremiumCaption = "Assistir +50";

    /// <summary>What <see cref="Attach"/> made, for the screen's tests.</summary>
    public sealed class Parts
    {
        public AdmobAdsScript? Admob;
        public AppLovinAdsManager? AppLovin;
        public Ads.Banner? Banner;
        public CoinEffectsManager Coins = null!;
        public PopupControllerRewarded Popup = null!;
        public RewardButton PremiumCooldown = null!;
        public TimerProgressBar QuickBar = null!;
        public Button QuickButton = null!, PremiumButton = null!, BonusButton = null!, BonusLater = null!;
    }

    public static void Attach(HubLayout hub) => Build(hub);

    public static Parts Build(HubLayout hub)
    {
        var screen = hub.Screen;
        var ads = hub.Settings.Ads;
        var parts = new Parts();
        AdServiceSettings.Install(screen.Engine.Services, new AdServiceSettings { ServiceUrl = ads.ServiceUrl });

        // The ad components.
        var holder = screen.Create("Ads");
        if (ads.Enabled)
        {
            parts.Admob = holder.AddComponent<AdmobAdsScript>();
            parts.Admob.interId = ads.InterstitialId;
            parts.Admob.rewardedId = ads.RewardedId;
            parts.Admob.keyword = ads.Keyword;
            if (ads.NetworkBanner)
            {
                parts.Banner = holder.AddComponent<Ads.Banner>();
                parts.Banner.bannerId = ads.BannerId;
            }
            parts.AppLovin = screen.Create("AppLovinAdsManager").AddComponent<AppLovinAdsManager>();
            parts.AppLovin.sdkKey = ads.SdkKey;
            parts.AppLovin.bannerAdUnitId = ads.BannerAdUnitId;
            parts.AppLovin.interstitialAdUnitId = ads.InterstitialAdUnitId;
            parts.AppLovin.rewardedAdUnitId = ads.RewardedAdUnitId;
            parts.AppLovin.rewardAmount = ads.RewardAmount;
        }
        holder.AddComponent<RandomScoreSubmit>();
        holder.AddComponent<ControllerSubmitScore>();
        var admob = parts.Admob;

        // Three cards side by side.
        var row = hub.EarnButtons;
        var quick = Card(row, "QuickVideo", 0, "Vídeo rápido", "+" + AdmobAdsScript.RewardPoints + " moedas", Palette.Sky);
        var premium = Card(row, "PremiumVideo", 1, "Vídeo premiado", "+" + ads.RewardAmount + " moedas", Palette.Gold);
        var bonus = Card(row, "BonusCountdown", 2, "Próximo bônus", "", Palette.Mint);

        // Quick video: the bar fills, then "Assistir" shows the ad and the bar starts again.
        var track = Band(quick, "Track", 0.16f, 0.30f);
        Panel(track, Palette.Track, 14f);
        var fill = Panel(Fill(track, "Fill"), Palette.Sky, 14f);
        fill.FillMethod = FillMethod.Horizontal;
        var confirm = Band(quick, "Watch", 0.08f, 0.40f);
        var bar = quick.AddComponent<TimerProgressBar>();
        bar.progressBar = fill;
        bar.buttonConfirm = confirm;
        bar.shouldShowProgressBar = true;
        (parts.QuickButton, _) = Button(confirm, QuickCaption, Palette.Sky, Palette.Ink, 40f, () =>
        {
            admob?.ClickIdEffects(0);
            admob?.ShowRewardedAd();
            confirm.SetActive(false);
            bar.shouldShowProgressBar = true;
        });
        confirm.SetActive(false);
        parts.QuickBar = bar;

        // Premium video: the 10-minute cooldown; the coins come from this card.
        var premiumButtonObj = Band(premium, "PremiumRewardButton", 0.08f, 0.40f);
        (parts.PremiumButton, var premiumLabel) = Button(premiumButtonObj, PremiumCaption, Palette.Gold, Palette.Ink, 34f, () => Watch(parts, 1));
        premiumLabel.Wrap = false;
        var cooldown = premiumButtonObj.AddComponent<RewardButton>();
        cooldown.rewardButton = parts.PremiumButton;
        cooldown.timerText = premiumLabel;
        cooldown.textButton = PremiumCaption;
        parts.PremiumCooldown = cooldown;

        // Bonus: the countdown on the card, the pop-up on the overlay.
        var countdown = Text(Band(bonus, "Countdown", 0.06f, 0.52f), "", 54f, Palette.Paper, TextAnchor.MiddleCenter, Typeface.SansBold);
        var popup = BuildBonusPopup(hub.Overlay, parts);
        var controller = bonus.AddComponent<PopupControllerRewarded>();
        controller.btnPopupRewarded = popup;
        controller.countdownText = countdown;
        parts.Popup = controller;
        popup.SetActive(false);

        // Coin bursts: one emitter per source, each flying to the balance.
        var effects = hub.Overlay.CreateChild("CoinEffects", RectTransform.Stretched());
        var coins = effects.AddComponent<CoinEffectsManager>();
        coins.coinEffects =
        [
            Emitter(effects, "QuickCoins", quick, hub.BalanceArea),
            Emitter(effects, "PremiumCoins", premium, hub.BalanceArea),
            Emitter(effects, "BonusCoins", popup.Find("Card")!, hub.BalanceArea),
        ];
        parts.Coins = coins;
        return parts;
    }

    /// <summary>A premium video from a card (1) or the bonus pop-up (2): the coins start there.</summary>
    private static void Watch(Parts parts, int effect)
    {
        parts.Coins.idSelect = effect;
        AppLovinAdsManager.Instance?.ShowRewarded();
    }

    private static ScreenObject Card(ScreenObject row, string name, int index, string title, string subtitle, Color accent)
    {
        const float gap = 0.02f;
        float width = (1f - 2 * gap) / 3f;
        var rect = RectTransform.Stretched();
        rect.AnchorMin = new Vector2(index * (width + gap), 0);
        rect.AnchorMax = new Vector2(index * (width + gap) + width, 1);
        var card = row.CreateChild(name, rect);
        Panel(card, Palette.Card, 28f);
        var stripe = Band(card, "Accent", 0.90f, 1f);
        Panel(stripe, accent, 28f);
        Text(Band(card, "Title", 0.68f, 0.88f), title, 38f, Palette.Paper, TextAnchor.MiddleCenter, Typeface.SansBold);
        if (subtitle.Length > 0) Text(Band(card, "Subtitle", 0.52f, 0.68f), subtitle, 34f, accent, TextAnchor.MiddleCenter, Typeface.SansBold);
        return card;
    }

    /// <summary>A horizontal band of <paramref name="parent"/> from <paramref name="bottom"/> to <paramref name="top"/> (shares of its height), inset at the sides.</summary>
    private static ScreenObject Band(ScreenObject parent, string name, float bottom, float top)
    {
        var rect = RectTransform.Stretched();
        rect.AnchorMin = new Vector2(0.07f, bottom);
        rect.AnchorMax = new Vector2(0.93f, top);
        return parent.CreateChild(name, rect);
    }

    private static ScreenObject BuildBonusPopup(ScreenObject overlay, Parts parts)
    {
        var popup = Fill(overlay, "BonusPopup");
        Panel(popup, Palette.Night.WithAlpha(0.6f)).RaycastTarget = true;
        var card = At(popup, "Card", Center, new Vector2(880, 660), new Vector2(0, 40));
        Panel(card, Palette.Card, 40f);
        Panel(At(card, "Ribbon", Top, new Vector2(880, 150)), Palette.Gold, 40f);
        Text(At(card, "Title", Top, new Vector2(800, 150)), "Bônus disponível!", 58f, Palette.Ink, TextAnchor.MiddleCenter, Typeface.SansBold);
        Text(At(card, "Text", Top, new Vector2(780, 200), new Vector2(0, -180)), "Assista a um vídeo e ganhe moedas extras agora.", 42f, Palette.Paper, TextAnchor.MiddleCenter).Wrap = true;
        (parts.BonusButton, _) = Button(At(card, "Watch", Bottom, new Vector2(760, 130), new Vector2(0, 150)), "Assistir vídeo", Palette.Gold, Palette.Ink, 46f, () => Watch(parts, 2));
        (parts.BonusLater, _) = Button(At(card, "Later", Bottom, new Vector2(760, 100), new Vector2(0, 40)), "Agora não", Palette.Card, Palette.Muted, 38f, () => parts.Popup.HidePopUp());
        var group = popup.AddComponent<CanvasGroup>();
        popup.AddComponent<PopAppear>().group = group;
        return popup;
    }

    private static UiParticleSystem Emitter(ScreenObject parent, string name, ScreenObject from, ScreenObject to)
    {
        var obj = parent.CreateChild(name, RectTransform.At(new Vector2(0, 1), new Vector2(8, 8)));
        var p = obj.AddComponent<UiParticleSystem>();
        p.Sprite = CoinSprite();
        p.BurstCount = 16;
        p.MinLifetime = 1.8f;
        p.MaxLifetime = 2.4f;
        p.MinSpeed = 500f;
        p.MaxSpeed = 950f;
        p.Angle = 90f;
        p.Spread = 150f;
        p.Gravity = 900f;
        p.MinSize = 46f;
        p.MaxSize = 68f;
        p.MinSpin = -240f;
        p.MaxSpin = 240f;
        p.FadeOut = false;
        p.UseUnscaledTime = true;
        p.AttractorDelay = 0.35f;
        p.AttractorPull = 4.5f;
        p.AttractorSpeed = 1900f;
        var follow = obj.AddComponent<EmitterFollow>();
        follow.source = from;
        follow.target = to;
        follow.emitter = p;
        return p;
    }

    private static Sprite? s_coin;

    /// <summary>A gold coin drawn in code: rim, face, inner ring and a highlight.</summary>
    public static Sprite CoinSprite()
    {
        if (s_coin != null && !s_coin.Texture.IsDisposed) return s_coin;
        const int size = 64;
        var px = new byte[size * size * 4];
        var rim = Color.FromBytes(0xC7, 0x8A, 0x0A);
        var face = Color.FromBytes(0xFF, 0xC4, 0x2E);
        var ring = Color.FromBytes(0xE9, 0xA8, 0x12);
        var shine = Color.FromBytes(0xFF, 0xF1, 0xB8);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f, d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(size / 2f - d, 0, 1);
                var c = d > 28 ? rim : d > 21 && d < 24 ? ring : face;
                float hx = dx + 9, hy = dy + 10;
                if (hx * hx + hy * hy < 36) c = shine;
                int i = (y * size + x) * 4;
                px[i] = c.RByte; px[i + 1] = c.GByte; px[i + 2] = c.BByte; px[i + 3] = (byte)(a * 255);
            }
        s_coin = new Sprite(new Texture(size, size, px, "coin"));
        return s_coin;
    }
}

/// <summary>Keeps a coin emitter on its source card and aims it at the balance, whatever the layout did.</summary>
public sealed class EmitterFollow : Component
{
    public ScreenObject source = null!;
    public ScreenObject target = null!;
    public UiParticleSystem emitter = null!;

    protected override void LateUpdate()
    {
        if (source.Transform is not RectTransform from || target.Transform is not RectTransform to || Transform is not RectTransform self) return;
        var a = from.CanvasRect;
        self.AnchoredPosition = new Vector2(a.X + a.Width / 2f, -(a.Y + a.Height / 2f));
        var b = to.CanvasRect;
        emitter.Attractor = new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
    }
}

/// <summary>The bonus pop-up's entrance: a quick fade and rise each time it is shown.</summary>
public sealed class PopAppear : Component
{
    public CanvasGroup group = null!;
    private float _t;

    protected override void OnEnable()
    {
        _t = 0f;
        group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (_t >= 1f) return;
        _t = MathF.Min(1f, _t + Time.UnscaledDeltaTime / 0.25f);
        group.Alpha = _t;
    }
}
