using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>Tells a grid view when its scroll area is being dragged and when the drag ends.</summary>
public sealed class GridViewDrag : Component, IDragHandler, IEndDragHandler
{
    public GridView? gridView;

    public void OnDrag(PointerEventData eventData)
    {
        if (gridView != null) gridView.isDraging = true;
    }

    public void OnEndDrag(PointerEventData eventData) => gridView?.OnDragEnded();
}
