using System.Numerics;
using Raylib_cs;

namespace CrispyLink.Platform.Rendering;

/// <summary>Draws on the raylib window inside the canvas transform set by the window host.</summary>
public sealed class RaylibRenderer : IRenderer
{
    public RaylibRenderer(Vector2 canvasSize) => CanvasSize = canvasSize;

    public Vector2 CanvasSize { get; }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    public void FillRect(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ToRaylib(color));

    public void DrawText(string text, float x, float y, float fontSize, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(x, y), fontSize, fontSize / 10f, ToRaylib(color));

    public Vector2 MeasureText(string text, float fontSize) =>
        Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, fontSize / 10f);
}
