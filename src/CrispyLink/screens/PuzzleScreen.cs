/*
 * Assembles the puzzle scene in one pass through Build: world objects, then manager components,
 * then the canvas with its windows and pop-ups. The order carries data: GameDefine must hold the
 * catalogue before BuildGameSelect counts the games, and the board, the colour manager and the
 * bottom image are handed on to the window builders. The windows, pop-ups, pause panel, board and
 * finger are left inactive, with references and click listeners set for the components that run
 * them. Cells and level buttons are passed to PoolTemplate as callbacks. The helpers at the end
 * share conventions for pointer hits, theme roles and the click sound.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Services.Audio;
using CrispyLink.Platform.Tweens;
using CrispyLink.Platform.Ui;
using CrispyLink.Platform.World;
using CrispyLink.Puzzle;

namespace CrispyLink.Screens;

/// <summary>
/// The puzzle screen: the world camera and the board with its pooled cells and tutorial finger;
/// above them one canvas with the four windows (game, pack and level selection, play), the win,
/// hint and reward pop-ups and the pause panel; and the settings, colour, window, audio and pause
/// components that drive them. Every picture and sound is made by our own code.
/// </summary>
public static class PuzzleScreen
{
    public const string Name = "Puzzle";
    public const int BuildIndex = 3;

    /// <summary>How the puzzle screen is set up.</summary>
    public sealed record Options
    {
        /// <summary>Build open boards and record strokes as level texts instead of playing levels.</summary>
        public bool LevelEditor { get; init; }

        /// <summary>
        /// Copied to boardW on each build, whether or not LevelEditor is set.
        /// </summary>
        public int EditorWidth { get; init; } = 5;

        /// <summary>
        /// Copied to boardH in the same way as the width.
        /// </summary>
        public int EditorHeight { get; init; } = 5;

        /// <summary>Build index of the hub, which the back button of game selection loads.</summary>
        public int HubBuildIndex { get; init; } = 1;
    }

    /// <summary>
    /// Only the height enters a calculation, that of the level grid; the other positions and sizes
    /// are plain numbers chosen for this canvas.
    /// </summary>
    private static readonly Vector2 CanvasSize = new(1080, 1920);
    private const float TopBarHeight = ScreenRegions.BarHeight;
    /// <summary>Contents start under the banner's strip, which the hub's banner keeps over this screen too.</summary>
    private const float ContentTop = ScreenRegions.BannerBottom;
    /// <summary>
    /// Used both for the strip's own height and for the space the level grid leaves free, so
    /// changing it moves the two together.
    /// </summary>
    private const float BottomBarHeight = 230;

    /// <summary>Builds every object, component and reference of the puzzle screen.</summary>
    public static void Build(Screen screen, Options? options = null)
    {
        // Without options the screen plays levels, the editor size is 5 by 5 and the back button
        // loads build index 1.
        options ??= new Options();
        var engine = screen.Engine;
        // Runs before the first picture is read below.
        PuzzlePictures.Prepare();

        // ---- the world: camera, board and finger ----
        var cameraObj = screen.Create("Main Camera");
        var camera = cameraObj.AddComponent<OrthographicCamera>();
        camera.IsMain = true;
        camera.OrthographicSize = 5;

        var board = screen.Create("DazIvivGameplay");
        // Switched off before its control is added, so the control's fields are filled while the
        // board is inactive. BuildPlay later hands this object to the play window's component.
        board.SetActive(false);
        var finger = screen.Create("Finger");
        var fingerSprite = finger.AddComponent<SpriteRenderer>();
        // The pivot is (0.375, about 0.961): on a 256-pixel picture, 96 pixels from the left and
        // 10 below the top, with y counted upwards. Placing the finger therefore places that
        // point, not the picture's centre; a picture of another size or drawing needs new numbers.
        fingerSprite.Sprite = new Sprite(PuzzlePictures.Finger, pivot: new Vector2(96f / 256f, 1f - 10f / 256f), pixelsPerUnit: 256);
        fingerSprite.Size = new Vector2(1.1f, 1.1f);
        // Far above the cell layers, which use orders 0 to 7, so the finger is drawn over the
        // board.
        fingerSprite.SortingOrder = 50;
        finger.SetActive(false);
        var control = board.AddComponent<DazIvivGameplayControl>();
        // BuildCell is passed as a callback and is not called here; the template uses it to make
        // cells. Changes to a cell's look belong in that method.
        control.blockPrefap = new PoolTemplate(engine, "Block", BuildCell);
        control.finger = finger;
        control.mainCamera = camera;
        control.isLevelEditor = options.LevelEditor;
        control.boardW = options.EditorWidth;
        control.boardH = options.EditorHeight;

        // ---- the settings and managers ----
        var managers = screen.Create("PuzzleManagers");
        var colors = managers.AddComponent<GameColorManager>();
        colors.listColorModeDefine = PuzzleThemes.Create();
        colors.colorModeID = 0;
        colors.mainCamera = camera;
        var define = managers.AddComponent<GameDefine>();
        // Must be set before BuildGameSelect, which reads listGames to decide how many buttons to
        // make and where "Continuar" goes.
        define.gameTypeConfig = PuzzleCatalog.Create();
        define.gameColorDefine = PuzzleThemes.CreateLegacy();
        var windows = managers.AddComponent<WindowManager>();
        var audio = managers.AddComponent<AudioManager>();
        audio.listAudioStruct = PuzzleSounds.CreateList();
        audio.sprSoundOn = Icon(PuzzlePictures.SoundOn);
        audio.sprSoundOff = Icon(PuzzlePictures.SoundOff);
        audio.sprMusicOn = Icon(PuzzlePictures.MusicOn);
        audio.sprMusicOff = Icon(PuzzlePictures.MusicOff);
        // Sound and music get a source each, on separate child objects, so that one can be played
        // or silenced without touching the other.
        audio.AS_SOUND = managers.CreateChild("SoundPlayer").AddComponent<AudioSource>();
        audio.AS_MUSIC = managers.CreateChild("MusicPlayer").AddComponent<AudioSource>();
        audio.musicClip = PuzzleSounds.Music;
        audio.clickClip = PuzzleSounds.ButtonClick;

        // ---- the canvas ----
        var canvasObj = screen.Create("PuzzleCanvas", RectTransform.Stretched());
        // What is created later under the canvas lies over what came earlier: first the bottom
        // strip, then the windows, then the pause panel. Keep that order when adding children.
        canvasObj.AddComponent<Platform.Ui.Canvas>();

        // The bottom strip of the menus; the play window turns it off to show the board's ground.
        var bottomStrip = Node(canvasObj, "BottomBG", BottomBar(BottomBarHeight));
        // The image is kept because the play window needs it as iBottomBG; the strip belongs to
        // the canvas and not to one window.
        var bottomImage = Fill(bottomStrip, GameElementColorType.BOTTOM_BAR);

        // Also sets define.bSound, through MenuBottomButtons, so GameDefine has to exist by now.
        var gameSelect = BuildGameSelect(canvasObj, define, colors, options);
        var packSelect = BuildPackSelect(canvasObj);
        var levelSelect = BuildLevelSelect(canvasObj, engine);
        var play = BuildPlay(canvasObj, board, colors, bottomImage);

        // Ties each WindowName to the object built for it. The objects come out of Window
        // inactive, and none is opened here; a new window needs an entry in this list as well as a
        // builder.
        windows.listWindows = new List<WindowModule>
        {
            new(WindowName.GW_GAME_SELECT, gameSelect),
            new(WindowName.GW_LEVEL_PACK, packSelect),
            new(WindowName.GW_LEVEL_SELECT, levelSelect),
            new(WindowName.GW_GAME_PLAY, play),
        };

        // Keyboard pause, over everything, on the board only.
        var pausePanel = Node(canvasObj, "PausePanel", RectTransform.Stretched());
        // Darker than the 0.45 used behind the pop-ups, and it takes the taps, so the board's
        // buttons cannot be pressed through it.
        Dim(pausePanel, 0.6f);
        var pauseCard = Card(pausePanel, 760, 420);
        Text(pauseCard, "Title", RectTransform.At(new Vector2(0.5f, 1), new Vector2(700, 140), new Vector2(0, -50)), "Pausado", 84, GameElementColorType.SELECT_PACK_GAME_NAME, TextAnchor.MiddleCenter, Typeface.SansBold);
        Text(pauseCard, "Hint", RectTransform.At(new Vector2(0.5f, 0), new Vector2(700, 160), new Vector2(0, 50)), "Pressione Esc para continuar", 46, GameElementColorType.SELECT_PACK_GAME_NAME, TextAnchor.MiddleCenter);
        pausePanel.SetActive(false);
        // PauseGame and its timer sit on the play window and not on the panel they work with: the
        // panel starts inactive, and a component on it would be inactive too.
        var pause = play.AddComponent<PauseGame>();
        pause.pausePanel = pausePanel;
        pause.timer = play.AddComponent<Timer_>();

        // Every text the layout wrote goes through the translation module.
        CrispyLink.Shell.LanguageKeys.Attach(engine.Services, screen.Roots);
    }

    // ================================================================ cells

    /// <summary>The cell template: edge, surface, wall, the block of a filled cell, the four stroke lines and the start marker.</summary>
    private static void BuildCell(ScreenObject cell)
    {
        // One sprite shared by the cell's edge and surface and by the three layers of the filled
        // block; they differ in size, offset, order and colour.
        var square = Tile(PuzzlePictures.Square);
        // The cell component goes on last: it colours its parts when it is created, so they must exist by then.
        var block = new DazIvivBlock();
        // A full unit, wider than the 0.96 surface, so a press on the rim of 0.02 around the
        // surface still hits the cell.
        cell.AddComponent(new BoxHitArea { Size = Vector2.One });

        // The same size as the surface but 0.04 lower and one order behind it, so a strip 0.04
        // high stays visible underneath and reads as the cell's edge.
        block.cellDark = Sprite(cell, "CellDark", square, 0.96f, new Vector2(0, -0.04f), 0);
        block.cellSurface = Sprite(cell, "CellSurface", square, 0.96f, Vector2.Zero, 1);
        block.cellSurface.ScreenObject.AddComponent(new ColorUI { type = GameElementColorType.GP_CELL });
        // Large enough to hide the cell beneath it. Measured from the centre, edge and surface
        // together reach from -0.52 to 0.48, while the wall reaches from -0.55 to 0.51. Shrinking
        // it below that would let the cell's edge show.
        block.wallRender = Sprite(cell, "Wall", Tile(PuzzlePictures.Wall), 1.06f, new Vector2(0, -0.02f), 2);
        block.wallRender.ScreenObject.AddComponent(new ColorUI { type = GameElementColorType.BACKGROUND });
        // Two yoyo loops of 0.16 s shrink the wall to 0.82 and bring it back, so it ends at its
        // starting scale after 0.32 s. An odd number of loops would leave it small. It waits for a
        // caller, since AutoPlay is off.
        block.ani = block.wallRender.ScreenObject.AddComponent(new TweenAnimation
        {
            AutoPlay = false,
            Create = a => a.Transform.ScaleTo(0.82f, 0.16f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo),
        });

        // Parent of the three block sprites, so a filled cell is shown or hidden by switching this
        // one object.
        var fill = cell.CreateChild("Fill");
        block.fillObj = fill;
        // The three layers share the size 0.8 and differ in height: the dark one shows 0.04 below
        // the surface, and the shadow 0.03 below the dark one.
        block.blockShadow = Sprite(fill, "BlockShadow", square, 0.8f, new Vector2(0, -0.05f), 3);
        block.blockDark = Sprite(fill, "BlockDark", square, 0.8f, new Vector2(0, -0.02f), 4);
        block.blockSurface = Sprite(fill, "BlockSurface", square, 0.8f, new Vector2(0, 0.02f), 5);

        // Width 0.8 and orders 3 to 5 match the three block sprites, so a stroke passes through a
        // filled cell at the same thickness and in the same layers.
        block.shadowLine = Line(cell, "ShadowLine", 0.8f, 3);
        block.bodyLine = Line(cell, "BodyLine", 0.8f, 4);
        block.surfaceLine = Line(cell, "SurfaceLine", 0.8f, 5);
        // A thin highlight at order 6: above the stroke's three layers, below the start dot at 7.
        block.whiteLine = Line(cell, "WhiteLine", 0.12f, 6);
        // Fixed half-clear white without a theme role, so the stroke's colour shines through it.
        block.whiteLine.SetColor(new Color(1, 1, 1, 0.45f));
        block.whiteLine.RoundCaps = true;

        var dot = cell.CreateChild("StartDot");
        var dotSprite = dot.AddComponent<SpriteRenderer>();
        dotSprite.Sprite = Tile(PuzzlePictures.Circle);
        dotSprite.Size = new Vector2(0.34f, 0.34f);
        dotSprite.Color = Color.White;
        dotSprite.SortingOrder = 7;
        block.startBlockDot = dot;
        // Grows the dot from nothing to full size, with a slight overshoot from OutBack. With
        // applyNow off the zero scale is not set while the cell is being built, so a dot whose
        // animation has not been played keeps its normal size.
        block.startPosShowAni = dot.AddComponent(new TweenAnimation
        {
            AutoPlay = false,
            Create = a => a.Transform.ScaleTo(1f, 0.35f).From(Vector3.Zero, applyNow: false).SetEase(Ease.OutBack),
        });
        cell.AddComponent(block);
    }

    /// <summary>
    /// Adds one layer of a cell as a child object. Size and offset are in the cell's own units, and
    /// z stays 0, so the sorting order alone decides which layer covers which.
    /// </summary>
    private static SpriteRenderer Sprite(ScreenObject parent, string name, Sprite sprite, float size, Vector2 offset, int order)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = new Vector3(offset, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = new Vector2(size, size);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Adds one stroke line as a child object, without points. The caller chooses width and order,
    /// and the code that draws the stroke supplies the points and switches the line on.
    /// </summary>
    private static LineRenderer Line(ScreenObject parent, string name, float width, int order)
    {
        var line = parent.CreateChild(name).AddComponent<LineRenderer>();
        // Points are world coordinates, not positions relative to the cell, so moving a cell does
        // not carry its line along.
        line.UseWorldSpace = true;
        line.SetWidth(width);
        line.SortingOrder = order;
        // Off until there is a stroke to show; a fresh cell has no points to draw.
        line.Enabled = false;
        return line;
    }

    /// <summary>
    /// Static, so it outlives a screen and serves the next build too. Tile is the only writer and
    /// removes nothing, so the pictures used as keys stay in memory.
    /// </summary>
    private static readonly Dictionary<Texture, Sprite> s_tiles = new();

    /// <summary>A sprite one world unit wide of a whole picture, made once per picture.</summary>
    private static Sprite Tile(Texture texture)
    {
        // Lookup and insertion are under one lock, so two threads asking for the same new picture
        // get one sprite, and the dictionary is not changed while being read.
        lock (s_tiles)
        {
            if (!s_tiles.TryGetValue(texture, out var sprite))
            {
                // Pixels per unit equal the width, so the width comes out as 1 and the height
                // follows the picture's shape: 256 by 128 pixels gives 1 by 0.5 units.
                sprite = new Sprite(texture, pixelsPerUnit: texture.Width);
                s_tiles[texture] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>
    /// Another name for Tile at places that show icons; both return the same cached sprite for a
    /// picture.
    /// </summary>
    private static Sprite Icon(Texture texture) => Tile(texture);

    // ================================================================ windows

    private static ScreenObject BuildGameSelect(ScreenObject canvas, GameDefine define, GameColorManager colors, Options options)
    {
        // The component goes on the window's root, while what the player sees goes into content,
        // the part that fades in.
        var window = Window(canvas, "GW_GAME_SELECT", out var content);
        var component = window.AddComponent<GW_GAME_SELECT>();

        var bar = TopBar(content, "Escolha um jogo");
        var hub = IconButton(bar, "BackToHub", PuzzlePictures.IconBack, RectTransform.At(new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(40, 0)), GameElementColorType.GP_BACK_BUTTON);
        // This comes after the click sound, which IconButton has already added. The screen change
        // is asked for at the press, with the index from the options of this build.
        hub.OnClick.AddListener(() => hub.Engine.Screens.Load(options.HubBuildIndex));

        // The game buttons, one per game. The window numbers them so that the first of the list
        // shows the last game; listing the lower button first keeps the games in catalogue order
        // from the top.
        var games = define.gameTypeConfig.listGames;
        var buttons = new List<GameSelectButton>();
        for (int i = 0; i < games.Count; i++)
        {
            // With three games, entry 0 goes to row 2, entry 1 to row 0 and entry 2 to row 1. With
            // a single game, entry 0 gets row 0.
            int row = i == 0 ? games.Count - 1 : i - 1; // the row (from the top) of list entry i
            // Rows are 380 apart and buttons 330 high, which leaves a gap of 50.
            var rt = RectTransform.At(new Vector2(0.5f, 1), new Vector2(920, 330), new Vector2(0, -(ContentTop + 90) - row * 380));
            var item = Node(content, "GameButton_" + i, rt);
            var bg = Fill(item, GameElementColorType.MENU_USER_LEVEL_BG, 44);
            // Fill turns pointer hits off; the background is the button's press area, so they must
            // be turned on again here.
            bg.RaycastTarget = true;
            var button = item.AddComponent<Button>();
            button.TargetGraphic = bg;
            // Logo, name, progress and passed count are only created and linked in this loop; the
            // texts stay empty and the logo has no sprite yet, because GameSelectButton holds the
            // references to fill them in.
            var gsb = item.AddComponent<GameSelectButton>();
            // The sound is registered before the action, so it is asked for before the action can
            // change the window.
            button.OnClick.AddListener(Click);
            button.OnClick.AddListener(gsb.OnClick);

            var logo = Node(item, "Logo", RectTransform.At(new Vector2(0, 0.5f), new Vector2(250, 250), new Vector2(40, 0)));
            gsb.iGameLogo = logo.AddComponent<Image>();
            gsb.iGameLogo.RaycastTarget = false;
            gsb.tGameName = Text(item, "Name", RectTransform.At(new Vector2(0, 1), new Vector2(560, 110), new Vector2(320, -40)), "", 72, GameElementColorType.MENU_USER_LEVEL_VALUE, TextAnchor.MiddleLeft, Typeface.SansBold);
            var track = Node(item, "ProgressTrack", RectTransform.At(new Vector2(0, 0), new Vector2(540, 34), new Vector2(320, 110)));
            var trackImage = track.AddComponent<Image>();
            trackImage.Color = new Color(0, 0, 0, 0.12f);
            // Half of the track's height of 34, which makes the ends round.
            trackImage.CornerRadius = 17;
            trackImage.RaycastTarget = false;
            // Stretched over the whole track: progress is shown through the image's horizontal
            // fill amount, not by changing its width.
            var fillObj = Node(track, "Fill", RectTransform.Stretched());
            gsb.iProgress = fillObj.AddComponent<Image>();
            gsb.iProgress.Sprite = Tile(PuzzlePictures.Panel);
            gsb.iProgress.FillMethod = FillMethod.Horizontal;
            gsb.iProgress.RaycastTarget = false;
            fillObj.AddComponent(new ColorUI { type = GameElementColorType.BEGINNER_COLOR });
            gsb.tLevelPassed = Text(item, "Passed", RectTransform.At(new Vector2(0, 0), new Vector2(540, 70), new Vector2(320, 30)), "", 44, GameElementColorType.MENU_USER_LEVEL_VALUE, TextAnchor.MiddleLeft);
            buttons.Add(gsb);
        }
        // The position in this list is the entry number i and not the row on screen, because the
        // window numbers the buttons by list position.
        component.listGameSelectButtons = buttons;

        // "Continuar": back to the first unsolved level of the last pack played.
        var continueRect = RectTransform.At(new Vector2(0.5f, 1), new Vector2(920, 220), new Vector2(0, -(ContentTop + 90) - games.Count * 380));
        // Takes the place of the row after the last game: with two games it starts 760 below the
        // first button.
        var continueObj = Node(content, "Continue", continueRect);
        var continueBg = Fill(continueObj, GameElementColorType.GP_BOTTOM_BUTTON_1, 44);
        continueBg.RaycastTarget = true;
        var continueButton = continueObj.AddComponent<Button>();
        continueButton.TargetGraphic = continueBg;
        continueButton.OnClick.AddListener(Click);
        continueButton.OnClick.AddListener(component.Continue);
        var play = Node(continueObj, "PlayIcon", RectTransform.At(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(60, 0)));
        var playImage = play.AddComponent<Image>();
        playImage.Sprite = Icon(PuzzlePictures.IconNext);
        playImage.PreserveAspect = true;
        playImage.RaycastTarget = false;
        // The role has to be the one given to Fill for this button, because ReadableText works
        // from the background named here. Change one and the icon may no longer stand out.
        play.AddComponent(new ReadableText { image = playImage, background = GameElementColorType.GP_BOTTOM_BUTTON_1 });
        // The role is null so that no ColorUI is added; the ReadableText of the next line looks
        // after the colour, and two components would compete for it.
        var continueTitle = Text(continueObj, "Title", RectTransform.At(new Vector2(0, 1), new Vector2(640, 100), new Vector2(220, -20)), "Continuar", 66, null, TextAnchor.MiddleLeft, Typeface.SansBold);
        continueTitle.ScreenObject.AddComponent(new ReadableText { label = continueTitle, background = GameElementColorType.GP_BOTTOM_BUTTON_1 });
        component.tContinue = Text(continueObj, "Where", RectTransform.At(new Vector2(0, 0), new Vector2(640, 80), new Vector2(220, 25)), "", 44, null, TextAnchor.MiddleLeft);
        component.tContinue.ScreenObject.AddComponent(new ReadableText { label = component.tContinue, background = GameElementColorType.GP_BOTTOM_BUTTON_1 });
        component.bContinue = continueButton;
        // Hidden at first. The component holds the button and the empty "Where" label, so it can
        // fill in the pack and level before showing it.
        continueObj.SetActive(false);

        MenuBottomButtons(content, define, colors);
        return window;
    }

    private static ScreenObject BuildPackSelect(ScreenObject canvas)
    {
        var window = Window(canvas, "GW_LEVEL_PACK", out var content);
        var component = window.AddComponent<GW_LEVEL_PACK_SELECT>();
        var bar = TopBar(content, "");
        // Relies on the child name given in TopBar; if that name changes, Find returns nothing and
        // the build stops here with a null reference.
        component.tGameName = bar.Find("Title")!.GetComponent<Label>();
        var back = IconButton(bar, "Back", PuzzlePictures.IconBack, RectTransform.At(new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(40, 0)), GameElementColorType.GP_BACK_BUTTON);
        back.OnClick.AddListener(component.BackToGameSelect);

        var items = new List<LevelPackItem>();
        // Four packs, one for each i from 0 to 3. The bound is tied to the colour roles below, so
        // a fifth pack would also need a fifth role. Items are 280 high and 320 apart, leaving 40
        // between them.
        for (int i = 0; i < 4; i++)
        {
            var rt = RectTransform.At(new Vector2(0.5f, 1), new Vector2(920, 280), new Vector2(0, -(ContentTop + 70) - i * 320));
            var obj = Node(content, "Pack_" + i, rt);
            var bg = Fill(obj, GameElementColorType.MENU_USER_LEVEL_BG, 40);
            bg.RaycastTarget = true;
            var button = obj.AddComponent<Button>();
            button.TargetGraphic = bg;
            var item = obj.AddComponent<LevelPackItem>();
            button.OnClick.AddListener(Click);
            button.OnClick.AddListener(item.GotoSelectLevel);

            // Anchored to the left edge from bottom to top: the height follows the item, and the
            // width is 44. The corner radius of 22 is half of that, so the ends are round.
            var stripe = Node(obj, "Stripe", new RectTransform(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(44, 0)));
            var stripeImage = stripe.AddComponent<Image>();
            stripeImage.CornerRadius = 22;
            stripeImage.RaycastTarget = false;
            // Adding i steps through the enum, so BEGINNER_COLOR and the three values after it
            // must stay consecutive and in pack order. The progress fill uses the same sum, which
            // keeps stripe and bar in one colour.
            item.packColor = stripe.AddComponent(new ColorUI { type = GameElementColorType.BEGINNER_COLOR + i });

            item.tPackName = Text(obj, "Name", RectTransform.At(new Vector2(0, 1), new Vector2(600, 110), new Vector2(90, -30)), "", 70, GameElementColorType.MENU_USER_LEVEL_VALUE, TextAnchor.MiddleLeft, Typeface.SansBold);
            item.tPercentCompleted = Text(obj, "Percent", RectTransform.At(new Vector2(1, 1), new Vector2(220, 110), new Vector2(-50, -30)), "", 60, GameElementColorType.MENU_USER_LEVEL_VALUE, TextAnchor.MiddleRight, Typeface.SansBold);
            var track = Node(obj, "ProgressTrack", RectTransform.At(new Vector2(0, 0), new Vector2(780, 36), new Vector2(90, 60)));
            var trackImage = track.AddComponent<Image>();
            trackImage.Color = new Color(0, 0, 0, 0.12f);
            trackImage.CornerRadius = 18;
            trackImage.RaycastTarget = false;
            var fillObj = Node(track, "Fill", RectTransform.Stretched());
            item.iProgress = fillObj.AddComponent<Image>();
            item.iProgress.Sprite = Tile(PuzzlePictures.Panel);
            item.iProgress.FillMethod = FillMethod.Horizontal;
            item.iProgress.RaycastTarget = false;
            fillObj.AddComponent(new ColorUI { type = GameElementColorType.BEGINNER_COLOR + i });
            items.Add(item);
        }
        // List position equals pack index, the same i that chose the colours.
        component.listLevelPackItem = items;
        return window;
    }

    private static ScreenObject BuildLevelSelect(ScreenObject canvas, Engine engine)
    {
        var window = Window(canvas, "GW_LEVEL_SELECT", out var content);
        var component = window.AddComponent<GW_LEVEL_SELECT>();
        var bar = TopBar(content, "");
        // Found by the name TopBar gives it; the text is empty here and left to the component.
        component.tTitle = bar.Find("Title")!.GetComponent<Label>();
        var back = IconButton(bar, "Back", PuzzlePictures.IconBack, RectTransform.At(new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(40, 0)), GameElementColorType.GP_BACK_BUTTON);
        back.OnClick.AddListener(component.GotoSelectLevelPack);

        // The grid fills the space between the bars: 1000 wide, items 170 with 30 between, so 5 columns.
        float height = CanvasSize.Y - ContentTop - BottomBarHeight - 60;
        // The 60 taken off the height is split in two: the grid starts 30 below ContentTop and
        // ends at 1660 of 1920, which is 30 above the strip that begins at 1690. This holds for
        // any ContentTop.
        var gridObj = Node(content, "LevelGrid", RectTransform.At(new Vector2(0.5f, 1), new Vector2(1000, height), new Vector2(0, -(ContentTop + 30))));
        // Five items and four gaps take 970 of the 1000 units; a sixth column would need 1170. The
        // grid makes its items from BuildLevelButton, and the last argument gives each a rectangle
        // of the same 170 by 170 as cellSize, so change the two together.
        var grid = new GridView
        {
            cellSize = new Vector2(170, 170),
            Spacing = new Vector2(30, 30),
            GridViewaxis = 1,
            contentPrefap = new PoolTemplate(engine, "LevelButton", BuildLevelButton, () => RectTransform.At(new Vector2(0.5f), new Vector2(170, 170))),
        };
        // Added only once its settings are in place, so the grid never exists on the object
        // without cell size or template.
        gridObj.AddComponent(grid);
        component.gridView = grid;
        return window;
    }

    /// <summary>The level button template: a raised tile with the level's number and a star once passed.</summary>
    private static void BuildLevelButton(ScreenObject item)
    {
        // Added first and linked to its parts afterwards, so its fields are still unset at the
        // moment it joins the object.
        var button = item.AddComponent<SelectLevelButton>();
        // Fills the button but sits 10 lower, and is created before the surface, so a strip of 10
        // stays visible below it as the tile's raised edge.
        var dark = Node(item, "Dark", new RectTransform(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -10), Vector2.Zero));
        button.iDark = dark.AddComponent<Image>();
        button.iDark.CornerRadius = 34;
        button.iDark.RaycastTarget = false;
        var surface = Node(item, "Surface", RectTransform.Stretched());
        button.iSurface = surface.AddComponent<Image>();
        button.iSurface.CornerRadius = 34;
        var ui = item.AddComponent<Button>();
        ui.TargetGraphic = button.iSurface;
        ui.OnClick.AddListener(button.OnClick);
        button.tLevel = Text(item, "Level", RectTransform.Stretched(), "", 64, null, TextAnchor.MiddleCenter, Typeface.SansBold);
        // A fixed colour: no theme role is given for the number, so a theme change does not reach
        // it through ColorUI.
        button.tLevel.Color = Color.White;
        // Pushed 6 units up and to the right of the corner, so the star overhangs the tile instead
        // of covering the number.
        var mark = Node(item, "Star", RectTransform.At(new Vector2(1, 1), new Vector2(64, 64), new Vector2(6, 6)));
        var star = mark.AddComponent<Image>();
        star.Sprite = Tile(PuzzlePictures.Star);
        star.RaycastTarget = false;
        button.passedMark = mark;
        // Show and hide act on the scale of the same object and wait to be played. Show runs from
        // 0.2 to 1 and hide from 1 to 0, so a hidden button stays at scale 0 until show brings it
        // back. Neither starting scale is set at creation.
        button.aniShow = item.AddComponent(new TweenAnimation
        {
            AutoPlay = false,
            Create = a => a.Transform.ScaleTo(1f, 0.25f).From(new Vector3(0.2f, 0.2f, 1), applyNow: false).SetEase(Ease.OutBack),
        });
        button.aniHide = item.AddComponent(new TweenAnimation
        {
            AutoPlay = false,
            Create = a => a.Transform.ScaleTo(0f, 0.2f).From(Vector3.One, applyNow: false).SetEase(Ease.InBack),
        });
    }

    private static ScreenObject BuildPlay(ScreenObject canvas, ScreenObject board, GameColorManager colors, Image bottomImage)
    {
        var window = Window(canvas, "GW_GAME_PLAY", out var content);
        var component = window.AddComponent<GW_GAME_PLAY>();
        // The board is a world object and no child of this window, so switching the window off
        // does not hide it. The component gets the reference to handle both.
        component.DazIvivGameplay = board;
        component.iBottomBG = bottomImage;

        var bar = TopBar(content, "");
        var title = bar.Find("Title")!;
        var titleRect = (RectTransform)title.Transform;
        // Moved up by 36 to make room in the bar for the pack and level line below it.
        titleRect.AnchoredPosition = new Vector2(0, 36);
        component.tGameName = title.GetComponent<Label>();
        component.tGamePackAndLevel = Text(bar, "PackAndLevel", RectTransform.At(new Vector2(0.5f, 0), new Vector2(700, 80), new Vector2(0, 30)), "", 48, GameElementColorType.GP_GAME_PACK_LEVEL, TextAnchor.MiddleCenter);
        var back = IconButton(bar, "Back", PuzzlePictures.IconBack, RectTransform.At(new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(40, 0)), GameElementColorType.GP_BACK_BUTTON);
        back.OnClick.AddListener(component.BackToLevelSelect);
        component.tStats = Text(content, "Stats", RectTransform.At(new Vector2(0.5f, 1), new Vector2(900, 80), new Vector2(0, -(ContentTop + 24))), "", 46, GameElementColorType.SELECT_PACK_GAME_NAME, TextAnchor.MiddleCenter);
        var menu = IconButton(bar, "Menu", PuzzlePictures.IconMenu, RectTransform.At(new Vector2(1, 0.5f), new Vector2(130, 130), new Vector2(-50, 0)), GameElementColorType.GP_BACK_BUTTON);
        menu.OnClick.AddListener(component.Menu);

        // The board's buttons along the bottom: replay, hint, colour theme.
        var replay = RoundButton(content, "Replay", PuzzlePictures.IconReplay, new Vector2(-300, 90), GameElementColorType.GP_BOTTOM_BUTTON_1);
        replay.OnClick.AddListener(component.Restart);
        // Not tinted, so the bulb keeps the colours of its picture; the palette button does the
        // same.
        var hint = RoundButton(content, "Hint", PuzzlePictures.HintBulb, new Vector2(0, 90), GameElementColorType.GP_BOTTOM_BUTTON_2, tintIcon: false);
        hint.OnClick.AddListener(component.ShowHintPoupup);
        var light = RoundButton(content, "Theme", PuzzlePictures.IconPalette, new Vector2(300, 90), GameElementColorType.GP_BOTTOM_BUTTON_1, tintIcon: false);
        light.OnClick.AddListener(colors.ChangeColor);

        // Pop-ups are children of the window and not of content, so the entry fade does not touch
        // them. This call also builds the reward pop-up and returns it through the out argument.
        component.popupHint = BuildHintPopup(window, out var reward);
        component.popupWin = BuildWinPopup(window, component, replay, hint, light);
        // The reward pop-up was created before the win pop-up and would lie under it; moving it to
        // the end puts it above the window's other children.
        reward.SetAsLastSibling();
        return window;
    }

    /// <summary>
    /// Builds the win pop-up in two levels: the root holds the component and the button that brings
    /// the panel back, and the panel holds what can be made see-through.
    /// </summary>
    private static PopupWin BuildWinPopup(ScreenObject window, GW_GAME_PLAY play, Button replay, Button hint, Button light)
    {
        var root = Node(window, "PopupWin", RectTransform.Stretched());
        var popup = root.AddComponent<PopupWin>();
        var panel = Node(root, "Panel", RectTransform.Stretched());
        // The group covers the dim layer and the card together, so one alpha value fades both
        // while the root stays as it is.
        popup.canvasGroup = panel.AddComponent<CanvasGroup>();
        Dim(panel, 0.45f);
        var card = Card(panel, 880, 1000);
        // Grows the panel from 0.85 to full size each time it is shown, and not just the first
        // time, because of RestartOnShow. It scales the dim layer along with the card.
        panel.AddComponent(new TweenAnimation
        {
            RestartOnShow = true,
            Create = a => a.Transform.ScaleTo(1f, 0.3f).From(new Vector3(0.85f, 0.85f, 1), applyNow: false).SetEase(Ease.OutBack),
        });
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 190 : 150;
            // The x positions are -190, 0 and 190. The middle star is larger but starts higher, so
            // the lower edges line up: 40 + 190 and 80 + 150 both give 230.
            var star = Node(card, "Star_" + i, RectTransform.At(new Vector2(0.5f, 1), new Vector2(size, size), new Vector2((i - 1) * 190, i == 1 ? -40 : -80)));
            var image = star.AddComponent<Image>();
            image.Sprite = Tile(PuzzlePictures.Star);
            image.RaycastTarget = false;
        }
        Text(card, "Title", RectTransform.At(new Vector2(0.5f, 1), new Vector2(800, 120), new Vector2(0, -270)), "Muito bem!", 90, GameElementColorType.SELECT_PACK_GAME_NAME, TextAnchor.MiddleCenter, Typeface.SansBold);
        Text(card, "Subtitle", RectTransform.At(new Vector2(0.5f, 1), new Vector2(800, 90), new Vector2(0, -390)), "Fase concluída", 54, GameElementColorType.SELECT_PACK_GAME_NAME, TextAnchor.MiddleCenter);
        popup.tTime = Text(card, "Time", RectTransform.At(new Vector2(0.5f, 1), new Vector2(800, 80), new Vector2(0, -480)), "", 46, GameElementColorType.SELECT_PACK_GAME_NAME, TextAnchor.MiddleCenter, Typeface.SansBold);

        var next = TextButton(card, "Next", "Próxima", RectTransform.At(new Vector2(0.5f, 0), new Vector2(620, 150), new Vector2(0, 230)), GameElementColorType.GP_BOTTOM_BUTTON_1);
        next.OnClick.AddListener(popup.Next);
        popup.bMenu = TextButton(card, "Menu", "Menu", RectTransform.At(new Vector2(0, 0), new Vector2(340, 130), new Vector2(70, 60)), GameElementColorType.TOP_BAR);
        // The same handler as the menu button in the top bar, so both ways out of a level behave
        // alike.
        popup.bMenu.OnClick.AddListener(play.Menu);
        var look = TextButton(card, "LookAtBoard", "Ver tabuleiro", RectTransform.At(new Vector2(1, 0), new Vector2(340, 130), new Vector2(-70, 60)), GameElementColorType.GP_BOTTOM_BUTTON_2, fontSize: 42);
        // "Ver tabuleiro" is wired to HideBoard, and the eye button below to ShowBoard. Keep this
        // pairing in mind when reading the pop-up's methods, since the button names suggest the
        // opposite.
        look.OnClick.AddListener(popup.HideBoard);

        // Outside the panel, so it stays visible and clickable while the panel is see-through.
        popup.bShowBoard = RoundButton(root, "ShowPopup", PuzzlePictures.IconEye, new Vector2(0, 90), GameElementColorType.GP_BOTTOM_BUTTON_2);
        popup.bShowBoard.OnClick.AddListener(popup.ShowBoard);
        // These are the play window's own buttons, not copies, so whatever the pop-up does to them
        // shows at the bottom of the board.
        popup.bReplay = replay;
        popup.bHint = hint;
        popup.bLight = light;
        // Turned off last, once the references and listeners are set.
        root.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Builds two pop-ups: the hint pop-up, which is returned, and the reward pop-up, which goes
    /// out through rewardRoot so the caller can place it above the others.
    /// </summary>
    private static PopupHint BuildHintPopup(ScreenObject window, out ScreenObject rewardRoot)
    {
        var root = Node(window, "PopupHint", RectTransform.Stretched());
        var popup = root.AddComponent<PopupHint>();
        // The dim layer is on the root itself, without a separate panel, as this pop-up has no
        // see-through state.
        Dim(root, 0.45f);
        var card = Card(root, 860, 820);
        var bulb = Node(card, "Bulb", RectTransform.At(new Vector2(0.5f, 1), new Vector2(170, 170), new Vector2(0, -50)));
        var bulbImage = bulb.AddComponent<Image>();
        bulbImage.Sprite = Tile(PuzzlePictures.HintBulb);
        bulbImage.RaycastTarget = false;
        Text(card, "Title", RectTransform.At(new Vector2(0.5f, 1), new Vector2(800, 100), new Vector2(0, -230)), "Dicas", 80, GameElementColorType.SELECT_PACK_GAME_NAME, TextAnchor.MiddleCenter, Typeface.SansBold);
        popup.tHintAmount = Text(card, "Amount", RectTransform.At(new Vector2(0.5f, 1), new Vector2(400, 120), new Vector2(0, -330)), "", 100, GameElementColorType.SELECT_PACK_GAME_NAME, TextAnchor.MiddleCenter, Typeface.SansBold);
        Text(card, "Explain", RectTransform.At(new Vector2(0.5f, 1), new Vector2(760, 120), new Vector2(0, -450)), "Uma dica mostra os próximos passos da solução.", 42, GameElementColorType.SELECT_PACK_GAME_NAME, TextAnchor.MiddleCenter);
        var use = TextButton(card, "UseHint", "Usar dica", RectTransform.At(new Vector2(1, 0), new Vector2(350, 140), new Vector2(-60, 60)), GameElementColorType.GP_BOTTOM_BUTTON_1);
        use.OnClick.AddListener(popup.UseHint);
        var cancel = TextButton(card, "Cancel", "Cancelar", RectTransform.At(new Vector2(0, 0), new Vector2(350, 140), new Vector2(60, 60)), GameElementColorType.TOP_BAR);
        cancel.OnClick.AddListener(popup.Cancel);
        root.SetActive(false);

        // A sibling of the hint pop-up and not its child, so it can be on screen while the hint
        // pop-up is off.
        rewardRoot = Node(window, "PopupRewardVideo", RectTransform.Stretched());
        var reward = rewardRoot.AddComponent<PopupRewardVideo>();
        Dim(rewardRoot, 0.45f);
        var rewardCard = Card(rewardRoot, 860, 700);
        Text(rewardCard, "Title", RectTransform.At(new Vector2(0.5f, 1), new Vector2(800, 110), new Vector2(0, -60)), "Sem dicas", 80, GameElementColorType.SELECT_PACK_GAME_NAME, TextAnchor.MiddleCenter, Typeface.SansBold);
        Text(rewardCard, "Explain", RectTransform.At(new Vector2(0.5f, 1), new Vector2(760, 200), new Vector2(0, -200)), "Você usou todas as suas dicas.", 46, GameElementColorType.SELECT_PACK_GAME_NAME, TextAnchor.MiddleCenter);
        var more = TextButton(rewardCard, "GetMoreHints", "Mais dicas", RectTransform.At(new Vector2(1, 0), new Vector2(350, 140), new Vector2(-60, 60)), GameElementColorType.GP_BOTTOM_BUTTON_2);
        more.OnClick.AddListener(reward.GetMoreHints);
        var close = TextButton(rewardCard, "Cancel", "Cancelar", RectTransform.At(new Vector2(0, 0), new Vector2(350, 140), new Vector2(60, 60)), GameElementColorType.TOP_BAR);
        close.OnClick.AddListener(reward.Cancel);
        rewardRoot.SetActive(false);
        // The link from the hint pop-up to the reward pop-up; it is the object and not the
        // component, so it can be switched on directly.
        popup.popupRewardVideo = rewardRoot;
        return popup;
    }

    /// <summary>Sound and colour-theme buttons on the menus' bottom strip.</summary>
    private static void MenuBottomButtons(ScreenObject content, GameDefine define, GameColorManager colors)
    {
        // At 40 above the bottom and 150 high, the button leaves 40 above it in the strip of 230,
        // so it sits in the middle. The two buttons lie 130 to either side of the centre, with 110
        // between them.
        var sound = Node(content, "Sound", RectTransform.At(new Vector2(0.5f, 0), new Vector2(150, 150), new Vector2(-130, 40)));
        var soundImage = sound.AddComponent<Image>();
        soundImage.Sprite = Icon(PuzzlePictures.MusicOn);
        var soundButton = sound.AddComponent<Button>();
        soundButton.TargetGraphic = soundImage;
        sound.AddComponent(new ColorUI { type = GameElementColorType.TITLE_TEXT });
        // The manager is looked up at the press, and nothing happens when there is none. The
        // status changes before Click is called, the reverse of the other buttons, so the click
        // sound is asked for under the new setting.
        soundButton.OnClick.AddListener(() => AudioManager.instance?.ChangeSoundStatus());
        soundButton.OnClick.AddListener(Click);
        // Handed to GameDefine so that code outside this builder can reach the button; a second
        // call of this method would replace it.
        define.bSound = soundButton;

        var theme = Node(content, "Theme", RectTransform.At(new Vector2(0.5f, 0), new Vector2(150, 150), new Vector2(130, 40)));
        // No ColorUI here, unlike the sound button, so the palette picture keeps its own colours.
        var themeImage = theme.AddComponent<Image>();
        themeImage.Sprite = Icon(PuzzlePictures.IconPalette);
        var themeButton = theme.AddComponent<Button>();
        themeButton.TargetGraphic = themeImage;
        themeButton.OnClick.AddListener(colors.ChangeColor);
        themeButton.OnClick.AddListener(Click);
    }

    // ================================================================ building blocks

    /// <summary>A window: a full-screen object with a content part that fades in as its entry animation.</summary>
    private static ScreenObject Window(ScreenObject canvas, string name, out ScreenObject content)
    {
        // The root carries the window's component and its pop-ups, while content carries the bars
        // and buttons. Callers add to one or the other depending on whether the part should fade
        // in.
        var window = Node(canvas, name, RectTransform.Stretched());
        content = Node(window, "Content", RectTransform.Stretched());
        var group = content.AddComponent<CanvasGroup>();
        // The tween reads and writes the group's alpha, from 0 to 1 in 0.25 s. With applyNow off,
        // alpha is not set to 0 during building but only when the tween begins.
        content.AddComponent(new TweenAnimation
        {
            Create = a => a.Tweens().To(() => group.Alpha, v => group.Alpha = v, 1f, 0.25f).SetTarget(group).From(0f, applyNow: false).SetEase(Ease.OutQuad),
        });
        // Inactive from the start, so the callers fill the window while it is off.
        window.SetActive(false);
        return window;
    }

    private static ScreenObject TopBar(ScreenObject parent, string title)
    {
        // Anchored to the top edge over the full width: the 0 in the size means no width beyond
        // the parent's, and the pivot at the top makes the bar hang down by TopBarHeight.
        var bar = Node(parent, "TopBar", new RectTransform(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, TopBarHeight)));
        // Hits are turned back on so that a tap on an empty part of the bar does not reach what
        // lies beneath.
        Fill(bar, GameElementColorType.TOP_BAR).RaycastTarget = true;
        // The pack, level and play builders look this label up by the name "Title"; renaming it
        // means changing them as well.
        Text(bar, "Title", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(700, 120)), title, 68, GameElementColorType.TITLE_TEXT, TextAnchor.MiddleCenter, Typeface.SansBold);
        return bar;
    }

    /// <summary>
    /// Creation order matters: a new child lies over its earlier siblings.
    /// </summary>
    private static ScreenObject Node(ScreenObject parent, string name, RectTransform rect) => parent.CreateChild(name, rect);

    /// <summary>An image filled with a theme colour, rounded when asked; it lets the pointer through.</summary>
    private static Image Fill(ScreenObject obj, GameElementColorType role, float cornerRadius = 0)
    {
        var image = obj.AddComponent<Image>();
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = false;
        // ColorUI is told just the role, with no reference to the image, so it has to sit on the
        // same object and goes on after the image.
        obj.AddComponent(new ColorUI { type = role });
        return image;
    }

    /// <summary>A darkening layer that also keeps taps from reaching what lies under it.</summary>
    private static void Dim(ScreenObject obj, float alpha)
    {
        var image = obj.AddComponent<Image>();
        // Black with the given alpha and no theme role, so it stays the same in each colour mode.
        image.Color = new Color(0, 0, 0, alpha);
        image.RaycastTarget = true;
    }

    /// <summary>
    /// A centred pop-up card in the theme's background colour. It goes on after Dim, so it lies
    /// over the darkening layer, and the buttons placed in it lie over the card.
    /// </summary>
    private static ScreenObject Card(ScreenObject parent, float width, float height)
    {
        var card = Node(parent, "Card", RectTransform.At(new Vector2(0.5f), new Vector2(width, height)));
        var image = Fill(card, GameElementColorType.BACKGROUND, 56);
        // The card takes taps on its empty parts itself, instead of letting them through.
        image.RaycastTarget = true;
        return card;
    }

    /// <summary>
    /// Makes one label on its own child object. Pass an empty text when a component fills it in
    /// later, and a null role when the caller sets the colour or adds a ReadableText.
    /// </summary>
    private static Label Text(ScreenObject parent, string name, RectTransform rect, string text, float size, GameElementColorType? role, TextAnchor alignment, Typeface font = Typeface.Sans)
    {
        var obj = Node(parent, name, rect);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Font = font;
        // Labels often lie on buttons; with hits off, a press on the letters reaches the button
        // beneath.
        label.RaycastTarget = false;
        if (role is { } r) obj.AddComponent(new ColorUI { type = r });
        return label;
    }

    /// <summary>
    /// A button whose picture is at once its face and its press area, tinted by the role. The click
    /// sound is the first listener, so callers add just their action.
    /// </summary>
    private static Button IconButton(ScreenObject parent, string name, Texture icon, RectTransform rect, GameElementColorType role)
    {
        var obj = Node(parent, name, rect);
        var image = obj.AddComponent<Image>();
        image.Sprite = Icon(icon);
        image.PreserveAspect = true;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        obj.AddComponent(new ColorUI { type = role });
        button.OnClick.AddListener(Click);
        return button;
    }

    /// <summary>A round coloured button with an icon, on the bottom of the canvas.</summary>
    private static Button RoundButton(ScreenObject parent, string name, Texture icon, Vector2 position, GameElementColorType role, bool tintIcon = true)
    {
        var obj = Node(parent, name, RectTransform.At(new Vector2(0.5f, 0), new Vector2(170, 170), position));
        var bg = obj.AddComponent<Image>();
        // Half of the side of 170, which turns the square into a circle; change both together.
        bg.CornerRadius = 85;
        obj.AddComponent(new ColorUI { type = role });
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(Click);
        var iconObj = Node(obj, "Icon", RectTransform.At(new Vector2(0.5f), new Vector2(104, 104)));
        var iconImage = iconObj.AddComponent<Image>();
        iconImage.Sprite = Icon(icon);
        iconImage.PreserveAspect = true;
        // The icon lies over the middle of the button and would otherwise take the press.
        iconImage.RaycastTarget = false;
        // Without tinting, the image's colour is left at its default.
        if (tintIcon) iconImage.Color = Color.White;
        return button;
    }

    /// <summary>
    /// A rounded button with a bold caption; the click sound is already attached. The default size
    /// of 54 suits short captions, and a longer one can pass less, as "Ver tabuleiro" does with 42.
    /// </summary>
    private static Button TextButton(ScreenObject parent, string name, string text, RectTransform rect, GameElementColorType role, float fontSize = 54)
    {
        var obj = Node(parent, name, rect);
        var bg = obj.AddComponent<Image>();
        bg.CornerRadius = 40;
        obj.AddComponent(new ColorUI { type = role });
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(Click);
        var label = Text(obj, "Text", RectTransform.Stretched(), text, fontSize, null, TextAnchor.MiddleCenter, Typeface.SansBold);
        // Gets the same role as the button's face, so the caption's colour is worked out against
        // the background it really has.
        label.ScreenObject.AddComponent(new ReadableText { label = label, background = role });
        return button;
    }

    /// <summary>
    /// Looks the manager up at each press and stays silent when there is none, so buttons also work
    /// without audio.
    /// </summary>
    private static void Click() => AudioManager.instance?.PlayClick();

    /// <summary>
    /// Anchored to the bottom edge over the full width, with the pivot at the bottom, so a greater
    /// height makes the bar grow upwards.
    /// </summary>
    private static RectTransform BottomBar(float height) =>
        new(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, height));
}
