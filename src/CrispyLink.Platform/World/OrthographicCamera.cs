using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.World;

/// <summary>
/// Shows the 2D world on the canvas. World units: x to the right, y upwards; the camera looks at
/// its transform's position (and turns with its rotation), and <see cref="OrthographicSize"/> is
/// half the visible height in world units, so the visible width follows from the viewport's
/// proportions. The canvas plays the screen: <see cref="ScreenToWorld"/> and
/// <see cref="WorldToScreen"/> convert between canvas units (origin top-left, y down) and world units.
/// <para>
/// While live, the camera is a render pass of its host, at <see cref="PassOrder"/> 0 unless set (UI
/// canvases draw at 100, above the world). Each frame it fills its viewport with
/// <see cref="BackgroundColor"/> and draws the live world renderers by sorting layer, sorting
/// order and hierarchy order. A renderer that throws is logged once and skipped for that frame.
/// </para>
/// <para>
/// While live it is also a raycaster of the host's event system, at the same order: the event
/// system asks the UI canvases first (higher orders), so UI over the world takes the pointer,
/// and otherwise the topmost <see cref="HitArea"/> under the pointer gets the pointer events.
/// </para>
/// </summary>
public sealed class OrthographicCamera : Component, IRenderPass, IRaycaster
{
    private static readonly Comparison<Ordered<WorldRenderer>> ByDrawOrder = static (a, b) =>
    {
        int c = WorldRenderer.CompareSorting(a.Item.SortingLayer, a.Item.SortingOrder, b.Item.SortingLayer, b.Item.SortingOrder);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    private readonly List<Ordered<WorldRenderer>> _drawList = new();
    private readonly List<Ordered<HitArea>> _hitList = new();
    private readonly HashSet<WorldRenderer> _reported = new();
    private int _order = RenderOrder.World;
    private bool _registered;
    private EventSystem? _events;

    /// <summary>Half the visible height, in world units.</summary>
    public float OrthographicSize = 5f;

    public Color BackgroundColor = Color.Black;

    /// <summary>Fill the viewport with <see cref="BackgroundColor"/> before drawing.</summary>
    public bool ClearBackground = true;

    /// <summary>The part of the canvas the camera draws on, as fractions of the canvas (x, y from the top-left corner).</summary>
    public RectF Viewport = new(0, 0, 1, 1);

    /// <summary>Candidate for <see cref="Main"/>.</summary>
    public bool IsMain = true;

    /// <summary>Size of the canvas the camera draws on: the renderer's, as of the last frame drawn; the reference canvas before that.</summary>
    public Vector2 CanvasSize { get; set; } = new(1080, 1920);

    /// <summary>Render pass order (0 unless set; lower draws first); changing it while live moves the pass.</summary>
    public int PassOrder
    {
        get => _order;
        set
        {
            _order = value;
            if (!_registered) return;
            Engine.RemoveRenderPass(this);
            Engine.AddRenderPass(this);
            _events?.RaycasterOrderChanged(this);
        }
    }

    int IRenderPass.Order => _order;

    int IRaycaster.RaycastOrder => _order;

    /// <summary>The viewport in canvas units.</summary>
    public RectF ViewRect => new(Viewport.X * CanvasSize.X, Viewport.Y * CanvasSize.Y, Viewport.Width * CanvasSize.X, Viewport.Height * CanvasSize.Y);

    /// <summary>Width of the viewport in canvas units (the camera's "pixel width").</summary>
    public float PixelWidth => ViewRect.Width;

    /// <summary>Height of the viewport in canvas units (the camera's "pixel height").</summary>
    public float PixelHeight => ViewRect.Height;

    /// <summary>Width divided by height of the viewport.</summary>
    public float Aspect => PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;

    /// <summary>Canvas units per world unit.</summary>
    public float UnitsToCanvas => OrthographicSize > 0 ? PixelHeight / (2f * OrthographicSize) : 0f;

    /// <summary>Maps world positions to canvas positions.</summary>
    public Matrix3x2 WorldToCanvasMatrix
    {
        get
        {
            var view = ViewRect;
            var position = Transform.Position;
            float ppu = UnitsToCanvas;
            return Matrix3x2.CreateTranslation(-position.X, -position.Y)
                   * Matrix3x2.CreateRotation(-Transform.Rotation * MathF.PI / 180f)
                   * Matrix3x2.CreateScale(ppu, -ppu)
                   * Matrix3x2.CreateTranslation(view.X + view.Width / 2f, view.Y + view.Height / 2f);
        }
    }

    /// <summary>The world point under a canvas point (z = 0).</summary>
    public Vector3 ScreenToWorld(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(WorldToCanvasMatrix, out var toWorld)) return Vector3.Zero;
        var w = Vector2.Transform(canvasPoint, toWorld);
        return new Vector3(w, 0);
    }

    /// <summary>The canvas point where a world point is shown (z ignored).</summary>
    public Vector2 WorldToScreen(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), WorldToCanvasMatrix);

    /// <summary>True when a canvas point lies inside the viewport.</summary>
    public bool ViewContains(Vector2 canvasPoint) => ViewRect.Contains(canvasPoint);

    /// <summary>The first live camera marked <see cref="IsMain"/> (else the first live camera) of the engine, or null.</summary>
    public static OrthographicCamera? Main(Engine engine)
    {
        OrthographicCamera? first = null;
        foreach (var camera in engine.FindObjectsOfType<OrthographicCamera>())
        {
            if (!camera.IsActiveAndEnabled) continue;
            if (camera.IsMain) return camera;
            first ??= camera;
        }
        return first;
    }

    protected override void OnEnable()
    {
        Engine.AddRenderPass(this);
        _registered = true;
        _events = EventSystem.For(Engine);
        _events.AddRaycaster(this);
    }

    protected override void OnDisable()
    {
        Engine.RemoveRenderPass(this);
        _registered = false;
        // Only the system registered with: asking for one here could make a new one during shutdown.
        _events?.RemoveRaycaster(this);
        _events = null;
    }

    /// <summary>Draws the camera's view; the host calls it after the frame's step.</summary>
    public void Render(IRenderer renderer)
    {
        CanvasSize = renderer.CanvasSize;
        if (!IsActiveAndEnabled) return;
        var view = ViewRect;
        renderer.PushClip(view);
        try
        {
            if (ClearBackground) renderer.FillRect(view.X, view.Y, view.Width, view.Height, BackgroundColor);
            if (OrthographicSize <= 0) return;
            var worldToCanvas = WorldToCanvasMatrix;
            WorldScene.Collect(Engine, _drawList);
            _drawList.Sort(ByDrawOrder);
            for (int i = 0; i < _drawList.Count; i++)
            {
                var r = _drawList[i].Item;
                try
                {
                    r.Draw(renderer, worldToCanvas);
                }
                catch (Exception e)
                {
                    if (_reported.Add(r)) Log.Error($"Exception while drawing {r}: {e}");
                }
            }
        }
        finally
        {
            _drawList.Clear();
            renderer.PopClip();
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost live hit area under a canvas point, or null (also outside the viewport).</summary>
    public HitArea? Raycast(Vector2 canvasPoint)
    {
        HitArea? best = null;
        (int Layer, int Order) bestSorting = default;
        int bestIndex = -1;
        if (!ViewContains(canvasPoint) || OrthographicSize <= 0) return null;
        var world = ScreenToWorld(canvasPoint);
        var point = new Vector2(world.X, world.Y);
        WorldScene.Collect(Engine, _hitList);
        foreach (var (area, index) in _hitList)
        {
            if (!area.ContainsWorld(point)) continue;
            var sorting = area.EffectiveSorting;
            int c = best == null ? 1 : WorldRenderer.CompareSorting(sorting.Layer, sorting.Order, bestSorting.Layer, bestSorting.Order);
            if (c > 0 || (c == 0 && index > bestIndex))
            {
                best = area;
                bestSorting = sorting;
                bestIndex = index;
            }
        }
        _hitList.Clear();
        return best;
    }

    bool IRaycaster.Raycast(Vector2 canvasPoint, out RaycastHit hit)
    {
        var area = Raycast(canvasPoint);
        if (area == null)
        {
            hit = default;
            return false;
        }
        var world = ScreenToWorld(canvasPoint);
        hit = new RaycastHit(area.ScreenObject, canvasPoint, new Vector2(world.X, world.Y), this);
        return true;
    }

    /// <summary>Every live hit area under a canvas point, topmost first.</summary>
    public void RaycastAll(Vector2 canvasPoint, List<HitArea> results)
    {
        results.Clear();
        if (!ViewContains(canvasPoint) || OrthographicSize <= 0) return;
        var world = ScreenToWorld(canvasPoint);
        var point = new Vector2(world.X, world.Y);
        WorldScene.Collect(Engine, _hitList);
        var hits = new List<(HitArea Area, (int Layer, int Order) Sorting, int Index)>();
        foreach (var (area, index) in _hitList)
            if (area.ContainsWorld(point)) hits.Add((area, area.EffectiveSorting, index));
        _hitList.Clear();
        hits.Sort(static (a, b) =>
        {
            int c = WorldRenderer.CompareSorting(b.Sorting.Layer, b.Sorting.Order, a.Sorting.Layer, a.Sorting.Order);
            return c != 0 ? c : b.Index.CompareTo(a.Index);
        });
        foreach (var h in hits) results.Add(h.Area);
    }
}
