using CrispyLink.Platform.World;

namespace CrispyLink.Platform.Core;

/// <summary>
/// An object of a screen: a name, an active flag, a parent and children, a transform and the
/// components placed on it. Showing and hiding an object is activating and deactivating it;
/// an object is live ("active in the hierarchy") when it and every parent are active and its
/// screen has been activated.
/// Objects are made by <see cref="Engine.Create"/> or <see cref="CreateChild"/>, never with new.
/// </summary>
public sealed class ScreenObject
{
    private readonly List<ScreenObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal ScreenObject(Engine engine, string name, Screen? screen, Transform transform)
    {
        Engine = engine;
        Name = name;
        Screen = screen;
        Transform = transform;
        transform.ScreenObject = this;
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    /// <summary>The screen the object belongs to; null for objects kept across screen changes.</summary>
    public Screen? Screen { get; internal set; }

    public Transform Transform { get; }

    public ScreenObject? Parent { get; private set; }

    public IReadOnlyList<ScreenObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Free-form tag for lookups by screen layouts and tests.</summary>
    public string? Tag { get; set; }

    internal List<ScreenObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>
    /// Shows or hides the object. Showing runs "when created" (first time only) and "each time
    /// shown" on every component that becomes live, parents before children, in the order the
    /// components were added; their "when it starts" follows at the start of the next frame.
    /// Hiding runs "when hidden" on them and stops their resumable tasks.
    /// </summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        Engine.RefreshActivity(this);
    }

    public T AddComponent<T>() where T : Component, new() => Engine.AddComponent(this, new T());

    public T AddComponent<T>(T component) where T : Component => Engine.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>First matching component on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Screen is { IsActivated: true }) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child.ActiveSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(ScreenObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.ActiveSelf) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var child in o._children) Collect(child, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    public ScreenObject CreateChild(string name, Transform? transform = null) => Engine.Create(name, this, transform);

    /// <summary>Moves the object under another parent (null: a root of its screen), keeping its local values.</summary>
    public void SetParent(ScreenObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        Parent?._children.Remove(this);
        Screen?.RootList.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetScreenRecursive(parent.Screen);
        }
        else Screen?.RootList.Add(this);
        Engine.RefreshActivity(this);
    }

    internal void SetParentInternal(ScreenObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void SetScreenRecursive(Screen? screen)
    {
        Screen = screen;
        foreach (var c in _children) c.SetScreenRecursive(screen);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Screen?.RootList.IndexOf(this) ?? 0;

    /// <summary>Moves the object to the end of its parent's children, so it draws above its siblings.</summary>
    public void SetAsLastSibling()
    {
        var list = Parent?._children ?? Screen?.RootList;
        if (list == null || !list.Remove(this)) return;
        Engine.SceneChanges++;
        list.Add(this);
    }

    public void SetAsFirstSibling()
    {
        var list = Parent?._children ?? Screen?.RootList;
        if (list == null || !list.Remove(this)) return;
        Engine.SceneChanges++;
        list.Insert(0, this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Screen?.RootList;
        if (list == null || !list.Remove(this)) return;
        Engine.SceneChanges++;
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>A descendant by a "/"-separated path of names, e.g. "Panel/Title".</summary>
    public ScreenObject? Find(string path)
    {
        ScreenObject? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current?._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current == null) return null;
        }
        return current;
    }

    public override string ToString() => Name;
}
