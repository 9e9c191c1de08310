/*
 * Builds textures from distance functions, where a shape returns a negative number inside and a
 * positive one outside, so Union, Intersect and Subtract combine shapes by arithmetic. Each
 * private Lazy field holds a recipe, and the first read of the matching property runs it through
 * Make, or through Icon for single-shape white pictures. Inside a recipe the fills run in order,
 * later ones covering earlier ones. Prepare reads the properties up front to trigger that work
 * early. Coordinates are absolute pixels of the texture size, so changing a size means rescaling
 * the numbers in its recipe.
 */
using System.Numerics;
using CrispyLink.Platform.Rendering;
using static CrispyLink.Puzzle.Painter;

namespace CrispyLink.Puzzle;

/// <summary>
/// Every picture of the puzzle screen, drawn by code the first time it is asked for and shared by
/// the whole process (textures are plain pixel buffers; each window host uploads its own copy).
/// White pictures are tinted by whoever draws them (cells, blocks, icons); the finger, stars,
/// bulb and logos carry their own colours.
/// </summary>
public static class PuzzlePictures
{
    private static readonly Color Ink = Color.White;

    /// <summary>
    /// Half extents of 62 around the centre 64 cover 2 to 126, which leaves a clear border of 2
    /// pixels on each side.
    /// </summary>
    private static readonly Lazy<Texture> s_square = new(() => Make(128, "puzzle-square", p =>
        p.Fill(q => RoundRect(q, new(64, 64), new(62, 62), 26), Ink)));

    private static readonly Lazy<Texture> s_panel = new(() => Make(256, "puzzle-panel", p =>
        p.Fill(q => RoundRect(q, new(128, 128), new(126, 126), 36), Ink)));

    private static readonly Lazy<Texture> s_circle = new(() => Make(128, "puzzle-circle", p =>
        p.Fill(q => Circle(q, new(64, 64), 62), Ink)));

    /// <summary>
    /// Reaches one pixel further on each side than the square (63 against 62) and has tighter
    /// corners, so at the same drawn size it covers the cell completely.
    /// </summary>
    private static readonly Lazy<Texture> s_wall = new(() => Make(128, "puzzle-wall", p =>
    {
        // A hole in the board: opaque, so tinted with the background colour it hides the cell,
        // with a faint hatch a shade darker than the background.
        p.Fill(q => RoundRect(q, new(64, 64), new(63, 63), 24), Ink);
        // Each line runs along x + y = 128 + o, so the seven sums go from 38 to 218 in steps of
        // 30. The clipping square spans 14 to 114, sums 28 to 228, so an eighth line at either end
        // would fall outside it.
        for (int k = -3; k <= 3; k++)
        {
            float o = k * 30f;
            p.Fill(q => Intersect(Capsule(q, new(o, 128), new(o + 128, 0), 3.5f), RoundRect(q, new(64, 64), new(50, 50), 18)), new Color(0.9f, 0.9f, 0.9f));
        }
    }));

    private static readonly Lazy<Texture> s_finger = new(() => Make(256, "puzzle-finger", p =>
    {
        var outline = new Color(0.16f, 0.18f, 0.24f);
        var skin = new Color(1f, 0.93f, 0.86f);
        // Distance to the whole hand with every part widened by grow pixels. One function serves
        // both outline and skin, so the two keep the same form when a part is moved.
        float Hand(Vector2 q, float grow)
        {
            float finger = Capsule(q, new(96, 36), new(96, 150), 24 + grow);
            float palm = RoundRect(q, new(128, 186), new(62 + grow, 56 + grow), 40 + grow);
            float knuckles = Union(Capsule(q, new(138, 118), new(138, 160), 20 + grow), Capsule(q, new(174, 128), new(174, 166), 19 + grow));
            float thumb = Capsule(q, new(58, 210), new(78, 160), 20 + grow);
            return Union(Union(finger, palm), Union(knuckles, thumb));
        }
        // The larger hand must come first: the skin then covers all but a 6-pixel rim, which
        // remains as the outline.
        p.Fill(q => Hand(q, 6), outline);
        p.Fill(q => Hand(q, 0), skin);
        p.Fill(q => RoundRect(q, new(96, 30), new(12, 8), 6), new Color(1, 1, 1, 0.9f));
    }));

    private static readonly Lazy<Texture> s_star = new(() => Make(128, "puzzle-star", p =>
    {
        // The points are computed once, outside the shapes, because a fill calls its shape for
        // position after position.
        var star = StarPoints(new(64, 68), 60, 25);
        var inner = StarPoints(new(64, 68), 44, 18);
        p.Fill(q => Polygon(q, star), new Color(0.93f, 0.62f, 0.05f));
        p.Fill(q => Polygon(q, inner), new Color(1f, 0.83f, 0.2f));
    }));

    private static readonly Lazy<Texture> s_bulb = new(() => Make(128, "puzzle-bulb", p =>
    {
        p.Fill(q => Circle(q, new(64, 52), 38), new Color(1f, 0.84f, 0.23f));
        p.Fill(q => RoundRect(q, new(64, 90), new(18, 14), 4), new Color(1f, 0.84f, 0.23f));
        p.Fill(q => RoundRect(q, new(64, 106), new(18, 4), 3), new Color(0.55f, 0.58f, 0.65f));
        p.Fill(q => RoundRect(q, new(64, 116), new(13, 4), 3), new Color(0.55f, 0.58f, 0.65f));
        // Two half-planes limit the shine to the quarter where x is below 64 and y below 52: (40,
        // 40) gives max(-24, -12) = -12, inside, while (80, 40) gives 16, outside.
        p.Fill(q => Intersect(Ring(q, new(64, 52), 24, 7), Intersect(q.X - 64, q.Y - 52)), new Color(1, 1, 1, 0.75f));
    }));

    private static readonly Lazy<Texture> s_back = new(() => Icon("puzzle-icon-back", q =>
        Union(Capsule(q, new(40, 64), new(98, 64), 9),
            Union(Capsule(q, new(40, 64), new(70, 34), 9), Capsule(q, new(40, 64), new(70, 94), 9)))));

    /// <summary>
    /// The back arrow mirrored, each x replaced by 128 - x (40 becomes 88, 98 becomes 30). Change
    /// both together to keep them a pair.
    /// </summary>
    private static readonly Lazy<Texture> s_next = new(() => Icon("puzzle-icon-next", q =>
        Union(Capsule(q, new(30, 64), new(88, 64), 9),
            Union(Capsule(q, new(88, 64), new(58, 34), 9), Capsule(q, new(88, 64), new(58, 94), 9)))));

    private static readonly Lazy<Texture> s_replay = new(() => Icon("puzzle-icon-replay", q =>
    {
        // The subtracted term is negative only where x > 64 and y < 66, which opens one quarter of
        // the ring. The arrow head sits on the cut end near (64, 32) and points into the gap.
        float ring = Subtract(Ring(q, new(64, 66), 34, 14), MathF.Max(64 - q.X, q.Y - 66));
        float head = Polygon(q, new Vector2[] { new(58, 10), new(88, 32), new(58, 54) });
        return Union(ring, head);
    }));

    private static readonly Lazy<Texture> s_menu = new(() => Icon("puzzle-icon-menu", q =>
    {
        // The largest float is the neutral start for Union: the first square always replaces it.
        float d = float.MaxValue;
        for (int r = 0; r < 3; r++)
        for (int c = 0; c < 3; c++)
            d = Union(d, RoundRect(q, new(32 + c * 32, 32 + r * 32), new(11, 11), 4));
        return d;
    }));

    private static readonly Lazy<Texture> s_eye = new(() => Icon("puzzle-icon-eye", q =>
    {
        // Two circles of radius 72, centred 48 above and below the middle, overlap in a lens 24
        // pixels high each way. The cut of radius 26 therefore splits it into two corners, and the
        // pupil of 15 stands free between them.
        float lens = Intersect(Circle(q, new(64, 112), 72), Circle(q, new(64, 16), 72));
        return Union(Subtract(lens, Circle(q, new(64, 64), 26)), Circle(q, new(64, 64), 15));
    }));

    /// <summary>
    /// Uses Make because Icon allows only one white fill, and the dots need their own colours.
    /// </summary>
    private static readonly Lazy<Texture> s_palette = new(() => Make(128, "puzzle-icon-palette", p =>
    {
        p.Fill(q => Subtract(Circle(q, new(64, 64), 54), Circle(q, new(86, 88), 14)), Ink);
        p.Fill(q => Circle(q, new(44, 44), 10), new Color(0.91f, 0.31f, 0.36f));
        p.Fill(q => Circle(q, new(72, 34), 10), new Color(0.25f, 0.65f, 0.96f));
        p.Fill(q => Circle(q, new(94, 56), 10), new Color(0.3f, 0.76f, 0.54f));
        p.Fill(q => Circle(q, new(38, 76), 10), new Color(0.96f, 0.65f, 0.14f));
    }));

    /// <summary>
    /// The terms 72 - q.X and 76 - q.X are negative to the right of those x values, so only the
    /// ring parts facing away from the speaker remain as sound waves.
    /// </summary>
    private static readonly Lazy<Texture> s_soundOn = new(() => Icon("puzzle-icon-sound-on", q =>
        Union(Speaker(q), Union(Intersect(Ring(q, new(62, 64), 24, 9), 72 - q.X), Intersect(Ring(q, new(62, 64), 44, 9), 76 - q.X)))));

    private static readonly Lazy<Texture> s_soundOff = new(() => Icon("puzzle-icon-sound-off", q =>
        Union(Speaker(q), Union(Capsule(q, new(76, 46), new(112, 82), 7), Capsule(q, new(76, 82), new(112, 46), 7)))));

    private static readonly Lazy<Texture> s_musicOn = new(() => Icon("puzzle-icon-music-on", Note));

    /// <summary>
    /// The wider slash is cut out before the thinner one is added. Without that 6-pixel gap on each
    /// side the slash would merge with the note, as both are white.
    /// </summary>
    private static readonly Lazy<Texture> s_musicOff = new(() => Icon("puzzle-icon-music-off", q =>
        Union(Subtract(Note(q), Capsule(q, new(20, 20), new(108, 108), 12)), Capsule(q, new(24, 24), new(104, 104), 6))));

    private static readonly Lazy<Texture> s_logoDazIviv = new(() => Make(256, "puzzle-logo-daziviv", p =>
    {
        var bg = new Color(0.18f, 0.23f, 0.35f);
        p.Fill(q => RoundRect(q, new(128, 128), new(124, 124), 44), bg);
        var cell = new Color(0.85f, 0.83f, 0.78f);
        for (int r = 0; r < 3; r++)
        for (int c = 0; c < 3; c++)
        {
            var centre = new Vector2(64 + c * 64, 64 + r * 64);
            if (r == 0 && c == 2) continue; // a wall
            p.Fill(q => RoundRect(q, centre, new(26, 26), 9), cell);
        }
        var stroke = new Color(0.3f, 0.76f, 0.54f);
        // The points lie on the cell centres (64, 128, 192), so moving the grid means moving the
        // route too.
        Vector2[] route = { new(64, 64), new(64, 192), new(128, 192), new(128, 128), new(192, 128), new(192, 192) };
        p.Fill(q => Stroke(q, route, 14), stroke);
        p.Fill(q => Circle(q, route[0], 22), stroke);
        p.Fill(q => Circle(q, route[0], 10), Color.White);
    }));

    private static readonly Lazy<Texture> s_logoTrilho = new(() => Make(256, "puzzle-logo-trilho", p =>
    {
        p.Fill(q => RoundRect(q, new(128, 128), new(124, 124), 44), new Color(0.42f, 0.2f, 0.36f));
        var rail = new Color(0.97f, 0.7f, 0.25f);
        Vector2[] route = { new(56, 56), new(200, 56), new(200, 128), new(56, 128), new(56, 200), new(200, 200) };
        // The wide dark stroke goes under the narrow bright one and shows as its border.
        p.Fill(q => Stroke(q, route, 24), new Color(0.3f, 0.13f, 0.25f));
        p.Fill(q => Stroke(q, route, 11), rail);
        p.Fill(q => Circle(q, route[0], 22), rail);
        p.Fill(q => Circle(q, route[0], 10), Color.White);
        p.Fill(q => Polygon(q, new Vector2[] { new(186, 180), new(222, 200), new(186, 220) }), rail);
    }));

    /// <summary>Rounded square (cells, blocks, level buttons), white.</summary>
    public static Texture Square => s_square.Value;
    /// <summary>Rounded panel for bars and pop-ups, white.</summary>
    public static Texture Panel => s_panel.Value;
    /// <summary>
    /// Shares its name with the painter's Circle function. Calls such as Circle(q, ...) still reach
    /// the function because C# ignores a non-invocable property when a name is called; a method
    /// named Circle here would hide it.
    /// </summary>
    public static Texture Circle => s_circle.Value;
    public static Texture Wall => s_wall.Value;
    public static Texture Finger => s_finger.Value;
    public static Texture Star => s_star.Value;
    public static Texture HintBulb => s_bulb.Value;
    public static Texture IconBack => s_back.Value;
    public static Texture IconNext => s_next.Value;
    public static Texture IconReplay => s_replay.Value;
    public static Texture IconMenu => s_menu.Value;
    public static Texture IconEye => s_eye.Value;
    public static Texture IconPalette => s_palette.Value;
    public static Texture SoundOn => s_soundOn.Value;
    public static Texture SoundOff => s_soundOff.Value;
    public static Texture MusicOn => s_musicOn.Value;
    public static Texture MusicOff => s_musicOff.Value;
    public static Texture LogoDazIviv => s_logoDazIviv.Value;
    public static Texture LogoTrilho => s_logoTrilho.Value;

    /// <summary>Draws every picture now (start-up), so the first board does not pay for it.</summary>
    public static void Prepare()
    {
        // Reading a property is what forces its Lazy value. A picture left out of this list still
        // works, but is drawn on first use; calling Prepare again draws nothing new.
        _ = Square; _ = Panel; _ = Circle; _ = Wall; _ = Finger; _ = Star; _ = HintBulb;
        _ = IconBack; _ = IconNext; _ = IconReplay; _ = IconMenu; _ = IconEye; _ = IconPalette;
        _ = SoundOn; _ = SoundOff; _ = MusicOn; _ = MusicOff; _ = LogoDazIviv; _ = LogoTrilho;
    }

    private static Texture Make(int size, string name, Action<Painter> paint)
    {
        var painter = new Painter(size, size);
        paint(painter);
        return painter.ToTexture(name);
    }

    private static Texture Icon(string name, Func<Vector2, float> shape) => Make(128, name, p => p.Fill(shape, Ink));

    /// <summary>
    /// The cone starts at x = 30, inside the box that ends at x = 40, so the two parts join without
    /// a seam.
    /// </summary>
    private static float Speaker(Vector2 q) =>
        Union(RoundRect(q, new(28, 64), new(12, 16), 3), Polygon(q, new Vector2[] { new(30, 50), new(60, 24), new(60, 104), new(30, 78) }));

    /// <summary>
    /// Each stem overlaps the edge of its head (stem 53 to 63, head up to 62), and the beam joins
    /// the stem tops, so the note is one connected shape.
    /// </summary>
    private static float Note(Vector2 q) =>
        Union(Union(Circle(q, new(44, 96), 18), Circle(q, new(94, 84), 18)),
            Union(Capsule(q, new(58, 96), new(58, 30), 5), Union(Capsule(q, new(108, 84), new(108, 20), 5), Capsule(q, new(58, 30), new(108, 20), 8))));
}
