using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// The root of a UI tree: it fills the reference canvas, lays out its tree and draws it every
/// frame as a render pass, and finds the element under the pointer for the event system.
/// <para>
/// Draw order is hierarchy order: an object's graphics (in the order its components were added),
/// then its children, first child first — so children cover their parent and later siblings
/// cover earlier ones. <see cref="SortOrder"/> orders canvases among themselves and against the
/// world: world cameras draw at order 0, canvases at 100 unless set otherwise; a higher order draws
/// later (on top) and is hit first.
/// </para>
/// A canvas inside another canvas's tree is drawn as part of it, unless it sets
/// <see cref="OverrideSorting"/>: then it is a pass of its own with its own order.
/// The pass is registered while the component is live (each time shown) and removed when hidden.
/// </summary>
public sealed class Canvas : Component, IRenderPass, IRaycaster
{
    private int _sortOrder = RenderOrder.Ui;
    private bool _overrideSorting;
    private bool _registered;
    private EventSystem? _events;

    /// <summary>Drawing and raycast order among canvases and world cameras (higher is on top).</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (!_registered) return;
            Engine.RemoveRenderPass(this);
            Engine.AddRenderPass(this);
            _events?.RaycasterOrderChanged(this);
        }
    }

    /// <summary>For a canvas inside another: draw as a pass of its own, at <see cref="SortOrder"/>.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            if (IsActiveAndEnabled) { Unregister(); Register(); }
        }
    }

    int IRenderPass.Order => _sortOrder;

    public int RaycastOrder => _sortOrder;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"The canvas '{Name}' needs a RectTransform: create its object with one.");

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas => ScreenObject.Parent?.GetComponentInParent<Canvas>() == null;

    protected override void Awake()
    {
        if (Transform is not RectTransform rt)
        {
            Log.Error($"The canvas '{Name}' has no RectTransform; it draws nothing.");
            return;
        }
        if (ScreenObject.Parent == null)
        {
            // A root canvas is the whole reference canvas.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
        }
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable() => Unregister();

    private void Register()
    {
        if (_registered || Transform is not Ui.RectTransform) return;
        if (!IsRootCanvas && !_overrideSorting) return;
        Engine.AddRenderPass(this);
        _events = EventSystem.For(Engine);
        _events.AddRaycaster(this);
        _registered = true;
    }

    private void Unregister()
    {
        if (!_registered) return;
        Engine.RemoveRenderPass(this);
        _events?.RemoveRaycaster(this);
        _registered = false;
    }

    // ---- drawing ----

    /// <summary>Lays out the tree and draws it. Called by the host once per frame, after the frame's update.</summary>
    public void Render(IRenderer renderer)
    {
        var rt = RectTransform;
        var root = rt;
        while (root.ScreenObject.Parent?.Transform is RectTransform p) root = p;
        UiLayout.EnsureRun(root);
        float alpha = CanvasGroup.EffectiveAlpha(ScreenObject.Parent);
        DrawObject(ScreenObject, renderer, alpha, Time.UnscaledTimeAsDouble, true);
    }

    private void DrawObject(ScreenObject obj, IRenderer renderer, float alpha, double now, bool isRoot)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var comps = obj.Components;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is Canvas nested && !isRoot && nested._overrideSorting) return;
            else if (c is RectMask) mask = true;
        }
        if (alpha <= 0f) return;
        var context = new UiDrawContext(renderer, alpha, now);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICanvasDrawable drawable || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                drawable.Draw(context);
            }
            catch (Exception e)
            {
                Log.Error($"Exception while drawing {comps[i]}: {e}");
            }
        }
        var children = obj.Children;
        if (children.Count == 0) return;
        if (mask && obj.Transform is RectTransform maskRect)
        {
            var clip = maskRect.CanvasRect;
            if (clip.Width <= 0 || clip.Height <= 0) return;
            renderer.PushClip(clip);
            try
            {
                for (int i = 0; i < children.Count; i++) DrawObject(children[i], renderer, alpha, now, false);
            }
            finally
            {
                renderer.PopClip();
            }
        }
        else
        {
            for (int i = 0; i < children.Count; i++) DrawObject(children[i], renderer, alpha, now, false);
        }
    }

    // ---- raycasting ----

    public bool Raycast(Vector2 canvasPoint, out RaycastHit hit)
    {
        var target = IsActiveAndEnabled ? RaycastObject(ScreenObject, canvasPoint, false, true) : null;
        hit = target == null ? default : new RaycastHit(target, canvasPoint, canvasPoint, this);
        return target != null;
    }

    private static ScreenObject? RaycastObject(ScreenObject obj, Vector2 point, bool blocked, bool isRoot)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return null;
        var comps = obj.Components;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g) blocked = g.IgnoreParentGroups ? !g.BlocksRaycasts : blocked || !g.BlocksRaycasts;
            else if (c is Canvas nested && !isRoot && nested._overrideSorting) return null;
            else if (c is RectMask) mask = true;
        }
        var children = obj.Children;
        if (children.Count > 0 && (!mask || obj.Transform is not RectTransform m || m.Contains(point)))
        {
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var found = RaycastObject(children[i], point, blocked, false);
                if (found != null) return found;
            }
        }
        if (blocked) return null;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } graphic && graphic.HitTest(point)) return obj;
        }
        return null;
    }

    public override string ToString() => $"Canvas '{Name}' (order {_sortOrder})";
}
