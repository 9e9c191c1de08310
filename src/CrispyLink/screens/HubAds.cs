using System.Numerics;
using CrispyLink.Ads;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Services.Ads;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;
using static CrispyLink.Screens.HubTheme;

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
        /// <summary>Whether the last premium press showed an ad (its cooldown starts only then).</summary>
        public bool PremiumStarted;
    }

    /// <summary>The parts of the hub built last, for tests and captures; null before the first build.</summary>
    public static Parts? Current { get; private set; }

    public static void Attach(HubLayout hub) => Current = Build(hub);

    public static Parts Build(HubLayout hub)
    {
        var screen = hub.Screen;
        var ads = hub.Settings.Ads;
        var parts = new Parts();
        AdServiceSettings.Install(screen.Engine.Services, new AdServiceSettings { ServiceUrl = ads.ServiceUrl, TopInset = ads.BannerTopInset, Localize = text => Lang.Translate(screen.Engine.Services, text) });

        // The ad components.
        var holder = screen.Create("Ads");
        if (ads.Enabled)
        {
            parts.Admob = holder.AddComponent<AdmobAdsScript>();
            parts.Admob.interId = ads.InterstitialId;
            parts.Admob.rewardedId = ads.RewardedId;
            parts.Admob.keyword = ads.Keyword;
            parts.Admob.pacing = InterstitialPacing.For(screen.Engine.Services, ads.InterstitialAtStart, ads.InterstitialMinutes * 60);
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
        float cardW = (((RectTransform)row.Transform).SizeDelta.X is > 0 and var w ? w : Space.CardWidth) - 2 * Space.S;
        cardW /= 3f;
        var quick = EarnCard(row, "QuickVideo", 0, cardW, HubIconKind.Play, Palette.Sky, "Vídeo", "+" + AdmobAdsScript.RewardPoints + " moedas");
        var premium = EarnCard(row, "PremiumVideo", 1, cardW, HubIconKind.Star, Palette.Gold, "Premiado", "+" + ads.RewardAmount + " moedas");
        var bonus = EarnCard(row, "BonusCountdown", 2, cardW, HubIconKind.Gift, Palette.Mint, "Bônus", "a cada 50 s");
        float inner = cardW - 2 * Space.S;

        // Quick video: the bar fills, then "Assistir" shows the ad and the bar starts again.
        TextAt(quick, "Preparing", Space.S, 96, inner, 36, "Preparando vídeo…", TypeScale.Small, Palette.Muted, TextAnchor.MiddleCenter);
        var track = Box(quick, "Track", Space.S + Space.XS, 142, inner - 2 * Space.XS, 18);
        UiBuild.Panel(track, Palette.Track, 9f);
        var fill = UiBuild.Panel(Fill(track, "Fill"), Palette.Sky, 9f);
        fill.FillMethod = FillMethod.Horizontal;
        var confirm = Box(quick, "Watch", Space.S, 100, inner, 74);
        // The timers sit on the always-live holder: hiding the work space (another window) must not stop them.
        var bar = holder.AddComponent<TimerProgressBar>();
        bar.progressBar = fill;
        bar.buttonConfirm = confirm;
        bar.shouldShowProgressBar = true;
        (parts.QuickButton, _) = HubTheme.Button(confirm, QuickCaption, HubTheme.Earn, () =>
        {
            // No ad ready (or nobody to credit): the button stays, nothing starts, the player is told.
            if (admob == null || !CoinGrant.CanWatch(admob, admob.IsRewardedReady))
            {
                if (admob != null && PlatformReady(admob)) admob.LoadRewardedAd();
                return;
            }
            admob.ClickIdEffects(0);
            admob?.ShowRewardedAd();
            confirm.SetActive(false);
            bar.shouldShowProgressBar = true;
        }, HubIconKind.Play, TypeScale.Caption, Space.RadiusButton);
        confirm.SetActive(false);
        parts.QuickBar = bar;

        // Premium video: the 10-minute cooldown; the coins come from this card.
        var premiumButtonObj = Box(premium, "PremiumRewardButton", Space.S, 100, inner, 74);
        (parts.PremiumButton, var premiumLabel) = HubTheme.Button(premiumButtonObj, PremiumCaption, HubTheme.Primary, () => Watch(parts, 1), null, TypeScale.Small, Space.RadiusButton);
        premiumLabel.Wrap = true;
        var cooldown = premiumButtonObj.AddComponent<RewardButton>();
        cooldown.rewardButton = parts.PremiumButton;
        cooldown.timerText = premiumLabel;
        cooldown.textButton = PremiumCaption;
        cooldown.canClaim = () => parts.PremiumStarted;
        parts.PremiumCooldown = cooldown;

        // Bonus: the countdown on the card, the pop-up on the overlay.
        var countdown = UiBuild.Text(Box(bonus, "Countdown", Space.S, 92, inner, 88), "", TypeScale.Caption, Palette.Paper, TextAnchor.MiddleCenter, Typeface.SansBold);
        countdown.Wrap = true;
        var popup = BuildBonusPopup(hub.Overlay, parts);
        // The pop-up tells the bonus the server advertises, the figure its video grants.
        var bonusText = popup.Find("Card")!.Find("Text")!.GetComponent<Label>()!;
        var amountText = popup.AddComponent<BonusAmountText>();
        amountText.text = bonusText;
        amountText.settingAmount = ads.RewardAmount;
        var controller = holder.AddComponent<PopupControllerRewarded>();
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
        parts.PremiumStarted = false;
        var manager = AppLovinAdsManager.Instance;
        if (manager == null || !CoinGrant.CanWatch(parts.Coins, manager.IsRewardedAvailable)) return;
        parts.Coins.idSelect = effect;
        // The bonus grants the figure the server advertises (the card and the pop-up show it too).
        if (effect == 2 && parts.Coins.FindObjectOfType<Earnings.LoadReward>() is { valor_: > 0 } reward) manager.bonusRewardAmount = reward.valor_;
        manager.ShowRewarded();
        parts.PremiumStarted = effect == 1;
    }

    private static bool PlatformReady(Component c) => !c.IsDestroyed;

    /// <summary>One earn card: an icon, a title and the reward line on top; the card's action below.</summary>
    private static ScreenObject EarnCard(ScreenObject row, string name, int index, float width, HubIconKind icon, Color accent, string title, string subtitle)
    {
        var card = Box(row, name, index * (width + Space.S), 0, width, 190);
        HubTheme.Card(card, Palette.Card, 28f);
        Icon(Box(card, "Icon", Space.S, Space.S, 64, 64), icon, accent, Palette.Card);
        TextAt(card, "Title", Space.S + 64 + Space.S, 10, width - 64 - 3 * Space.S, 44, title, TypeScale.Caption, Palette.Paper, TextAnchor.MiddleLeft, bold: true);
        TextAt(card, "Subtitle", Space.S + 64 + Space.S, 52, width - 64 - 3 * Space.S, 36, subtitle, TypeScale.Small, accent == Palette.Sky ? Palette.Muted : accent, TextAnchor.MiddleLeft);
        return card;
    }

    private static ScreenObject BuildBonusPopup(ScreenObject overlay, Parts parts)
    {
        var popup = Fill(overlay, "BonusPopup");
        UiBuild.Panel(popup, Palette.Scrim).RaycastTarget = true;
        var card = UiBuild.At(popup, "Card", UiBuild.Center, new Vector2(880, 700), new Vector2(0, 40));
        HubTheme.Card(card, Palette.Card);
        var ribbon = Box(card, "Ribbon", 0, 0, 880, 200);
        UiBuild.Panel(ribbon, Palette.Deep, Space.RadiusCard);
        Icon(Box(ribbon, "Gift", 440 - 70, 30, 140, 140), HubIconKind.Gift, Palette.Gold, Palette.Deep);
        TextAt(card, "Title", Space.L, 220, 880 - 2 * Space.L, 80, "Bônus disponível!", TypeScale.Headline, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        // The figure is filled in, in the player's language, by BonusAmountText.
        TextAt(card, "Text", Space.L, 300, 880 - 2 * Space.L, 100, "", TypeScale.Body, Palette.Paper, TextAnchor.MiddleCenter);
        (parts.BonusButton, _) = HubTheme.Button(Box(card, "Watch", Space.L, 430, 880 - 2 * Space.L, Space.ButtonHeight), "Assistir vídeo", HubTheme.Primary, () => Watch(parts, 2), HubIconKind.Play);
        (parts.BonusLater, _) = HubTheme.Button(Box(card, "Later", Space.L, 580, 880 - 2 * Space.L, Space.ButtonHeightSmall), "Agora não", HubTheme.Ghost, () => parts.Popup.HidePopUp(), null, TypeScale.Body);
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

/// <summary>The bonus pop-up's line with the bonus the server advertises (<see cref="Earnings.LoadReward.valor_"/>), kept up to date.</summary>
public sealed class BonusAmountText : Component
{
    public Label text = null!;
    /// <summary>The figure shown until the server's answer is known: the settings' reward.</summary>
    public int settingAmount;
    private int _shown = -1;

    protected override void Awake() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        int amount = FindObjectOfType<Earnings.LoadReward>()?.valor_ ?? 0;
        if (amount <= 0) amount = settingAmount;
        if (amount <= 0 || amount == _shown) return;
        _shown = amount;
        text.Text = Lang.Format(this, "bonus_text", "Assista a um vídeo e ganhe +{0} moedas agora.", amount);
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
