namespace CrispyLink.Platform.Core;

/// <summary>One live or loading screen: the roots its layout built.</summary>
public sealed class Screen
{
    internal readonly List<ScreenObject> RootList = new();

    internal Screen(Engine engine, int buildIndex, string name)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
    }

    public Engine Engine { get; }
    public int BuildIndex { get; }
    public string Name { get; }

    /// <summary>False while the screen is built in the background and after it was unloaded.</summary>
    public bool IsActivated { get; internal set; }

    public IReadOnlyList<ScreenObject> Roots => RootList;

    /// <summary>Creates a root object of this screen (for layouts; objects made elsewhere go to the live screen).</summary>
    public ScreenObject Create(string name, World.Transform? transform = null)
    {
        var obj = new ScreenObject(Engine, name, this, transform ?? new World.Transform());
        RootList.Add(obj);
        obj.ActiveInHierarchy = IsActivated;
        return obj;
    }

    public override string ToString() => $"{BuildIndex}:{Name}";
}

/// <summary>
/// A screen loading in the background. <see cref="Progress"/> rises to 0.9 once the screen is
/// built and stays there until <see cref="AllowActivation"/> is set; the screen then replaces
/// the live one at the end of a frame, <see cref="Progress"/> becomes 1 and <see cref="IsDone"/> true.
/// A task may yield the operation to wait for that moment.
/// </summary>
public sealed class ScreenLoadOperation : CustomWait
{
    internal ScreenLoadOperation(ScreenManager.Entry entry) => Entry = entry;

    internal ScreenManager.Entry Entry { get; }
    internal Screen? Built { get; set; }

    public bool AllowActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public string ScreenName => Entry.Name;

    public event Action<ScreenLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    public override bool KeepWaiting => !IsDone;
}

/// <summary>
/// Screens registered by build index and name. A screen's layout is a plain method that builds
/// its objects and components; loading a screen unloads the live one (destroying its objects,
/// except those kept across screens), builds the new one and activates it.
/// </summary>
public sealed class ScreenManager
{
    internal sealed record Entry(int BuildIndex, string Name, Action<Screen> Layout);

    private readonly Engine _engine;
    private readonly Dictionary<int, Entry> _byIndex = new();
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly List<ScreenLoadOperation> _loads = new();
    private Entry? _requested;

    internal ScreenManager(Engine engine) => _engine = engine;

    public Screen? Active { get; private set; }

    /// <summary>Raised after a screen was unloaded (its objects are destroyed by then).</summary>
    public event Action<Screen>? Unloaded;

    /// <summary>Raised after a screen became the live one.</summary>
    public event Action<Screen>? Loaded;

    public int Count => _byIndex.Count;

    public void Register(int buildIndex, string name, Action<Screen> layout)
    {
        if (_byIndex.ContainsKey(buildIndex)) throw new ArgumentException($"Build index {buildIndex} is already registered.", nameof(buildIndex));
        if (_byName.ContainsKey(name)) throw new ArgumentException($"A screen named '{name}' is already registered.", nameof(name));
        var entry = new Entry(buildIndex, name, layout);
        _byIndex[buildIndex] = entry;
        _byName[name] = entry;
    }

    public bool Exists(string name) => _byName.ContainsKey(name);

    /// <summary>
    /// Replaces the live screen. Inside a frame the change happens at the end of that frame's
    /// update (before drawing); outside a frame (start-up, tests) it happens at once.
    /// </summary>
    public void Load(int buildIndex) => Request(Find(buildIndex));

    public void Load(string name) => Request(Find(name));

    /// <summary>Starts building a screen in the background; see <see cref="ScreenLoadOperation"/>.</summary>
    public ScreenLoadOperation LoadAsync(string name) => Queue(Find(name));

    public ScreenLoadOperation LoadAsync(int buildIndex) => Queue(Find(buildIndex));

    private ScreenLoadOperation Queue(Entry entry)
    {
        var op = new ScreenLoadOperation(entry);
        _loads.Add(op);
        return op;
    }

    private void Request(Entry entry)
    {
        if (_engine.InFrame) _requested = entry;
        else Replace(Build(entry));
    }

    internal void ProcessRequests()
    {
        if (_requested is { } entry)
        {
            _requested = null;
            Replace(Build(entry));
        }
        for (int i = 0; i < _loads.Count; i++)
        {
            var op = _loads[i];
            if (op.Built == null)
            {
                op.Built = Build(op.Entry);
                op.Progress = 0.9f;
            }
            if (op.AllowActivation)
            {
                _loads.RemoveAt(i--);
                Replace(op.Built);
                op.Complete();
            }
        }
    }

    private Screen Build(Entry entry)
    {
        var screen = new Screen(_engine, entry.BuildIndex, entry.Name);
        _engine.BuildScreen(screen, entry.Layout);
        return screen;
    }

    private void Replace(Screen next)
    {
        if (Active is { } old)
        {
            Active = null;
            _engine.UnloadScreen(old);
            Unloaded?.Invoke(old);
        }
        Active = next;
        _engine.ActivateScreen(next);
        Loaded?.Invoke(next);
    }

    private Entry Find(int buildIndex) =>
        _byIndex.TryGetValue(buildIndex, out var e) ? e : throw new ArgumentException($"No screen has build index {buildIndex}.", nameof(buildIndex));

    private Entry Find(string name) =>
        _byName.TryGetValue(name, out var e) ? e : throw new ArgumentException($"No screen is named '{name}'.", nameof(name));
}
