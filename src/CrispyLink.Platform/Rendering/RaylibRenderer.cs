using System.Numerics;
using Raylib_cs;

namespace CrispyLink.Platform.Rendering;

/// <summary>Draws on the raylib window inside the canvas transform set by the window host.</summary>
public sealed class RaylibRenderer : IRenderer
{
    private readonly Stack<RectF> _clips = new();
    private readonly List<Texture> _uploaded = new();
    private Matrix3x2 _canvasToWindow = Matrix3x2.Identity;

    public RaylibRenderer(Vector2 canvasSize) => CanvasSize = canvasSize;

    public Vector2 CanvasSize { get; }

    /// <summary>Set by the window host each frame: canvas units to window pixels, for scissor rectangles.</summary>
    internal Matrix3x2 CanvasToWindow { get => _canvasToWindow; set => _canvasToWindow = value; }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    public void FillRect(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ToRaylib(color));

    public void DrawText(string text, float x, float y, float fontSize, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(x, y), fontSize, fontSize / 10f, ToRaylib(color));

    public Vector2 MeasureText(string text, float fontSize) =>
        Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, fontSize / 10f);

    public void DrawLine(Vector2 from, Vector2 to, float width, Color fromColor, Color toColor)
    {
        if (fromColor == toColor)
        {
            Raylib.DrawLineEx(from, to, width, ToRaylib(fromColor));
            return;
        }
        // A gradient line is a quad whose two ends carry their own colours.
        var dir = to - from;
        float len = dir.Length();
        if (len <= 0) return;
        var n = new Vector2(-dir.Y, dir.X) / len * (width / 2f);
        var a = ToRaylib(fromColor);
        var b = ToRaylib(toColor);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(a.R, a.G, a.B, a.A); Rlgl.Vertex2f(from.X + n.X, from.Y + n.Y);
        Rlgl.Color4ub(a.R, a.G, a.B, a.A); Rlgl.Vertex2f(from.X - n.X, from.Y - n.Y);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex2f(to.X - n.X, to.Y - n.Y);
        Rlgl.Color4ub(a.R, a.G, a.B, a.A); Rlgl.Vertex2f(from.X + n.X, from.Y + n.Y);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex2f(to.X - n.X, to.Y - n.Y);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex2f(to.X + n.X, to.Y + n.Y);
        Rlgl.End();
    }

    public void FillCircle(Vector2 center, float radius, Color color) => Raylib.DrawCircleV(center, radius, ToRaylib(color));

    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotationDegrees, Color tint)
    {
        if (texture.IsDisposed) return;
        var gpu = Upload(texture);
        Raylib.DrawTexturePro(gpu,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            origin, rotationDegrees, ToRaylib(tint));
    }

    public void PushTransform(Matrix3x2 m)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        // raylib multiplies column-major matrices; this is the 2D affine map as a 4x4 for it.
        var m4 = new Matrix4x4(
            m.M11, m.M21, 0, m.M31,
            m.M12, m.M22, 0, m.M32,
            0, 0, 1, 0,
            0, 0, 0, 1);
        Rlgl.MultMatrixf(m4);
    }

    public void PopTransform()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    public void PushClip(RectF rect)
    {
        var clip = _clips.Count > 0 ? RectF.Intersect(_clips.Peek(), rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private void ApplyClip(RectF clip)
    {
        var tl = Vector2.Transform(clip.Position, _canvasToWindow);
        var br = Vector2.Transform(new Vector2(clip.Right, clip.Bottom), _canvasToWindow);
        Raylib.BeginScissorMode((int)MathF.Floor(tl.X), (int)MathF.Floor(tl.Y), (int)MathF.Ceiling(br.X - tl.X), (int)MathF.Ceiling(br.Y - tl.Y));
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        if (texture.GpuHandle is Texture2D existing && texture.GpuVersion == texture.Version) return existing;
        fixed (byte* px = texture.Pixels)
        {
            if (texture.GpuHandle is Texture2D stale)
            {
                Raylib.UpdateTexture(stale, px);
                texture.GpuVersion = texture.Version;
                return stale;
            }
            var image = new Image
            {
                Data = px,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            texture.GpuHandle = gpu;
            texture.GpuVersion = texture.Version;
            texture.Release = t =>
            {
                if (t.GpuHandle is Texture2D g && Raylib.IsWindowReady()) Raylib.UnloadTexture(g);
                _uploaded.Remove(t);
            };
            _uploaded.Add(texture);
            return gpu;
        }
    }

    /// <summary>Releases every uploaded texture; the window host calls it before the window closes.</summary>
    internal void ReleaseAll()
    {
        foreach (var t in _uploaded.ToArray())
        {
            if (t.GpuHandle is Texture2D g) Raylib.UnloadTexture(g);
            t.GpuHandle = null;
            t.GpuVersion = -1;
            t.Release = null;
        }
        _uploaded.Clear();
    }
}
