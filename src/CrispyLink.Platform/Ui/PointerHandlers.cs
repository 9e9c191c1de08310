using System.Numerics;
using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Ui;

// Pointer events, one interface per event, implemented by components (UI widgets and world
// objects alike). The event system finds, for each event, the hit object or its nearest parent
// with a live component implementing that event's interface, and calls every such component on
// that object. See EventSystem.cs for the rules.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Sent when the pointer comes over the object or one of its children, pressed or not.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }

/// <summary>Press and release over the same object, with no drag of another object in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

public interface IDragHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Mouse wheel over the object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>
/// All pointer events in one interface, every method optional (empty by default) — convenient
/// for world objects. Note that a component implementing it counts as a handler of every event,
/// so none of them passes on to its parents (a drag over it does not reach a scroll area above).
/// </summary>
public interface IPointerHandler : IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) { }
    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) { }
    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) { }
    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) { }
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) { }
    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) { }
    void IDragHandler.OnDrag(PointerEventData eventData) { }
    void IEndDragHandler.OnEndDrag(PointerEventData eventData) { }
}

/// <summary>A component that takes keyboard focus when pressed (input fields); it loses it when something else is pressed.</summary>
public interface IFocusable
{
    void OnFocus();

    void OnBlur();
}

/// <summary>
/// Finds what the pointer is over for one drawing layer: each UI canvas is one, each world camera
/// another. The event system asks raycasters in descending <see cref="RaycastOrder"/> (canvases
/// use their sort order, 100 by default; world cameras theirs, 0 by default) and takes the first hit.
/// </summary>
public interface IRaycaster
{
    int RaycastOrder { get; }

    /// <summary>The frontmost object under <paramref name="canvasPoint"/> (reference-canvas units, y down).</summary>
    bool Raycast(Vector2 canvasPoint, out RaycastHit hit);
}

/// <summary>
/// A world object's hit area, for a world camera's raycaster: the object is hit where
/// <see cref="ContainsWorldPoint"/> holds; among several, the highest <see cref="HitOrder"/> wins
/// (the one drawn on top).
/// </summary>
public interface IPointerHitArea
{
    ScreenObject ScreenObject { get; }

    bool ContainsWorldPoint(Vector2 worldPoint);

    float HitOrder { get; }
}

/// <summary>What a raycast hit: the object, where on the canvas, where in its raycaster's world (the canvas point for UI).</summary>
public readonly record struct RaycastHit(ScreenObject Target, Vector2 CanvasPosition, Vector2 WorldPosition, IRaycaster? Raycaster);
