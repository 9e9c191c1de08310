using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using CrispyLink.Platform.World;
using CrispyLink.Shell;
using static CrispyLink.Screens.UiBuild;

namespace CrispyLink.Screens;

/// <summary>Build index 0: the logo drops in and pulses while the timed bar fills, then the hub takes over.</summary>
public static class SplashScreen
{
    public const string Name = "Splash";

    public static void Build(Screen screen, AppSettings settings)
    {
        // The translation module lives across screens; its copy here reloads the table on every start.
        screen.Create("GameMultiLang").AddComponent<GameMultiLang>().defaultLang = "pt-BR";
        screen.Create("Orientation").AddComponent<SettingPortrait>();

        var canvas = Canvas(screen, "SplashCanvas");
        Panel(Fill(canvas, "Background"), Palette.Night);
        Panel(At(canvas, "Glow", Center, new Vector2(900, 900), new Vector2(0, 260)), Palette.Deep, 450f);

        var logo = At(canvas, "Logo", Center, new Vector2(560, 560), new Vector2(0, 260));
        var coin = logo.AddComponent<Image>();
        coin.Sprite = Shapes.Sprite(Shapes.Circle(256));
        coin.Color = Palette.Gold;
        Panel(At(logo, "Rim", Center, new Vector2(440, 440)), Palette.Orange, 220f);
        Text(Fill(logo, "Initials"), "CL", 230f, Palette.Paper, TextAnchor.MiddleCenter, Typeface.SansBold);
        logo.AddComponent<LogoBounceIn>();

        Text(At(canvas, "Title", Center, new Vector2(1000, 140), new Vector2(0, -130)), "CrispyLink", 120f, Palette.Paper, TextAnchor.MiddleCenter, Typeface.SansBold);
        var tagline = Text(At(canvas, "Tagline", Center, new Vector2(900, 140), new Vector2(0, -250)), "", 44f, Palette.Muted);
        tagline.ScreenObject.AddComponent<TextTranslator>().key = "splash_tagline";

        // The timed bar: a dark track with a horizontal fill on top.
        var track = At(canvas, "BarTrack", Bottom, new Vector2(820, 56), new Vector2(0, 330));
        Panel(track, Palette.Track, 28f);
        var fill = Panel(At(track, "BarFill", Center, new Vector2(800, 40)), Palette.Mint, 20f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var bar = screen.Create("LoadingBar").AddComponent<LoadingBarController>();
        bar.loadingBar = fill;

        // The spinner and its text are one group, centred under the bar: the group is as wide as the
        // two need (the text's width changes with the language), so they never drift apart.
        var group = At(canvas, "LoadingGroup", Bottom, new Vector2(64, 80), new Vector2(0, 230));
        var row = group.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = Space.M;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        group.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        // The ring turns inside a slot the row places, so the row never sees a rotated rectangle.
        var slot = At(group, "SpinnerSlot", Center, new Vector2(64, 64));
        slot.AddComponent<LayoutElement>().PreferredWidthOverride = 64f;
        var spinner = At(slot, "Spinner", Center, new Vector2(64, 64));
        var ring = spinner.AddComponent<Image>();
        ring.Sprite = Shapes.Sprite(Shapes.Arrow(128));
        ring.Color = Palette.Gold;
        var loading = Text(At(group, "Loading", Center, new Vector2(0, 80)), "", TypeScale.Label, Palette.Paper);
        loading.ScreenObject.AddComponent<TextTranslator>().key = "splash_loading";
        spinner.AddComponent<RotationScript>().rotationSpeed = -240f;
    }
}
