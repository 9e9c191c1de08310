using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.World;

namespace CrispyLink.Platform.Core;

/// <summary>
/// The component engine of one host: its objects and components, the frame step, the task
/// scheduler and the screens. One frame, in this fixed order:
/// <list type="number">
/// <item>the clock advances;</item>
/// <item>"when it starts" of every component that became live since the last frame;</item>
/// <item>"every frame" (Update) of every live, started component, in creation order;</item>
/// <item>resumable tasks step; delayed calls that fell due run;</item>
/// <item>LateUpdate;</item>
/// <item>a requested screen change or background-load activation is carried out;</item>
/// <item>objects destroyed during the frame are removed ("when destroyed");</item>
/// <item>the host draws the render passes, then tasks waiting for the end of the frame resume.</item>
/// </list>
/// Components and tasks added during a step take part from the next step on.
/// </summary>
public sealed class Engine
{
    private readonly List<Component> _components = new();
    private List<Component> _pendingStarts = new();
    private List<Component> _startsRunning = new();
    private readonly List<ScreenObject> _destroyQueue = new();
    private readonly List<ScreenObject> _kept = new();
    private readonly List<IRenderPass> _renderPasses = new();
    private readonly Stack<List<Component>> _listPool = new();
    private long _nextOrder;
    private bool _anyDestroyed;
    private Screen? _building;

    public Engine(PlatformServices services)
    {
        Services = services;
        Clock = new GameClock();
        Tasks = new TaskScheduler(this);
        Screens = new ScreenManager(this);
        Input = new InputState();
    }

    public GameClock Clock { get; }
    public PlatformServices Services { get; }
    public TaskScheduler Tasks { get; }
    public ScreenManager Screens { get; }

    /// <summary>Pointer and keyboard state of the current frame, filled by the host before each step.</summary>
    public InputState Input { get; }

    /// <summary>True while the engine is inside <see cref="Step"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Objects kept across screen changes.</summary>
    public IReadOnlyList<ScreenObject> KeptObjects => _kept;

    /// <summary>Number of components the engine holds, live or not.</summary>
    public int ComponentCount => _components.Count;

    /// <summary>
    /// Counts changes to the scene: objects created, destroyed, shown, hidden, moved to another
    /// parent or place among their siblings, components added, removed, enabled or disabled, and
    /// every change of a transform's values. The UI layout compares it to lay a tree out only once
    /// in a frame while nothing changed (the same frame is walked by several passes).
    /// </summary>
    internal int SceneChanges;

    // ---- objects ----

    /// <summary>
    /// Creates an object under <paramref name="parent"/>, or as a root of the screen being built
    /// (inside a screen layout) or of the live screen. The object starts active.
    /// </summary>
    public ScreenObject Create(string name, ScreenObject? parent = null, Transform? transform = null)
    {
        SceneChanges++;
        var screen = parent != null ? parent.Screen : _building ?? Screens.Active;
        var obj = new ScreenObject(this, name, screen, transform ?? new Transform());
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot create '{name}' under the destroyed object '{parent.Name}'.");
            obj.SetParentInternal(parent);
        }
        else if (screen != null) screen.RootList.Add(obj);
        else _kept.Add(obj);
        obj.ActiveInHierarchy = ComputeActive(obj);
        return obj;
    }

    internal T AddComponent<T>(ScreenObject obj, T component) where T : Component
    {
        if (obj.IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to the destroyed object '{obj.Name}'.");
        if (component.ScreenObject != null) throw new InvalidOperationException($"{typeof(T).Name} is already placed on '{component.ScreenObject.Name}'.");
        SceneChanges++;
        component.ScreenObject = obj;
        component.CreationOrder = _nextOrder++;
        obj.ComponentList.Add(component);
        _components.Add(component);
        if (obj.ActiveInHierarchy) Wake(component);
        return component;
    }

    /// <summary>Moves an object (its root, in fact) out of its screen so that screen changes keep it.</summary>
    public void KeepAcrossScreens(ScreenObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (root.Screen == null) return;
        root.Screen.RootList.Remove(root);
        root.SetScreenRecursive(null);
        _kept.Add(root);
        RefreshActivity(root);
    }

    /// <summary>
    /// Destroys an object and everything below it at the end of the current frame (at once when
    /// called outside a frame): "when hidden" first, then "when destroyed" on each component.
    /// </summary>
    public void Destroy(ScreenObject obj)
    {
        if (obj.IsDestroyed || _destroyQueue.Contains(obj)) return;
        if (InFrame) _destroyQueue.Add(obj);
        else DestroyNow(obj);
    }

    public void Destroy(Component component)
    {
        if (component.Stage == LifeState.Destroyed) return;
        SceneChanges++;
        if (component.Live) Disable(component);
        if (component.Stage == LifeState.Awoken) Call(component, Callback.OnDestroy);
        component.Stage = LifeState.Destroyed;
        component.Live = false;
        Tasks.Forget(component);
        component.ScreenObject.ComponentList.Remove(component);
        _anyDestroyed = true;
    }

    internal void DestroyNow(ScreenObject obj)
    {
        if (obj.IsDestroyed) return;
        SceneChanges++;
        // Hide first, so every live component sees "when hidden" before any "when destroyed".
        var live = RentList();
        CollectComponents(obj, live, onlyLive: true);
        MarkInactive(obj);
        live.Sort(ByOrder);
        foreach (var c in live)
            if (c.Live) Disable(c);
        ReturnList(live);
        var all = RentList();
        CollectComponents(obj, all, onlyLive: false);
        all.Sort(ByOrder);
        foreach (var c in all)
        {
            if (c.Stage == LifeState.Awoken) Call(c, Callback.OnDestroy);
            c.Stage = LifeState.Destroyed;
            c.Live = false;
            Tasks.Forget(c);
        }
        ReturnList(all);
        MarkDestroyed(obj);
        if (obj.Parent != null) obj.DetachFromParent();
        else if (obj.Screen != null) obj.Screen.RootList.Remove(obj);
        else _kept.Remove(obj);
        _anyDestroyed = true;

        static void MarkDestroyed(ScreenObject o)
        {
            o.IsDestroyed = true;
            foreach (var child in o.ChildList) MarkDestroyed(child);
        }
    }

    /// <summary>The first component of type T whose object is live, on the live screen or among the kept objects.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.Stage != LifeState.Destroyed && c.ScreenObject.ActiveInHierarchy) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.Stage != LifeState.Destroyed && c.ScreenObject.ActiveInHierarchy) list.Add(t);
        return list;
    }

    /// <summary>A live object by name (roots of the live screen and kept objects, then their descendants).</summary>
    public ScreenObject? FindObject(string name)
    {
        IEnumerable<ScreenObject> roots = Screens.Active?.Roots ?? Array.Empty<ScreenObject>();
        foreach (var root in roots.Concat(_kept))
            if (Search(root) is { } found) return found;
        return null;

        ScreenObject? Search(ScreenObject o)
        {
            if (!o.ActiveInHierarchy) return null;
            if (o.Name == name) return o;
            foreach (var child in o.ChildList)
                if (Search(child) is { } f) return f;
            return null;
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> (see the class summary for the order).</summary>
    public void Step(float unscaledSeconds)
    {
        if (InFrame) throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        InFrame = true;
        try
        {
            Clock.Advance(unscaledSeconds);
            RunPendingStarts();
            int count = _components.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _components[i];
                if (c.Live && c.HasStarted) Call(c, Callback.Update);
            }
            Tasks.Step();
            Tasks.RunDueCalls();
            count = _components.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _components[i];
                if (c.Live && c.HasStarted) Call(c, Callback.LateUpdate);
            }
            Screens.ProcessRequests();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
            if (_anyDestroyed) Compact();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Draws every render pass in order; the host calls it after <see cref="Step"/>.</summary>
    public void Render(IRenderer renderer)
    {
        for (int i = 0; i < _renderPasses.Count; i++)
        {
            try { _renderPasses[i].Render(renderer); }
            catch (Exception e) { Services.Log.Error($"Exception while drawing {_renderPasses[i]}: {e}"); }
        }
    }

    /// <summary>The host calls this after drawing: tasks waiting for the end of the frame resume here.</summary>
    public void EndOfFrame() => Tasks.ResumeEndOfFrame();

    /// <summary>Adds a pass drawn every frame; passes draw in ascending <see cref="IRenderPass.Order"/>, ties in the order added.</summary>
    public void AddRenderPass(IRenderPass pass)
    {
        if (_renderPasses.Contains(pass)) return;
        int i = _renderPasses.Count;
        while (i > 0 && _renderPasses[i - 1].Order > pass.Order) i--;
        _renderPasses.Insert(i, pass);
    }

    public void RemoveRenderPass(IRenderPass pass) => _renderPasses.Remove(pass);

    public IReadOnlyList<IRenderPass> RenderPasses => _renderPasses;

    /// <summary>Destroys every object, kept ones included; the host calls it when it shuts down.</summary>
    public void DestroyAll()
    {
        if (Screens.Active is { } screen)
            foreach (var root in screen.RootList.ToList()) DestroyNow(root);
        foreach (var root in _kept.ToList()) DestroyNow(root);
        Compact();
    }

    private void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            (_startsRunning, _pendingStarts) = (_pendingStarts, _startsRunning);
            foreach (var c in _startsRunning)
            {
                c.StartPending = false;
                if (!c.Live || c.HasStarted) continue;
                c.HasStarted = true;
                Call(c, Callback.Start);
            }
            _startsRunning.Clear();
        }
    }

    private void Compact()
    {
        _components.RemoveAll(static c => c.Stage == LifeState.Destroyed);
        _anyDestroyed = false;
    }

    // ---- activity ----

    internal void RefreshActivity(ScreenObject obj)
    {
        SceneChanges++;
        bool now = ComputeActive(obj);
        if (now == obj.ActiveInHierarchy) return;
        var affected = RentList();
        if (now)
        {
            MarkActive(obj, affected);
            affected.Sort(ByOrder);
            foreach (var c in affected) Wake(c);
        }
        else
        {
            CollectComponents(obj, affected, onlyLive: true);
            MarkInactive(obj);
            affected.Sort(ByOrder);
            foreach (var c in affected)
                if (c.Live && !ShouldBeLive(c)) Disable(c);
        }
        ReturnList(affected);
    }

    // Showing and hiding happen often (pooled puzzle cells), so their working lists are reused;
    // a stack of them, because a "when shown" call may show or hide other objects meanwhile.
    private List<Component> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    private static readonly Comparison<Component> ByOrder = static (a, b) => a.CreationOrder.CompareTo(b.CreationOrder);

    internal void RefreshComponent(Component c)
    {
        SceneChanges++;
        if (c.Stage == LifeState.Destroyed) return;
        if (ShouldBeLive(c) || (c.Stage == LifeState.Created && c.ScreenObject.ActiveInHierarchy)) Wake(c);
        else if (c.Live) Disable(c);
    }

    /// <summary>Activates a built screen: every object's flags first, then each component in creation order.</summary>
    internal void ActivateScreen(Screen screen)
    {
        screen.IsActivated = true;
        var affected = RentList();
        foreach (var root in screen.RootList.ToList()) MarkActive(root, affected);
        affected.Sort(ByOrder);
        foreach (var c in affected) Wake(c);
        ReturnList(affected);
    }

    internal void UnloadScreen(Screen screen)
    {
        foreach (var root in screen.RootList.ToList()) DestroyNow(root);
        screen.IsActivated = false;
    }

    internal void BuildScreen(Screen screen, Action<Screen> layout)
    {
        var previous = _building;
        _building = screen;
        try { layout(screen); }
        finally { _building = previous; }
    }

    private void Wake(Component c)
    {
        if (c.Stage == LifeState.Destroyed || !c.ScreenObject.ActiveInHierarchy) return;
        if (c.Stage == LifeState.Created)
        {
            c.Stage = LifeState.Awoken;
            Call(c, Callback.Awake);
        }
        if (!ShouldBeLive(c) || c.Live) return;
        c.Live = true;
        Call(c, Callback.OnEnable);
        if (c.Live && !c.HasStarted && !c.StartPending)
        {
            c.StartPending = true;
            _pendingStarts.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.Live = false;
        Tasks.StopAll(c, lastingToo: false);
        Call(c, Callback.OnDisable);
    }

    private static bool ShouldBeLive(Component c) =>
        c.Stage == LifeState.Awoken && c.Enabled && c.ScreenObject.ActiveInHierarchy;

    private static bool ComputeActive(ScreenObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return false;
        if (o.Parent != null) return o.Parent.ActiveInHierarchy;
        return o.Screen == null || o.Screen.IsActivated;
    }

    private static void MarkActive(ScreenObject o, List<Component> affected)
    {
        if (!ComputeActive(o)) return;
        o.ActiveInHierarchy = true;
        foreach (var c in o.ComponentList)
            if (!c.Live) affected.Add(c);
        foreach (var child in o.ChildList) MarkActive(child, affected);
    }

    private static void MarkInactive(ScreenObject o)
    {
        if (!o.ActiveInHierarchy) return;
        o.ActiveInHierarchy = false;
        foreach (var child in o.ChildList) MarkInactive(child);
    }

    private static void CollectComponents(ScreenObject o, List<Component> into, bool onlyLive)
    {
        foreach (var c in o.ComponentList)
            if (!onlyLive || c.Live) into.Add(c);
        foreach (var child in o.ChildList) CollectComponents(child, into, onlyLive);
    }

    // ---- guarded calls ----

    internal enum Callback { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    private void Call(Component c, Callback which)
    {
        try
        {
            c.Call(which);
        }
        catch (Exception e)
        {
            Services.Log.Error($"Exception in {which} of {c}: {e}");
        }
    }
}
