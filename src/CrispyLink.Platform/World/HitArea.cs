using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.World;

/// <summary>
/// The part of a world object that the pointer can hit. The world camera's raycaster finds it for
/// the event system, which sends the pointer events (IPointerDownHandler, IPointerEnterHandler —
/// also while the pointer is held and moves in from another object —, IPointerExitHandler,
/// IPointerUpHandler, IPointerClickHandler, …) to the handlers on the hit object, or on its
/// nearest parent that has one. When hit areas overlap, the topmost wins: the higher sorting
/// (layer, then order), then the later one in hierarchy order, as things are drawn. The sorting
/// is the area's own when <see cref="OverrideSorting"/> is set, otherwise the highest of the
/// enabled world renderers on its object (0, 0 without any).
/// </summary>
public abstract class HitArea : Component, IPointerHitArea
{
    /// <summary>Centre of the area in the object's local units.</summary>
    public Vector2 Offset;

    /// <summary>Use <see cref="SortingLayer"/> and <see cref="SortingOrder"/> instead of the object's renderers.</summary>
    public bool OverrideSorting;

    public int SortingLayer;

    public int SortingOrder;

    /// <summary>True when <paramref name="local"/> (the object's local units, relative to <see cref="Offset"/>) lies inside.</summary>
    protected abstract bool ContainsLocal(Vector2 local);

    /// <summary>True when the world point lies inside the area (the object's rotation and scale applied).</summary>
    public bool ContainsWorld(Vector2 world)
    {
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out var toLocal)) return false;
        return ContainsLocal(Vector2.Transform(world, toLocal) - Offset);
    }

    bool IPointerHitArea.ContainsWorldPoint(Vector2 worldPoint) => ContainsWorld(worldPoint);

    /// <summary>The sorting as one number (layer × 100 000 + order), for raycasters that compare numbers.</summary>
    public float HitOrder
    {
        get
        {
            var (layer, order) = EffectiveSorting;
            return layer * 100_000f + order;
        }
    }

    /// <summary>The sorting used to pick the topmost area.</summary>
    public (int Layer, int Order) EffectiveSorting
    {
        get
        {
            if (OverrideSorting) return (SortingLayer, SortingOrder);
            bool any = false;
            (int Layer, int Order) best = (0, 0);
            foreach (var c in ScreenObject.Components)
            {
                if (c is not WorldRenderer r || !r.IsActiveAndEnabled) continue;
                if (!any || WorldRenderer.CompareSorting(r.SortingLayer, r.SortingOrder, best.Layer, best.Order) > 0)
                    best = (r.SortingLayer, r.SortingOrder);
                any = true;
            }
            return best;
        }
    }
}
