// ============================================================================================
// Pointer events — how they reach UI widgets and world objects
// ============================================================================================
//
// One event system per engine (EventSystem.For(engine); made on first use, kept across screen
// changes) turns the frame's pointer state (engine.Input) into events, in its Update:
//
//   1. Raycast. Every registered IRaycaster is asked, highest RaycastOrder first, for the
//      frontmost object under the pointer; the first hit wins. Each UI Canvas is a raycaster
//      (order = its SortOrder, 100 by default) that hits graphics with RaycastTarget set, in
//      reverse draw order (children above parents, later siblings above earlier ones), skipping
//      parts hidden by a RectMask and subtrees whose CanvasGroup does not block raycasts.
//      A world camera is a raycaster too (order 0 by default, below every canvas).
//   2. Enter / exit. When the object under the pointer changes, IPointerExitHandler runs on the
//      objects left (the old object and its parents up to the first parent the new one shares)
//      and IPointerEnterHandler on the objects entered — also while the pointer is held down, so
//      a finger dragged from cell to cell enters each cell in turn.
//   3. Press. The hit object's nearest parent (or itself) with an IPointerDownHandler gets
//      OnPointerDown (or, when none, the nearest IPointerClickHandler is remembered as pressed);
//      the nearest IDragHandler becomes the drag target; the nearest IFocusable takes keyboard focus.
//   4. Drag. Once the pointer has moved DragThreshold canvas units from the press, the drag
//      target gets OnBeginDrag, then OnDrag every frame the pointer moves. If the drag target is
//      not the pressed object, the pressed object gets OnPointerUp at that moment and no click.
//   5. Release. The pressed object gets OnPointerUp; OnPointerClick follows when the release is
//      over the same object; the drag target gets OnEndDrag.
//   6. Wheel. The hovered object's nearest IScrollHandler gets OnScroll.
//
// "Nearest with a handler": the event goes to the first object, from the hit one up through its
// parents, that has a live component implementing the event's interface, and to every such
// component on that object. So a label on a button lets the button get the click, and a drag
// that starts on a button inside a scroll area scrolls the area.
//
// For world objects (the World layer implements this side):
//   - A world camera implements IRaycaster (or uses HitAreaRaycaster, which does the work) and
//     registers it with EventSystem.For(engine).AddRaycaster(...) while it is live; it converts
//     the canvas point to world coordinates and returns the object whose IPointerHitArea contains
//     it (highest HitOrder first), with the world point in RaycastHit.WorldPosition.
//   - A world object's components implement the handler interfaces above (or IPointerHandler,
//     which bundles them with empty defaults). PointerEventData.CurrentRaycast.WorldPosition
//     gives the pointer in world units.
// Handlers run on the main thread inside the frame's Update step; an exception in one is logged
// and the others still run.
// ============================================================================================

using System.Numerics;
using System.Runtime.CompilerServices;
using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Ui;

/// <summary>Turns the pointer and keyboard focus into events for UI and world objects; see the notes at the top of this file.</summary>
public sealed class EventSystem : Component
{
    private static readonly ConditionalWeakTable<Engine, EventSystem> s_systems = new();

    private readonly List<IRaycaster> _raycasters = new();
    private List<ScreenObject> _hovered = new();
    private List<ScreenObject> _chain = new();
    private readonly PointerEventData _data = new();
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private IFocusable? _focused;

    /// <summary>The event system of an engine, made (on an object kept across screens) the first time it is asked for.</summary>
    public static EventSystem For(Engine engine)
    {
        if (s_systems.TryGetValue(engine, out var existing) && !existing.IsDestroyed) return existing;
        var obj = engine.Create("EventSystem");
        engine.KeepAcrossScreens(obj);
        var system = obj.AddComponent<EventSystem>();
        s_systems.AddOrUpdate(engine, system);
        return system;
    }

    /// <summary>The engine's event system if it has one (never makes one).</summary>
    public static EventSystem? Existing(Engine engine) =>
        s_systems.TryGetValue(engine, out var existing) && !existing.IsDestroyed ? existing : null;

    /// <summary>Distance, in canvas units, the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 20f;

    /// <summary>The pointer's state as of this frame.</summary>
    public PointerEventData Pointer => _data;

    /// <summary>The component holding keyboard focus (an input field), or null.</summary>
    public IFocusable? Focused => _focused;

    /// <summary>True when the pointer is over a UI element (a canvas hit), for code that must not react to clicks meant for the UI.</summary>
    public bool IsPointerOverUi => _data.CurrentRaycast.Raycaster is Canvas;

    public void AddRaycaster(IRaycaster raycaster)
    {
        if (_raycasters.Contains(raycaster)) return;
        int i = _raycasters.Count;
        while (i > 0 && _raycasters[i - 1].RaycastOrder < raycaster.RaycastOrder) i--;
        _raycasters.Insert(i, raycaster);
    }

    public void RemoveRaycaster(IRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>Re-sorts a raycaster whose order changed.</summary>
    public void RaycasterOrderChanged(IRaycaster raycaster)
    {
        if (!_raycasters.Remove(raycaster)) return;
        AddRaycaster(raycaster);
    }

    /// <summary>The frontmost object under a canvas point across every raycaster.</summary>
    public bool Raycast(Vector2 canvasPoint, out RaycastHit hit)
    {
        for (int i = 0; i < _raycasters.Count; i++)
        {
            try
            {
                if (_raycasters[i].Raycast(canvasPoint, out hit)) return true;
            }
            catch (Exception e)
            {
                Log.Error($"Exception while raycasting through {_raycasters[i]}: {e}");
            }
        }
        hit = default;
        return false;
    }

    /// <summary>Gives keyboard focus to <paramref name="focusable"/> (null: nobody); the previous holder is told first.</summary>
    public void SetFocus(IFocusable? focusable)
    {
        if (ReferenceEquals(_focused, focusable)) return;
        var previous = _focused;
        _focused = focusable;
        if (previous != null) Guard(() => previous.OnBlur(), previous);
        if (focusable != null && ReferenceEquals(_focused, focusable)) Guard(() => focusable.OnFocus(), focusable);
    }

    protected override void OnDestroy()
    {
        if (s_systems.TryGetValue(Engine, out var s) && ReferenceEquals(s, this)) s_systems.Remove(Engine);
    }

    protected override void Update() => Process();

    private void Process()
    {
        var input = Engine.Input;
        var position = input.PointerPosition;
        var data = _data;
        data.ResetUsed();
        data.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;
        data.Position = position;

        Raycast(position, out var hit);
        data.CurrentRaycast = hit;
        if (_focused is Component { IsDestroyed: true }) _focused = null;

        UpdateHover(hit.Target);

        if (input.PointerPressed) Press(hit);
        data.IsPressed = input.PointerDown;
        if (input.PointerDown || input.PointerReleased) DragStep();
        if (input.PointerReleased) Release(hit);

        if (input.Wheel != 0)
        {
            data.ScrollDelta = new Vector2(0, input.Wheel);
            var target = Nearest<IScrollHandler>(hit.Target);
            if (target != null) Send<IScrollHandler>(target, static (h, d) => h.OnScroll(d));
        }
        else data.ScrollDelta = Vector2.Zero;
    }

    private void UpdateHover(ScreenObject? target)
    {
        if (_hovered.Count > 0 ? ReferenceEquals(_hovered[0], target) : target == null)
        {
            _data.PointerEnter = target;
            return;
        }
        _chain.Clear();
        for (var o = target; o != null; o = o.Parent) _chain.Add(o);
        // The first object of the new chain the old chain holds is where both meet.
        ScreenObject? common = null;
        for (int i = 0; i < _chain.Count && common == null; i++)
            if (_hovered.Contains(_chain[i])) common = _chain[i];
        _data.PointerEnter = target;
        for (int i = 0; i < _hovered.Count; i++)
        {
            var o = _hovered[i];
            if (ReferenceEquals(o, common)) break;
            if (!o.IsDestroyed) Send<IPointerExitHandler>(o, static (h, d) => h.OnPointerExit(d));
        }
        for (int i = 0; i < _chain.Count; i++)
        {
            var o = _chain[i];
            if (ReferenceEquals(o, common)) break;
            Send<IPointerEnterHandler>(o, static (h, d) => h.OnPointerEnter(d));
        }
        (_hovered, _chain) = (_chain, _hovered);
        _chain.Clear();
    }

    private void Press(RaycastHit hit)
    {
        var data = _data;
        data.PressPosition = data.Position;
        data.PressRaycast = hit;
        data.RawPointerPress = hit.Target;
        data.EligibleForClick = true;
        data.IsDragging = false;
        data.IsPressed = true;

        var focus = NearestFocusable(hit.Target);
        SetFocus(focus);

        var down = Nearest<IPointerDownHandler>(hit.Target);
        if (down != null) Send<IPointerDownHandler>(down, static (h, d) => h.OnPointerDown(d));
        var pressed = down ?? Nearest<IPointerClickHandler>(hit.Target);
        double now = Time.UnscaledTimeAsDouble;
        if (pressed != null && ReferenceEquals(pressed, data.PointerPress) && now - data.ClickTime < 0.5) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.PointerDrag = Nearest<IDragHandler>(hit.Target) ?? Nearest<IBeginDragHandler>(hit.Target);
    }

    private void DragStep()
    {
        var data = _data;
        var drag = data.PointerDrag;
        if (drag == null || drag.IsDestroyed) return;
        if (!data.IsDragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.IsDragging = true;
            Send<IBeginDragHandler>(drag, static (h, d) => h.OnBeginDrag(d));
            if (data.PointerPress != null && !ReferenceEquals(data.PointerPress, drag))
            {
                var press = data.PointerPress;
                Send<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.IsDragging && data.Delta != Vector2.Zero)
            Send<IDragHandler>(drag, static (h, d) => h.OnDrag(d));
    }

    private void Release(RaycastHit hit)
    {
        var data = _data;
        data.IsPressed = false;
        var press = data.PointerPress;
        if (press != null && !press.IsDestroyed)
        {
            Send<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
            var clickHere = Nearest<IPointerClickHandler>(hit.Target);
            if (data.EligibleForClick && clickHere != null && ReferenceEquals(clickHere, press))
                Send<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d));
        }
        var drag = data.PointerDrag;
        if (data.IsDragging && drag != null && !drag.IsDestroyed)
            Send<IEndDragHandler>(drag, static (h, d) => h.OnEndDrag(d));
        data.IsDragging = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.EligibleForClick = false;
    }

    /// <summary>The object itself or its nearest parent with a live component implementing <typeparamref name="T"/>.</summary>
    public static ScreenObject? Nearest<T>(ScreenObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            if (o.IsDestroyed) return null;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    private static IFocusable? NearestFocusable(ScreenObject? start)
    {
        for (var o = start; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IFocusable f && comps[i].IsActiveAndEnabled && (comps[i] is not Selectable s || s.IsInteractable())) return f;
        }
        return null;
    }

    private void Send<T>(ScreenObject target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                call(handler, _data);
            }
            catch (Exception e)
            {
                Log.Error($"Exception in {typeof(T).Name} of {comps[i]}: {e}");
            }
        }
    }

    private void Guard(Action action, object who)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Exception in the focus change of {who}: {e}"); }
    }
}
