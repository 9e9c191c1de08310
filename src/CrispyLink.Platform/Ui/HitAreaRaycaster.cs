using System.Numerics;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// A ready-made raycaster for world objects: it converts the canvas point into world units with
/// the function it is given (a camera's inverse view) and hits the live object whose
/// <see cref="IPointerHitArea"/> contains the point, the highest <see cref="IPointerHitArea.HitOrder"/> first
/// (ties: the one registered last). Register it with <see cref="EventSystem.AddRaycaster"/>.
/// </summary>
public sealed class HitAreaRaycaster(int raycastOrder, Func<Vector2, Vector2> canvasToWorld) : IRaycaster
{
    private readonly List<IPointerHitArea> _areas = new();

    public int RaycastOrder { get; } = raycastOrder;

    public IReadOnlyList<IPointerHitArea> Areas => _areas;

    public void Add(IPointerHitArea area)
    {
        if (!_areas.Contains(area)) _areas.Add(area);
    }

    public void Remove(IPointerHitArea area) => _areas.Remove(area);

    public bool Raycast(Vector2 canvasPoint, out RaycastHit hit)
    {
        var world = canvasToWorld(canvasPoint);
        IPointerHitArea? best = null;
        for (int i = 0; i < _areas.Count; i++)
        {
            var a = _areas[i];
            var obj = a.ScreenObject;
            if (obj == null || obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            if (a is Core.Component { IsActiveAndEnabled: false }) continue;
            if (!a.ContainsWorldPoint(world)) continue;
            if (best == null || a.HitOrder >= best.HitOrder) best = a;
        }
        hit = best == null ? default : new RaycastHit(best.ScreenObject, canvasPoint, world, this);
        return best != null;
    }
}
