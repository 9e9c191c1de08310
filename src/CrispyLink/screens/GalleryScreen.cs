using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using CrispyLink.Platform.World;

namespace CrispyLink.Screens;

/// <summary>
/// The developer gallery: every widget of the UI toolkit in use on one screen, for looking at the
/// toolkit and for the screenshot tests. Objects carry stable names ("Gallery/Bar/Fill", …) the
/// tests find them by. Nothing here talks to the game.
/// </summary>
public static class GalleryScreen
{
    public const string Name = "Gallery";

    private static readonly Color Background = Color.FromBytes(0xF2, 0xF3, 0xF7);
    private static readonly Color Ink = Color.FromBytes(0x26, 0x2B, 0x36);
    private static readonly Color Accent = Color.FromBytes(0x2E, 0x7D, 0xF6);
    private static readonly Color Green = Color.FromBytes(0x2E, 0xA0, 0x4A);
    private static readonly Color Track = Color.FromBytes(0xD5, 0xD9, 0xE2);

    /// <summary>Top-left placement in canvas units (y down from the top), as a rectangle anchored at the top-left corner.</summary>
    private static RectTransform At(float x, float y, float w, float h) =>
        RectTransform.At(new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y));

    public static void Build(Screen screen)
    {
        var canvas = UiBuilder.Canvas(screen, "Gallery");
        var root = canvas.ScreenObject;
        UiBuilder.Panel(root, "Background", RectTransform.Stretched(), Background);

        // Title bar, as tall as every screen's, so the banner strip under it hides nothing.
        var title = UiBuilder.Panel(root, "TitleBar", At(0, 0, 1080, ScreenRegions.BarHeight), Accent);
        UiBuilder.Label(title.ScreenObject, "Title", RectTransform.Stretched(), "<b>Galeria de componentes</b>", 56, Color.White, TextAnchor.MiddleCenter);

        // Rich text with accents and typographic punctuation.
        var text = UiBuilder.Label(root, "RichText", At(40, ScreenRegions.BannerBottom + 12, 1000, 255),
            "Ação, pão, coração — R$ 10,50\n" +
            "<b>Negrito</b>, <color=#E53935>vermelho</color>, <color=green>verde</color> e <size=64>grande</size>\n" +
            "1º lugar, 2ª vez, “aspas” e ‘apóstrofos’\n– travessões… € 5",
            36, Ink);
        text.LineSpacing = 1.1f;

        // Status lines with emoji (the variation selector after ⚠ draws nothing).
        UiBuilder.Label(root, "Statuses", At(40, ScreenRegions.BannerBottom + 270, 1000, 350),
            "📶 Conectado via Dados Móveis\n" +
            "📡 Conectado via Wi-Fi\n" +
            "❌ Sem conexão com a internet\n" +
            "⚠️ Conexão instável — número máximo de tentativas excedido.\n" +
            "🚫 Sem conexão de internet (NotReachable)\n" +
            "🌐 Primeira verificação com internet\n" +
            "🔎 ID carregado: 4521 · 🛑 WebView fechado",
            32, Ink);

        // A partly filled bar and a radial fill.
        var bar = UiBuilder.Panel(root, "Bar", At(40, 880, 640, 64), Track, 32);
        var fill = UiBuilder.Panel(bar.ScreenObject, "Fill", RectTransform.Stretched(), Green, 32);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.65f;
        fill.RaycastTarget = false;
        UiBuilder.Label(bar.ScreenObject, "Percent", RectTransform.Stretched(), "<b>65%</b>", 36, Color.White, TextAnchor.MiddleCenter).RaycastTarget = false;
        UiBuilder.Label(root, "BarCaption", At(40, 950, 640, 50), "Valor disponível: R$ 6,50 de R$ 10,00", 32, Ink);

        var dial = UiBuilder.Panel(root, "Dial", At(760, 860, 200, 200), Track);
        var radial = UiBuilder.Panel(dial.ScreenObject, "Radial", RectTransform.Stretched(), Accent);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = 2;
        radial.FillAmount = 0.7f;
        radial.RaycastTarget = false;
        UiBuilder.Label(dial.ScreenObject, "DialText", RectTransform.Stretched(), "<b>70%</b>", 44, Color.White, TextAnchor.MiddleCenter).RaycastTarget = false;

        // A toggle group.
        var toggles = UiBuilder.Object(root, "Toggles", At(40, 1080, 1000, 80));
        var group = toggles.AddComponent<ToggleGroup>();
        UiBuilder.Toggle(toggles, "Pix", At(0, 0, 300, 80), "Pix", true, group);
        UiBuilder.Toggle(toggles, "PayPal", At(330, 0, 300, 80), "PayPal", false, group);
        UiBuilder.Toggle(toggles, "Celular", At(660, 0, 300, 80), "Celular", false, group);

        // A dropdown and an input field with its caret showing.
        UiBuilder.Dropdown(root, "Language", At(40, 1180, 470, 100), new[] { "Português (Brasil)", "English", "Español" });
        var field = UiBuilder.InputField(root, "Email", At(550, 1180, 490, 100), "E-mail", ContentType.EmailAddress);
        field.SetTextWithoutNotify("joao@exemplo.com");
        field.CaretBlinkRate = 0;
        root.AddComponent<FocusOnStart>().Field = field;

        // A scrolled grid of buttons.
        var scroll = UiBuilder.ScrollView(root, "Grid", At(40, 1310, 620, 360), out var content, background: Color.White);
        var grid = content.ScreenObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(110, 110);
        grid.Spacing = new Vector2(10, 10);
        grid.Padding = RectOffset.All(10);
        content.ScreenObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 1; i <= 30; i++)
        {
            var cell = UiBuilder.Button(content.ScreenObject, "Level" + i, new RectTransform(), i.ToString(), i % 7 == 0 ? Green : Accent, fontSize: 40);
            cell.Colors = cell.Colors with { FadeDuration = 0 };
        }
        root.AddComponent<ScrollOnStart>().Scroll = scroll;

        // A button that plays a particle burst.
        var coins = root.CreateChild("Coins", At(860, 1390, 10, 10)).AddComponent<UiParticleSystem>();
        coins.StartColorA = Color.FromBytes(0xFF, 0xC1, 0x07);
        coins.StartColorB = Color.FromBytes(0xFF, 0x8F, 0x00);
        coins.MinSize = 24;
        coins.MaxSize = 40;
        coins.BurstCount = 30;
        var play = UiBuilder.Button(root, "Play", At(700, 1310, 340, 100), "<b>Ganhar moedas</b>", Green, fontSize: 36);
        play.OnClick.AddListener(coins.Play);

        // A faded, non-interactive panel.
        var faded = UiBuilder.Panel(root, "Faded", At(700, 1440, 340, 230), Ink, 20);
        var fadedGroup = faded.ScreenObject.AddComponent<CanvasGroup>();
        fadedGroup.Alpha = 0.45f;
        fadedGroup.Interactable = false;
        UiBuilder.Label(faded.ScreenObject, "FadedText", At(20, 20, 300, 80), "Grupo a 45%", 34, Color.White);
        UiBuilder.Button(faded.ScreenObject, "Disabled", At(20, 120, 300, 90), "Inativo", Accent, fontSize: 34);

        // The world layer in a frame of its own: two sprites joined by a two-point line.
        var worldSpot = UiBuilder.Panel(root, "WorldLineSpot", At(40, 1700, 1000, 190), Color.White, 20);
        UiBuilder.Label(worldSpot.ScreenObject, "WorldLineCaption", At(20, 10, 960, 50), "Linha entre dois sprites (mundo)", 30, Ink).RaycastTarget = false;
        BuildWorldLine(screen, new RectF(60, 1765, 960, 115));

        // Back to the hub.
        UiBuilder.Button(title.ScreenObject, "Back", At(944, (ScreenRegions.BarHeight - 88) / 2, 120, 88), "←", Green, fontSize: 48)
            .OnClick.AddListener(() => screen.Engine.Screens.Load(1));
    }

    /// <summary>
    /// A world camera drawing into <paramref name="frame"/> (canvas units) above the gallery's
    /// canvas, with two sprites and the line between them.
    /// </summary>
    private static void BuildWorldLine(Screen screen, RectF frame)
    {
        var camera = screen.Create("WorldCamera").AddComponent<OrthographicCamera>();
        camera.Viewport = new RectF(frame.X / 1080f, frame.Y / 1920f, frame.Width / 1080f, frame.Height / 1920f);
        camera.OrthographicSize = 1f;
        camera.BackgroundColor = Color.FromBytes(0xEE, 0xF4, 0xFF);
        camera.PassOrder = RenderOrder.Ui + 10;
        camera.IsMain = false;

        var dot = Shapes.Sprite(Shapes.Circle(128), worldSize: 1.2f);
        var left = screen.Create("LeftSprite");
        left.Transform.LocalPosition = new Vector3(-5.5f, 0, 0);
        left.AddComponent<SpriteRenderer>().Sprite = dot;
        left.GetComponent<SpriteRenderer>()!.Color = Accent;
        var right = screen.Create("RightSprite");
        right.Transform.LocalPosition = new Vector3(5.5f, 0, 0);
        right.AddComponent<SpriteRenderer>().Sprite = dot;
        right.GetComponent<SpriteRenderer>()!.Color = Green;

        var line = screen.Create("Line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(0, left.Transform.LocalPosition);
        line.SetPosition(1, right.Transform.LocalPosition);
        line.StartColor = Accent;
        line.EndColor = Green;
        line.SetWidth(0.25f);
        line.SortingOrder = -1; // under the sprites
    }

    /// <summary>Gives the gallery's input field the focus once the screen runs, so its caret shows.</summary>
    private sealed class FocusOnStart : Component
    {
        public InputField? Field;

        protected override void Start() => Field?.ActivateInputField();
    }

    /// <summary>Scrolls the grid a little way down once it is laid out.</summary>
    private sealed class ScrollOnStart : Component
    {
        public ScrollRect? Scroll;

        protected override void Start()
        {
            if (Scroll != null) Scroll.VerticalNormalizedPosition = 0.7f;
        }
    }
}
