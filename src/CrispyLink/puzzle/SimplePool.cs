using System.Numerics;
using CrispyLink.Platform.Core;

namespace CrispyLink.Puzzle;

/// <summary>
/// Pools of deactivated copies, one per template, made on first use and kept until
/// <see cref="ClearPool"/> (or until the owner of a screen's template drops it with
/// <see cref="RemovePool"/>). Boards and level grids are rebuilt from them without creating
/// objects. Main thread only; the map of pools is locked so hosts on other threads never corrupt it.
/// </summary>
public static class SimplePool
{
    public const int DEFAULT_POOL_SIZE = 3;

    private static Dictionary<int, Pool>? _pools;
    private static readonly object Gate = new();

    /// <summary>Creates the template's pool with queue capacity <paramref name="qty"/> unless it has one.</summary>
    public static void Init(PoolTemplate? template, int qty = DEFAULT_POOL_SIZE)
    {
        if (template == null) return;
        lock (Gate)
        {
            _pools ??= new Dictionary<int, Pool>();
            if (!_pools.ContainsKey(template.InstanceId)) _pools[template.InstanceId] = new Pool(template, qty);
        }
    }

    /// <summary>
    /// Fills the pool with <paramref name="qty"/> copies ahead of use, placed under
    /// <paramref name="newParent"/> when one is given, and returns them (all queued again, in the order made).
    /// </summary>
    public static ScreenObject[] Preload(PoolTemplate template, int qty, ScreenObject? newParent)
    {
        Init(template, qty);
        var copies = new ScreenObject[Math.Max(0, qty)];
        for (int i = 0; i < copies.Length; i++)
        {
            copies[i] = Spawn(template, Vector3.Zero, 0f);
            if (newParent != null) copies[i].SetParent(newParent);
        }
        foreach (var copy in copies) Despawn(copy);
        return copies;
    }

    /// <summary>A copy of the template at a world position and rotation (degrees), reused when one waits.</summary>
    public static ScreenObject Spawn(PoolTemplate template, Vector3 pos, float rot)
    {
        Init(template, DEFAULT_POOL_SIZE);
        return PoolOf(template)!.Spawn(pos, rot);
    }

    public static ScreenObject Spawn(PoolTemplate template) => Spawn(template, Vector3.Zero, 0f);

    /// <summary>The typed form: the component <typeparamref name="T"/> of the copy.</summary>
    public static T Spawn<T>(PoolTemplate template, Vector3 pos, float rot) where T : class =>
        Spawn(template, pos, rot).GetComponent<T>()
        ?? throw new InvalidOperationException($"The template '{template.Name}' makes no {typeof(T).Name}.");

    /// <summary>Returns a copy to its pool; an object no pool made is logged and destroyed.</summary>
    public static void Despawn(ScreenObject obj)
    {
        int id = InstanceIds.Of(obj);
        Pool? owner = null;
        lock (Gate)
        {
            if (_pools != null)
                foreach (var pool in _pools.Values)
                    if (pool.MemberIDs.Contains(id)) { owner = pool; break; }
        }
        if (owner != null)
        {
            owner.Despawn(obj);
            return;
        }
        obj.Engine.Services.Log.Info(string.Format("Object '{0}' wasn't spawned from a pool. Destroying it instead.", obj.Name));
        obj.Engine.Destroy(obj);
    }

    /// <summary>Copies waiting in the template's queue; 0 for a missing template or one without a pool.</summary>
    public static int GetStackCount(PoolTemplate? template)
    {
        if (template == null) return 0;
        return PoolOf(template)?.StackCount ?? 0;
    }

    /// <summary>Destroys every pooled copy and forgets all pools.</summary>
    public static void ClearPool()
    {
        List<Pool> pools;
        lock (Gate)
        {
            if (_pools == null) return;
            pools = _pools.Values.ToList();
            _pools.Clear();
        }
        foreach (var pool in pools) pool.DestroyAll();
    }

    /// <summary>
    /// Destroys the copies of one template and forgets its pool. The owner of a template that a
    /// screen layout made calls it when that screen goes, so no pool outlives the only template
    /// that could ever use it.
    /// </summary>
    public static void RemovePool(PoolTemplate? template)
    {
        if (template == null) return;
        Pool? pool;
        lock (Gate)
        {
            if (_pools == null || !_pools.Remove(template.InstanceId, out pool)) return;
        }
        pool.DestroyAll();
    }

    public static Pool? PoolOf(PoolTemplate template)
    {
        lock (Gate)
            return _pools != null && _pools.TryGetValue(template.InstanceId, out var p) ? p : null;
    }
}
