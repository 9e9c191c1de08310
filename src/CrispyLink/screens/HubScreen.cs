using System.Numerics;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Tweens;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;
using CrispyLink.Store;
using static CrispyLink.Screens.UiBuild;

namespace CrispyLink.Screens;

/// <summary>
/// Build index 1: the hub. For now it carries the language picker, the entries to the puzzle,
/// the withdrawal report and the developer gallery, and the loading panel used to change screens.
/// </summary>
public static class HubScreen
{
    public const string Name = "Hub";

    public static void Build(Screen screen, AppSettings settings)
    {
        screen.Create("GameMultiLang").AddComponent<GameMultiLang>().defaultLang = "pt-BR";
        screen.Create("Shortcuts").AddComponent<DeveloperShortcuts>();
        var serverUrl = new ServerUrl(settings.Addresses.ServerRoot);

        var canvas = Canvas(screen, "HubCanvas");
        Panel(Fill(canvas, "Background"), Palette.Night);

        var header = At(canvas, "Header", Top, new Vector2(1080, 260));
        Panel(header, Palette.Deep);
        // The header fades in through its animation player's "FadeOn" state.
        var headerGroup = header.AddComponent<CanvasGroup>();
        headerGroup.Alpha = 0f;
        var animator = header.AddComponent<AnimationPlayer>();
        animator.AddFade("FadeOn", headerGroup, 1f, 0.6f).AddFade("FadeOff", headerGroup, 0f, 0.3f);
        header.AddComponent<AnimationHeader>().activeAnime = true;
        Translated(Text(Fill(header, "Title"), "", 96f, Palette.Gold, TextAnchor.MiddleCenter, Typeface.SansBold), "hub_title");

        Translated(Text(At(canvas, "Welcome", Top, new Vector2(960, 220), new Vector2(0, -420)), "", 48f, Palette.Paper), "hub_welcome");

        // Language picker: the entries follow myLangs.
        Translated(Text(At(canvas, "LanguageLabel", Top, new Vector2(960, 70), new Vector2(0, -600)), "", 40f, Palette.Muted, TextAnchor.MiddleLeft), "hub_language");
        LanguagePicker.Build(At(canvas, "LanguagePicker", Top, new Vector2(960, 110), new Vector2(0, -690)));

        // Screen changes go through the loading panel.
        var loading = BuildLoadingPanel(canvas);

        float y = -880;
        var (_, puzzleCaption) = Button(At(canvas, "PuzzleButton", Top, new Vector2(860, 150), new Vector2(0, y)), "", Palette.Mint, Palette.Ink, 52f,
            () => loading.LoadSceneAsync(PuzzleScreen.Name));
        Translated(puzzleCaption, "hub_puzzle");

        var report = BuildReportPanel(canvas, serverUrl);
        var (_, reportCaption) = Button(At(canvas, "ReportButton", Top, new Vector2(860, 150), new Vector2(0, y - 190)), "", Palette.Sky, Palette.Ink, 52f,
            () => report.SetActive(true));
        Translated(reportCaption, "hub_report");

        if (settings.DeveloperGallery)
        {
            var (_, galleryCaption) = Button(At(canvas, "GalleryButton", Top, new Vector2(860, 150), new Vector2(0, y - 380)), "", Palette.Card, Palette.Paper, 52f,
                () => screen.Engine.Screens.Load(GalleryScreen.Name));
            Translated(galleryCaption, "hub_gallery");
        }
        // The panels sit above the buttons.
        report.SetAsLastSibling();
        loading.loadingPanel!.SetAsLastSibling();
    }

    private static Label Translated(Label label, string key)
    {
        label.ScreenObject.AddComponent<TextTranslator>().key = key;
        return label;
    }

    private static LoadingManager BuildLoadingPanel(ScreenObject canvas)
    {
        var panel = Fill(canvas, "LoadingPanel");
        Panel(panel, Palette.Night.WithAlpha(0.94f));
        var track = At(panel, "Track", Center, new Vector2(820, 56), new Vector2(0, 0));
        Panel(track, Palette.Track, 28f);
        var fill = Panel(At(track, "Fill", Center, new Vector2(800, 40)), Palette.Gold, 20f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var timer = Text(At(panel, "Timer", Center, new Vector2(900, 80), new Vector2(0, -90)), "", 40f, Palette.Paper);
        var manager = canvas.CreateChild("LoadingManager").AddComponent<LoadingManager>();
        manager.loadingPanel = panel;
        manager.progressBar = fill;
        manager.timerText = timer;
        return manager;
    }

    private static ScreenObject BuildReportPanel(ScreenObject canvas, ServerUrl serverUrl)
    {
        var panel = Fill(canvas, "ReportPanel");
        Panel(panel, Palette.Night.WithAlpha(0.97f));
        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<CanvasAlphaControl>();
        var card = At(panel, "Card", Center, new Vector2(1000, 1500), new Vector2(0, 40));
        Panel(card, Palette.Card, 32f);
        Translated(Text(At(card, "Title", Top, new Vector2(900, 120), new Vector2(0, -80)), "", 60f, Palette.Gold, TextAnchor.MiddleCenter, Typeface.SansBold), "hub_report");
        var table = Text(At(card, "Table", Top, new Vector2(920, 1100), new Vector2(0, -230)), "", 34f, Palette.Paper, TextAnchor.UpperLeft, Typeface.Mono);
        table.RichText = true;
        var viewer = card.AddComponent<ReportViewer>();
        viewer.reportText = table;
        viewer.serverUrl = serverUrl;
        var (_, close) = Button(At(card, "Close", Bottom, new Vector2(500, 120), new Vector2(0, 90)), "", Palette.Sky, Palette.Ink, 46f, () => panel.SetActive(false));
        Translated(close, "hub_back");
        panel.SetActive(false);
        return panel;
    }
}
