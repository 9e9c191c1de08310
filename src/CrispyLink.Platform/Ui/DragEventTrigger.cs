using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// Hands its object's drag events to listeners set in a screen layout (a grid view noting that
/// its scroll area is being dragged). It takes only the drag events, so presses and clicks still
/// reach the buttons around it; on the same object as a scroll area both receive the drag.
/// </summary>
public sealed class DragEventTrigger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiEvent<PointerEventData> OnBeginDragEvent { get; } = new();

    public UiEvent<PointerEventData> OnDragEvent { get; } = new();

    public UiEvent<PointerEventData> OnEndDragEvent { get; } = new();

    public void OnBeginDrag(PointerEventData eventData) => OnBeginDragEvent.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => OnDragEvent.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => OnEndDragEvent.Invoke(eventData);
}
