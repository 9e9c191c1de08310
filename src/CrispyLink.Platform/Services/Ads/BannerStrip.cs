using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using static CrispyLink.Platform.Services.Ads.AdLook;

namespace CrispyLink.Platform.Services.Ads;

/// <summary>Where a banner sits on the window.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>
/// A banner on the overlay: a strip across the window at the top (or bottom) with the standard
/// banner card centred in it (icon, title, text, "Anúncio" pill, call to action). The strip's
/// background is transparent unless set. Only the card takes the pointer.
/// </summary>
public sealed class BannerStrip : Component
{
    /// <summary>Height of the banner strip on the reference canvas; the card inside is 960 × 80.</summary>
    public const float StripHeight = 88f;

    private Image _background = null!;
    private Texture? _picture;

    internal AdCreative? Creative { get; private set; }

    public Color BackgroundColor
    {
        get => _background.Color;
        set => _background.Color = value;
    }

    internal static BannerStrip Create(Engine engine, AdPosition position)
    {
        var anchor = position == AdPosition.Top ? Top : Bottom;
        float inset = engine.Services.TryGet<AdServiceSettings>() is { } settings ? (position == AdPosition.Top ? settings.TopInset : settings.BottomInset) : 0f;
        var obj = OverlayLayer.Root(engine).CreateChild("Banner", RectTransform.At(anchor, new Vector2(1080, StripHeight), new Vector2(0, position == AdPosition.Top ? -inset : inset)));
        var strip = obj.AddComponent<BannerStrip>();
        strip._background = Panel(obj, Color.Clear);
        obj.SetActive(false);
        return strip;
    }

    internal void Fill(LoadedAd ad)
    {
        var old = ScreenObject.Find("Card");
        if (old != null) Engine.Destroy(old);
        _picture?.Dispose();
        _picture = ad.Picture.Texture;
        Creative = ad.Creative;
        var card = At(ScreenObject, "Card", Center, new Vector2(960, 80));
        Panel(card, CardWhite, 16, raycast: true);
        Picture(At(card, "Icon", Left, new Vector2(64, 64), new Vector2(8, 0)), ad.Picture, Color.White);
        AdPill(card, TopLeft, new Vector2(4, -4), 0.5f);
        Text(At(card, "Title", TopLeft, new Vector2(590, 40), new Vector2(88, -4)), ad.Creative.Title, 30, Ink, TextAnchor.MiddleLeft, Typeface.SansBold);
        Text(At(card, "Body", TopLeft, new Vector2(590, 32), new Vector2(88, -44)), ad.Creative.Body, 24, Muted);
        Button(At(card, "CallToAction", Right, new Vector2(240, 60), new Vector2(-10, 0)), ad.Creative.CallToAction, ButtonColor(ad.Creative.Accent), Color.White, 28, 30,
            () => Log.Info("Ad clicked: " + ad.Creative.ClickUrl));
    }

    internal void Remove() => Engine.Destroy(ScreenObject);

    protected override void OnDestroy() => _picture?.Dispose();
}
