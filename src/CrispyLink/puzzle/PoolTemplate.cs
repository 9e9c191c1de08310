using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.World;

namespace CrispyLink.Puzzle;

/// <summary>
/// What a pool copies: a name and the code that fills a fresh object with its children and
/// components (the layout's "prefab"). Copies are made in the template's engine, as roots of the
/// screen being built or of the live screen. Every template has its own instance id, the key of its pool.
/// </summary>
public sealed class PoolTemplate
{
    private static int s_nextId;
    private readonly Action<ScreenObject> _build;
    private readonly Func<Transform>? _makeTransform;

    /// <param name="engine">The engine the copies live in.</param>
    /// <param name="name">The copies' base name.</param>
    /// <param name="build">Adds the copy's children and components.</param>
    /// <param name="makeTransform">The copy's transform (a rect transform for UI items); a plain one when null.</param>
    public PoolTemplate(Engine engine, string name, Action<ScreenObject> build, Func<Transform>? makeTransform = null)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _build = build ?? throw new ArgumentNullException(nameof(build));
        _makeTransform = makeTransform;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public Engine Engine { get; }

    public string Name { get; }

    public int InstanceId { get; }

    /// <summary>Makes one copy named <paramref name="name"/> at a world position and rotation (degrees).</summary>
    public ScreenObject Instantiate(string name, Vector3 position, float rotation)
    {
        var obj = Engine.Create(name, null, _makeTransform?.Invoke());
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        _build(obj);
        return obj;
    }

    public override string ToString() => Name;
}
