using System.Globalization;
using System.Numerics;
using CrispyLink.Platform.Core;

namespace CrispyLink.Puzzle;

/// <summary>
/// The deactivated copies of one template, reused first in, first out. A copy belongs to its pool
/// for its whole life (its id stays in <see cref="MemberIDs"/>).
/// </summary>
public sealed class Pool
{
    private int _nextId = 1;
    private readonly Queue<ScreenObject> _inactive;
    private readonly List<ScreenObject> _active = new();
    public readonly HashSet<int> MemberIDs = new();
    private readonly PoolTemplate _template;

    public Pool(PoolTemplate template, int initialQty)
    {
        _template = template;
        _inactive = new Queue<ScreenObject>(Math.Max(0, initialQty));
    }

    public PoolTemplate Template => _template;

    /// <summary>Copies waiting in the queue (destroyed ones included until they are reached).</summary>
    public int StackCount => _inactive.Count;

    /// <summary>The oldest waiting copy that still exists, moved and shown; a new copy when none waits.</summary>
    public ScreenObject Spawn(Vector3 pos, float rot)
    {
        while (_inactive.Count > 0)
        {
            var obj = _inactive.Dequeue();
            if (obj.IsDestroyed) continue;
            _active.Add(obj);
            obj.Transform.Position = pos;
            obj.Transform.LocalRotation = rot;
            obj.SetActive(true);
            return obj;
        }
        string name = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", _template.Name, _nextId++);
        var created = _template.Instantiate(name, pos, rot);
        MemberIDs.Add(InstanceIds.Of(created));
        return created;
    }

    /// <summary>Hides an active copy and queues it; returning an inactive copy does nothing.</summary>
    public void Despawn(ScreenObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        obj.SetActive(false);
        _active.Remove(obj);
        _inactive.Enqueue(obj);
    }

    /// <summary>Destroys every copy in the queue and every reused copy that is out.</summary>
    internal void DestroyAll()
    {
        foreach (var obj in _inactive)
            if (!obj.IsDestroyed) obj.Engine.Destroy(obj);
        foreach (var obj in _active)
            if (!obj.IsDestroyed) obj.Engine.Destroy(obj);
        _inactive.Clear();
        _active.Clear();
    }
}
