using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.World;

/// <summary>
/// Base of everything an <see cref="OrthographicCamera"/> draws. Cameras draw the live, enabled
/// renderers of the live screen and of the kept objects, by <see cref="SortingLayer"/>, then
/// <see cref="SortingOrder"/> (higher is drawn later, so on top), then hierarchy order (depth
/// first, children after their parent, later siblings after earlier ones).
/// </summary>
public abstract class WorldRenderer : Component
{
    /// <summary>Coarse drawing order: every renderer of a higher layer is drawn above every one of a lower layer.</summary>
    public int SortingLayer;

    /// <summary>Drawing order within the layer; higher on top.</summary>
    public int SortingOrder;

    /// <summary>
    /// Draws the renderer. <paramref name="worldToCanvas"/> maps world units (y up) to canvas
    /// units (y down) for the camera that draws; called in the camera's render pass, after the frame's step.
    /// </summary>
    protected internal abstract void Draw(IRenderer renderer, Matrix3x2 worldToCanvas);

    internal static int CompareSorting(int layerA, int orderA, int layerB, int orderB)
    {
        int c = layerA.CompareTo(layerB);
        return c != 0 ? c : orderA.CompareTo(orderB);
    }

    /// <summary>
    /// Draws <paramref name="source"/> of a texture over the local rectangle from
    /// <paramref name="min"/> to <paramref name="max"/> (local units, y up), placed by
    /// <paramref name="localToCanvas"/>. Rotation and scale become the destination rectangle and
    /// angle of one textured quad; only a skewed transform needs a pushed matrix. Mirrored
    /// transforms are drawn by mirroring the source instead, so the quad is never turned over.
    /// </summary>
    protected static void DrawQuad(IRenderer renderer, Texture texture, RectF source, Vector2 min, Vector2 max, Matrix3x2 localToCanvas, Color tint)
    {
        var ex = new Vector2(localToCanvas.M11, localToCanvas.M12); // local x axis on the canvas
        var ey = new Vector2(localToCanvas.M21, localToCanvas.M22); // local y axis on the canvas
        float cross = ex.X * ey.Y - ex.Y * ey.X;
        if (cross > 0)
        {
            // Mirrored (a negative scale): mirror the local x axis and the picture with it.
            localToCanvas.M11 = -localToCanvas.M11;
            localToCanvas.M12 = -localToCanvas.M12;
            ex = -ex;
            (min.X, max.X) = (-max.X, -min.X);
            source = source with { Width = -source.Width };
        }
        float sx = ex.Length(), sy = ey.Length();
        if (sx <= 0 || sy <= 0) return;
        if (MathF.Abs(Vector2.Dot(ex, ey)) > 1e-4f * sx * sy)
        {
            renderer.PushTransform(Matrix3x2.CreateScale(1, -1) * localToCanvas);
            try { renderer.DrawTexture(texture, source, new RectF(min.X, -max.Y, max.X - min.X, max.Y - min.Y), Vector2.Zero, 0f, tint); }
            finally { renderer.PopTransform(); }
            return;
        }
        var corner = Vector2.Transform(new Vector2(min.X, max.Y), localToCanvas);
        float degrees = MathF.Atan2(ex.Y, ex.X) * (180f / MathF.PI);
        var dest = new RectF(corner.X, corner.Y, (max.X - min.X) * sx, (max.Y - min.Y) * sy);
        renderer.DrawTexture(texture, source, dest, Vector2.Zero, degrees, tint);
    }
}
