using System.Numerics;
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Services.WebView;
using CrispyLink.Platform.Ui;
using static CrispyLink.Screens.HubTheme;

namespace CrispyLink.Screens;

/// <summary>
/// The hub's web view, connectivity watchdog, game lists, forced-update check and hub extras: the
/// components this subsystem puts into the hub's places. The web view fills the game hub area; the
/// watchdog's status sits in the status line; the current game list is a strip of icon buttons; the
/// "all games" sheet holds the covers of the older list and the games section the demo cards.
/// </summary>
public static class HubGames
{
    /// <summary>The package id the store page of this app is published under.</summary>
    public const string AppPackage = "com.crispylink.hub";

    /// <summary>The launch button under the covers: the operator's featured app.</summary>
    public const string FeaturedPackage = "com.crispylink.orbfusion";

    public static void Attach(HubLayout hub)
    {
        var settings = hub.Settings;
        var a = settings.Addresses;
        var services = hub.Screen.Engine.Services;
        BrowserEngine.Install(services, settings.BrowserPath);

        // The game hub area: a waiting note under the view, the view, and the no-connection panel over it.
        var area = hub.GameHubArea;
        var waiting = Inset(area, "Waiting", Space.L, Space.L, Space.L, Space.L);
        Text(waiting, "Conectando ao hub de jogos…", TypeScale.Body, Palette.Muted);
        var viewObj = Inset(area, "HubWebView", Space.S, Space.S, Space.S, Space.S);
        var view = viewObj.AddComponent<HubWebView>();
        var offline = Inset(area, "NoConnectionPanel", 0, 0, 0, 0);
        Card(offline, Palette.Deep, shadow: false);
        Text(Inset(offline, "Title", Space.L, Space.XL, Space.L, Space.XL + 80), "Sem conexão com a internet", TypeScale.Title, Palette.Paper, TextAnchor.MiddleCenter, bold: true);
        Text(Inset(offline, "Hint", Space.L, Space.XL + 140, Space.L, Space.L), "Os jogos voltam assim que a conexão voltar.", TypeScale.Body, Palette.Muted, TextAnchor.UpperCenter);
        offline.SetActive(false);

        var games = hub.Screen.Create("GameHub");
        var orientation = games.CreateChild("AlternarOrientacao").AddComponent<AlternarOrientacao>();
        orientation.webView = view;
        orientation.url = a.HubPage;
        // A game the page opens goes to the game view's body; the switch below moves the view back.
        orientation.rectTransformWebViewGO = (RectTransform)hub.GameViewBody.Transform;
        // Page audio follows the app's sound setting (the puzzle's sound button), read as the browser starts.
        BrowserEngine.Install(services).Settings.MuteAudio = services.Prefs.GetFloat(CrispyLink.Puzzle.AudioManager.SoundVolumeKey, 1f) <= 0f;

        // The game view: the view's frame follows what it shows; the bar leads back to the hub page.
        var gameView = games.CreateChild("GameViewSwitch").AddComponent<GameViewSwitch>();
        hub.GameViewSwitch = gameView;
        gameView.webView = view;
        gameView.hubFrame = (RectTransform)viewObj.Transform;
        gameView.gameFrame = (RectTransform)hub.GameViewBody.Transform;
        gameView.gameChrome = hub.GameView;
        gameView.hubUrl = a.HubPage;
        var shots = games.CreateChild("Screenshoots").AddComponent<Screenshoots>();
        shots.FilePath = "screenshots/hub.png";
        GameViewBar(hub, gameView, shots);
        if (HubAds.Current?.Admob is { } admob) gameView.Closed += admob.RequestInterstitial;

        // The status line: our own icon for the status's symbol, then its words.
        var statusIcon = Icon(Box(hub.StatusLine, "StatusIcon", 0, 4, 40, 40), HubIconKind.Antenna, Palette.Muted);
        statusIcon.ScreenObject.SetActive(false);
        var statusWidth = ((RectTransform)hub.StatusLine.Transform).SizeDelta.X - 40 - Space.S;
        var status = TextAt(hub.StatusLine, "StatusText", 40 + Space.S, 0, statusWidth, 48, "", TypeScale.Caption, Palette.Muted);
        var glyph = hub.StatusLine.AddComponent<StatusGlyph>();
        glyph.label = status;
        glyph.icon = statusIcon;
        var checker = games.CreateChild("ConnectionChecker").AddComponent<ConnectionChecker>();
        checker.connectionStatusText = status;
        checker.noConnectionPanel = offline;
        checker.webPrefab = view;
        checker.urlAoReconectar = a.HubPage;
        checker.checkUrl = a.ConnectivityCheck;

        var report = games.CreateChild("WebViewLauncher").AddComponent<WebViewLauncher>();
        report.webView = view;
        report.baseUrl = a.StatusPage;

        // The current game list: square icon buttons in rows under the quick actions.
        var strip = hub.GameListStrip;
        var row = strip.AddComponent<GridLayoutGroup>();
        row.CellSize = new Vector2(104, 104);
        row.Spacing = new Vector2(Space.S, Space.S);
        row.ChildAlignment = TextAnchor.UpperCenter;
        var list = games.CreateChild("GameListLoader").AddComponent<GameListLoader>();
        list.contentParent = strip;
        list.url = a.GameList;
        list.buttonPrefab = IconButtonPrefab;

        // The "all games" sheet: covers of the older list, and a launch button for the featured app.
        var all = hub.AllGamesPanel;
        var coversRect = Inset(all, "Covers", 0, 0, 0, Space.ButtonHeight + Space.L + 70);
        var grid = coversRect.AddComponent<GridLayoutGroup>();
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.CellSize = new Vector2(300, 360);
        grid.Spacing = new Vector2(Space.M, Space.M);
        var loader = games.CreateChild("GameLoader").AddComponent<GameLoader>();
        loader.jsonUrl = a.GameLoaderList;
        loader.coverParent = coversRect;
        loader.gameCoverPrefab = CoverPrefab;
        var featured = all.CreateChild("FeaturedCaption", new RectTransform(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, Space.ButtonHeight + Space.S), new Vector2(0, 60)));
        Text(featured, "Orb Fusion neste computador", TypeScale.Caption, Palette.Muted);
        var launchObj = all.CreateChild("Launcher", new RectTransform(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, Space.ButtonHeight)));
        var launch = launchObj.AddComponent<LauncherScript>();
        var (launchButton, launchCaption) = Button(launchObj, "", Primary);
        launch.packageName = FeaturedPackage;
        launch.statusButton = launchCaption;
        launch.storeDetailsUrl = a.StoreDetails;
        launchButton.OnClick.AddListener(launch.OpenOtherApp);

        // The games section: demo cards.
        var section = Inset(hub.GamesSection, "DemoCards", 0, 0, 0, 0);
        var cards = section.AddComponent<VerticalLayoutGroup>();
        cards.Spacing = Space.M;
        cards.ChildControlHeight = false;
        cards.ChildForceExpandHeight = false;
        cards.ChildControlWidth = true;
        var demo = section.AddComponent<Demo>();
        demo.url = a.DemoList;
        demo.cardPrefab = DemoCardPrefab;
        // A demo whose icon fails to load shows our own game picture instead of an empty image.
        demo.defaultIcon = DefaultGameIcon();

        // Once a start: the version check; the content package and banner switches as configured.
        var update = games.CreateChild("ForceUpdateChecker").AddComponent<ForceUpdateChecker>();
        update.versionCheckURL = a.VersionFile;
        update.playStoreURL = a.StoreDetails + AppPackage;
        var downloader = games.CreateChild("GameDownloader").AddComponent<GameDownloader>();
        downloader.downloadUrl = a.ContentPackage;
        games.CreateChild("PublisherImageLoade").AddComponent<PublisherImageLoade>().xmlFile = a.BannerXml;
        // The content package's download: an action of the all-games sheet's bar.
        if (hub.Canvas.Find("AllGamesSheet/TitleBar") is { } sheetBar)
            IconButton(Box(sheetBar, "Download", 1080 - Space.Page - 104 + 10, 28, 104, 104), HubIconKind.Download, downloader.DownloadGame);
    }

    /// <summary>The game view's bar: back to the hub page, the game's title, a screenshot, home (the work space).</summary>
    private static void GameViewBar(HubLayout hub, GameViewSwitch gameView, Screenshoots shots)
    {
        var bar = hub.GameViewBar;
        Button(Box(bar, "BackToGames", Space.Page - 10, 28, 260, 104), "Jogos", Secondary, gameView.BackToHubPage, HubIconKind.Back, TypeScale.Label, 52);
        TextAt(bar, "Title", 300, 30, 420, 100, "Jogando", TypeScale.Title, Palette.Paper, TextAnchor.MiddleCenter, bold: true);
        IconButton(Box(bar, "Screenshot", 1080 - Space.Page - 232 + 10, 28, 104, 104), HubIconKind.Camera, shots.TakeScreenshot);
        IconButton(Box(bar, "Home", 1080 - Space.Page - 104 + 10, 28, 104, 104), HubIconKind.Home, () =>
        {
            gameView.BackToHubPage();
            hub.ManagerSystem.OnWorkSpace();
        }, Primary);
    }

    private static ScreenObject IconButtonPrefab(ScreenObject parent)
    {
        var obj = parent.CreateChild("GameButton", RectTransform.At(new Vector2(0, 0.5f), new Vector2(120, 120)));
        var image = obj.AddComponent<Image>();
        image.CornerRadius = 28f;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        return obj;
    }

    private static ScreenObject CoverPrefab(ScreenObject parent)
    {
        var obj = parent.CreateChild("GameCover", RectTransform.At(new Vector2(0, 1), new Vector2(300, 360)));
        Card(obj, Palette.Card);
        var icon = Box(obj, "iconImage", 50, 30, 200, 200).AddComponent<Image>();
        icon.CornerRadius = 36f;
        icon.Color = Palette.Paper;
        TextAt(obj, "Title", Space.S, 250, 300 - 2 * Space.S, 90, "", TypeScale.Caption, Palette.Paper, TextAnchor.MiddleCenter, bold: true);
        return obj;
    }

    private static ScreenObject DemoCardPrefab(ScreenObject parent)
    {
        var obj = parent.CreateChild("DemoCard", RectTransform.At(new Vector2(0.5f, 1), new Vector2(Space.CardWidth - 2 * Space.L, 180)));
        var face = obj.AddComponent<Image>();
        face.Color = Palette.Card;
        face.CornerRadius = Space.RadiusCard;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        var icon = Box(obj, "Icon", Space.M, 20, 140, 140).AddComponent<Image>();
        icon.CornerRadius = 28f;
        icon.PreserveAspect = true;
        TextAt(obj, "Name", 190, 24, 700, 60, "", TypeScale.Label, Palette.Paper, TextAnchor.MiddleLeft, bold: true);
        TextAt(obj, "Description", 190, 88, 700, 70, "", TypeScale.Small, Palette.Muted, TextAnchor.UpperLeft);
        return obj;
    }

    private static Sprite? s_gameIcon;

    /// <summary>A game picture drawn in code: a raised rounded tile with a gold cross pad and two buttons.</summary>
    public static Sprite DefaultGameIcon()
    {
        if (s_gameIcon != null && !s_gameIcon.Texture.IsDisposed) return s_gameIcon;
        const int size = 128;
        var px = new byte[size * size * 4];
        var face = Palette.CardRaised;
        var gold = Palette.Gold;
        var mint = Palette.Mint;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The tile: a rounded square, its edge softened over one pixel.
                float cx = Math.Clamp(x + 0.5f, 24, size - 24), cy = Math.Clamp(y + 0.5f, 24, size - 24);
                float edge = 24 - MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = Math.Clamp(edge, 0, 1);
                var c = face;
                bool padH = x >= 22 && x < 62 && y >= 56 && y < 72, padV = x >= 34 && x < 50 && y >= 44 && y < 84;
                if (padH || padV) c = gold;
                float d1 = MathF.Sqrt((x - 86) * (x - 86) + (y - 56) * (y - 56)), d2 = MathF.Sqrt((x - 102) * (x - 102) + (y - 72) * (y - 72));
                if (d1 < 9) c = gold;
                if (d2 < 9) c = mint;
                int i = (y * size + x) * 4;
                px[i] = c.RByte; px[i + 1] = c.GByte; px[i + 2] = c.BByte; px[i + 3] = (byte)(a * 255);
            }
        s_gameIcon = new Sprite(new Texture(size, size, px, "game-icon"));
        return s_gameIcon;
    }
}
