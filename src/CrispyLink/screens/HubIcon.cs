/*
 * Draws the hub's line icons at run time, so they scale to the rectangle they are given without
 * image assets. The Graphic base calls OnDraw, which measures the rectangle, sets up a coordinate
 * frame centred on it, and then runs the case for Kind. Small local functions (P, Line, Box, Tri)
 * turn fractions of the icon's size into renderer calls, and Star handles the one shape that needs
 * its own geometry. Shapes are painted in call order, so a detail must come after the body it sits
 * on.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Screens;

/// <summary>The icons of the hub, drawn from shapes by our own code.</summary>
public enum HubIconKind
{
    /// <summary>
    /// Menu is the zero value, so a HubIcon whose Kind is not set draws the menu bars. A new member
    /// also needs a case in HubIcon.OnDraw; without one nothing is drawn and no error is raised.
    /// </summary>
    Menu, Coin, Play, Gift, Trophy, Report, Wallet, Payments, User, Logout, Trash, Back, Close,
    Games, Puzzle, Mail, Globe, Star, Home, Info, Lock, Door, Grid, Camera, Download,
    /// <summary>The status line's connections: an antenna sending waves (Wi-Fi), signal bars (mobile data).</summary>
    Antenna, SignalBars,
}

/// <summary>
/// One icon in its rectangle, drawn with the renderer's shapes in the graphic's colour (a second
/// colour for details). Icons are square: the shorter side of the rectangle is the icon's size.
/// </summary>
public sealed class HubIcon : Graphic
{
    public HubIconKind Kind;
    /// <summary>Colour of the details cut into the shape (a coin's mark, a play triangle).</summary>
    public Color Detail = Palette.Ink;

    /// <summary>
    /// An icon often lies over a button's face, so it opts out as a pointer target and leaves the
    /// hit to what is behind it.
    /// </summary>
    public HubIcon() => RaycastTarget = false;

    protected override void OnDraw(in UiDrawContext context, Color color)
    {
        var r = context.Renderer;
        // The returned flag has to reach EndDraw at the bottom, so a case must leave the switch
        // with break and not return from the method.
        bool pushed = BeginDraw(r, true, out var rect, out _);
        float s = MathF.Min(rect.Width, rect.Height);
        var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // The detail colour takes on the icon's alpha, so both fade together: at half alpha an
        // opaque detail is drawn at 0.5.
        var detail = Detail.WithAlpha(Detail.A * color.A);
        float w = s * 0.09f; // stroke width
        // Maps icon units to the screen: (0, 0) is the centre, x grows right, y grows down, and
        // the edges lie at -0.5 and 0.5. In a 60 by 40 rectangle at the origin s is 40 and the
        // centre (30, 20), so P(0.5, -0.5) gives (50, 0).
        Vector2 P(float x, float y) => new(c.X + x * s, c.Y + y * s);
        // Straight strokes are rounded boxes and slanted ones quads: the renderer batches runs of
        // quads (boxes, discs, text) together, so each icon keeps its few triangles at the end.
        void Line(float x1, float y1, float x2, float y2, Color col)
        {
            // A stroke of zero length also lands here and becomes a dot, which keeps Normalize
            // below from dividing by zero.
            if (MathF.Abs(y1 - y2) < 1e-4f || MathF.Abs(x1 - x2) < 1e-4f)
            {
                var a = P(MathF.Min(x1, x2), MathF.Min(y1, y2));
                var b = P(MathF.Max(x1, x2), MathF.Max(y1, y2));
                // The box grows by half a stroke on every side, so the round caps reach past the
                // end points. At s = 100 a menu bar from -0.32 to 0.32 is 64 + 9 = 73 wide and 9
                // high.
                r.FillRoundedRect(new RectF(a.X - w / 2, a.Y - w / 2, b.X - a.X + w, b.Y - a.Y + w), w / 2, col);
                return;
            }
            var from = P(x1, y1);
            var to = P(x2, y2);
            var d = Vector2.Normalize(to - from);
            var n = new Vector2(-d.Y, d.X) * (w / 2);
            // Both ends move out by half a stroke, as the caps of straight strokes do, so strokes
            // that share an end point overlap at the joint instead of leaving a notch.
            from -= d * (w / 2);
            to += d * (w / 2);
            Span<Vector2> quad = stackalloc Vector2[4] { from + n, to + n, to - n, from - n };
            r.FillPolygon(quad, col);
        }
        // Unlike Line, x and y are the top-left corner here, and the corner radius is a fraction
        // of the icon's size too.
        void Box(float x, float y, float bw, float bh, float rad, Color col) => r.FillRoundedRect(new RectF(c.X + x * s, c.Y + y * s, bw * s, bh * s), rad * s, col);
        void Tri(float x1, float y1, float x2, float y2, float x3, float y3, Color col)
        {
            Span<Vector2> pts = stackalloc Vector2[3] { P(x1, y1), P(x2, y2), P(x3, y3) };
            r.FillPolygon(pts, col);
        }

        switch (Kind)
        {
            case HubIconKind.Menu:
                Line(-0.32f, -0.24f, 0.32f, -0.24f, color); Line(-0.32f, 0, 0.32f, 0, color); Line(-0.32f, 0.24f, 0.32f, 0.24f, color);
                break;
            case HubIconKind.Coin:
                // The coin's shades are mixed from color and Palette.Orange and do not use Detail.
                // This darker disc sits 0.03 lower than the face drawn next, so only a thin rim
                // shows at the bottom; its lowest point, 0.03 + 0.46 = 0.49, stays inside the
                // square. WithAlpha keeps the mix at the icon's own alpha.
                r.FillCircle(P(0, 0.03f), s * 0.46f, Color.Lerp(color, Palette.Orange, 0.6f).WithAlpha(color.A));
                r.FillCircle(c, s * 0.46f, color);
                r.FillCircle(c, s * 0.34f, Color.Lerp(color, Palette.Orange, 0.4f).WithAlpha(color.A));
                r.FillCircle(P(-0.22f, -0.24f), s * 0.05f, Color.White.WithAlpha(0.55f * color.A));
                Star(r, c, s * 0.22f, s * 0.09f, color);
                break;
            case HubIconKind.Play:
                r.FillCircle(c, s * 0.46f, color);
                Tri(-0.12f, -0.2f, -0.12f, 0.2f, 0.22f, 0f, detail);
                break;
            case HubIconKind.Gift:
                Box(-0.4f, -0.12f, 0.8f, 0.2f, 0.04f, color);
                Box(-0.33f, 0.1f, 0.66f, 0.32f, 0.04f, color);
                Box(-0.06f, -0.12f, 0.12f, 0.54f, 0f, detail);
                r.FillCircle(P(-0.13f, -0.22f), s * 0.1f, color); r.FillCircle(P(0.13f, -0.22f), s * 0.1f, color);
                break;
            case HubIconKind.Trophy:
                Box(-0.26f, -0.4f, 0.52f, 0.36f, 0.12f, color);
                // The disc's radius equals half the width of the box above, so the two merge into
                // a cup with a round bottom at 0.14, overlapping the stem that starts at 0.1.
                r.FillCircle(P(0, -0.12f), s * 0.26f, color);
                Box(-0.06f, 0.1f, 0.12f, 0.16f, 0f, color);
                Box(-0.22f, 0.26f, 0.44f, 0.14f, 0.04f, color);
                Line(-0.3f, -0.3f, -0.4f, -0.14f, color); Line(0.3f, -0.3f, 0.4f, -0.14f, color);
                break;
            case HubIconKind.Report:
                Box(-0.32f, -0.42f, 0.64f, 0.84f, 0.08f, color);
                Line(-0.18f, -0.2f, 0.18f, -0.2f, detail); Line(-0.18f, 0f, 0.18f, 0f, detail); Line(-0.18f, 0.2f, 0.06f, 0.2f, detail);
                break;
            case HubIconKind.Wallet:
                Box(-0.42f, -0.28f, 0.84f, 0.6f, 0.1f, color);
                Box(0.06f, -0.08f, 0.36f, 0.22f, 0.06f, detail);
                r.FillCircle(P(0.18f, 0.03f), s * 0.05f, color);
                break;
            case HubIconKind.Payments:
                Box(-0.42f, -0.28f, 0.84f, 0.56f, 0.08f, color);
                Box(-0.42f, -0.16f, 0.84f, 0.1f, 0f, detail);
                Box(-0.3f, 0.08f, 0.24f, 0.08f, 0.03f, detail);
                break;
            case HubIconKind.User:
                r.FillCircle(P(0, -0.16f), s * 0.2f, color);
                Box(-0.34f, 0.1f, 0.68f, 0.32f, 0.16f, color);
                break;
            case HubIconKind.Logout:
            case HubIconKind.Door:
                // The frame ends at x = 0.06 and the arrow starts at 0.02, so the arrow seems to
                // come out of the doorway.
                Box(-0.36f, -0.4f, 0.42f, 0.8f, 0.06f, color);
                Box(-0.28f, -0.32f, 0.26f, 0.64f, 0.03f, detail);
                Line(0.02f, 0, 0.38f, 0, color); Line(0.24f, -0.14f, 0.38f, 0, color); Line(0.24f, 0.14f, 0.38f, 0, color);
                break;
            case HubIconKind.Trash:
                Box(-0.36f, -0.32f, 0.72f, 0.1f, 0.03f, color);
                Box(-0.12f, -0.42f, 0.24f, 0.12f, 0.03f, color);
                Box(-0.28f, -0.18f, 0.56f, 0.6f, 0.06f, color);
                Line(-0.1f, -0.06f, -0.1f, 0.28f, detail); Line(0.1f, -0.06f, 0.1f, 0.28f, detail);
                break;
            case HubIconKind.Back:
                Line(0.16f, -0.3f, -0.14f, 0f, color); Line(-0.14f, 0f, 0.16f, 0.3f, color);
                break;
            case HubIconKind.Close:
                Line(-0.24f, -0.24f, 0.24f, 0.24f, color); Line(-0.24f, 0.24f, 0.24f, -0.24f, color);
                break;
            case HubIconKind.Games:
                Box(-0.44f, -0.22f, 0.88f, 0.48f, 0.22f, color);
                r.FillCircle(P(0.16f, -0.02f), s * 0.05f, detail); r.FillCircle(P(0.27f, 0.08f), s * 0.05f, detail);
                Line(-0.26f, 0.02f, -0.08f, 0.02f, detail); Line(-0.17f, -0.07f, -0.17f, 0.11f, detail);
                break;
            case HubIconKind.Puzzle:
            case HubIconKind.Grid:
                Box(-0.4f, -0.4f, 0.36f, 0.36f, 0.06f, color); Box(0.04f, -0.4f, 0.36f, 0.36f, 0.06f, color);
                // Puzzle and Grid share the same four tiles; only the last one's colour tells them
                // apart.
                Box(-0.4f, 0.04f, 0.36f, 0.36f, 0.06f, color); Box(0.04f, 0.04f, 0.36f, 0.36f, 0.06f, Kind == HubIconKind.Puzzle ? Palette.Mint : color);
                break;
            case HubIconKind.Mail:
                Box(-0.42f, -0.28f, 0.84f, 0.56f, 0.06f, color);
                Line(-0.32f, -0.16f, 0f, 0.06f, detail); Line(0f, 0.06f, 0.32f, -0.16f, detail);
                break;
            case HubIconKind.Globe:
                r.FillCircle(c, s * 0.42f, color);
                // The smaller disc leaves a ring 0.1 wide, and the two bars after it span exactly
                // its diameter, from -0.32 to 0.32, to meet that ring.
                r.FillCircle(c, s * 0.32f, detail);
                Box(-0.1f, -0.32f, 0.2f, 0.64f, 0.1f, color);
                Box(-0.32f, -0.04f, 0.64f, 0.08f, 0f, color);
                break;
            case HubIconKind.Star:
                Star(r, c, s * 0.46f, s * 0.2f, color);
                break;
            case HubIconKind.Home:
                Box(-0.3f, -0.06f, 0.6f, 0.46f, 0.04f, color);
                Box(-0.08f, 0.14f, 0.16f, 0.26f, 0.02f, detail);
                Tri(-0.44f, -0.02f, 0f, -0.42f, 0.44f, -0.02f, color);
                break;
            case HubIconKind.Info:
                r.FillCircle(c, s * 0.44f, color);
                r.FillCircle(P(0, -0.2f), s * 0.06f, detail);
                Box(-0.05f, -0.08f, 0.1f, 0.32f, 0.03f, detail);
                break;
            case HubIconKind.Camera:
                Box(-0.42f, -0.24f, 0.84f, 0.62f, 0.1f, color);
                Box(-0.18f, -0.36f, 0.36f, 0.16f, 0.05f, color);
                r.FillCircle(P(0, 0.07f), s * 0.2f, detail);
                r.FillCircle(P(0, 0.07f), s * 0.12f, color);
                break;
            case HubIconKind.Antenna:
                // The mast's tip at y = -0.12 is also the middle height of the waves: -0.28 and
                // 0.04 average to it, as do -0.38 and 0.14. Move them together.
                r.FillCircle(P(0, -0.12f), s * 0.08f, color);
                Line(0f, -0.04f, 0f, 0.4f, color);
                Line(0f, 0.12f, -0.16f, 0.4f, color); Line(0f, 0.12f, 0.16f, 0.4f, color);
                // Two waves each side, each a bent stroke of two segments.
                Line(-0.2f, -0.28f, -0.26f, -0.12f, color); Line(-0.26f, -0.12f, -0.2f, 0.04f, color);
                Line(0.2f, -0.28f, 0.26f, -0.12f, color); Line(0.26f, -0.12f, 0.2f, 0.04f, color);
                Line(-0.34f, -0.38f, -0.43f, -0.12f, color); Line(-0.43f, -0.12f, -0.34f, 0.14f, color);
                Line(0.34f, -0.38f, 0.43f, -0.12f, color); Line(0.43f, -0.12f, 0.34f, 0.14f, color);
                break;
            case HubIconKind.SignalBars:
                // Each bar's top and height add up to 0.4, which keeps them on one baseline, and
                // each starts 0.21 right of the last. A change of height needs the opposite change
                // of top.
                Box(-0.4f, 0.16f, 0.14f, 0.24f, 0.03f, color);
                Box(-0.19f, 0.0f, 0.14f, 0.4f, 0.03f, color);
                Box(0.02f, -0.18f, 0.14f, 0.58f, 0.03f, color);
                Box(0.23f, -0.38f, 0.14f, 0.78f, 0.03f, color);
                break;
            case HubIconKind.Download:
                Line(0f, -0.4f, 0f, 0.1f, color);
                // The shaft's round end reaches 0.145 and is hidden inside this head, whose tip is
                // at 0.22.
                Tri(-0.24f, -0.04f, 0.24f, -0.04f, 0f, 0.22f, color);
                Box(-0.38f, 0.3f, 0.76f, 0.1f, 0.04f, color);
                break;
            case HubIconKind.Lock:
                Box(-0.3f, -0.06f, 0.6f, 0.46f, 0.08f, color);
                Line(-0.18f, -0.06f, -0.18f, -0.2f, color); Line(0.18f, -0.06f, 0.18f, -0.2f, color);
                Line(-0.18f, -0.2f, 0f, -0.36f, color); Line(0f, -0.36f, 0.18f, -0.2f, color);
                break;
        }
        EndDraw(r, pushed);
    }

    /// <summary>A five-pointed star: five quadrilaterals from the centre, since the star is not convex.</summary>
    private static void Star(IRenderer r, Vector2 c, float outer, float inner, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Points are 36 degrees apart, starting at -90, which is straight up because y grows
            // down. Even indexes are tips, odd ones the notches between them.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(c.X + MathF.Cos(a) * rad, c.Y + MathF.Sin(a) * rad);
        }
        // Allocated once outside the loop, since stackalloc memory is only released when the
        // method returns.
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < 10; i += 2)
        {
            // Each pass fills one arm: centre, notch before, tip, notch after. For i = 0 that is
            // points 9, 0 and 1; adding 9 modulo 10 steps back one without going negative, and i +
            // 1 is at most 9.
            quad[0] = c; quad[1] = points[(i + 9) % 10]; quad[2] = points[i]; quad[3] = points[i + 1];
            r.FillPolygon(quad, color);
        }
    }
}
