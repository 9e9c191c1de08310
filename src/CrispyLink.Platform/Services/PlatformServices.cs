using System.Reflection;
using CrispyLink.Platform.Services.Device;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Services.Network;
using CrispyLink.Platform.Services.Prefs;
using CrispyLink.Platform.Services.Resources;
using CrispyLink.Platform.Services.Storage;

namespace CrispyLink.Platform.Services;

/// <summary>What a host is made with: where its data lives, what it packages, what it simulates.</summary>
public sealed class PlatformOptions
{
    public string AppName { get; init; } = "CrispyLink";

    /// <summary>The data folder; null for the platform's per-user data directory.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Assemblies whose embedded resources are the app's packaged resources.</summary>
    public IReadOnlyList<Assembly> ResourceAssemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>Culture name to report as the device language instead of the system's, e.g. "pt-BR".</summary>
    public string? Language { get; init; }

    /// <summary>Forces the reported network reachability.</summary>
    public NetworkReachability? SimulatedReachability { get; init; }

    public bool LogToConsole { get; init; } = true;

    public bool LogToFile { get; init; } = true;
}

/// <summary>The platform services of one host, reached by components through <c>Services</c>.</summary>
public sealed class PlatformServices : IDisposable
{
    public PlatformServices(PlatformOptions options)
    {
        Options = options;
        DataFolder = new DataFolder(options.AppName, options.DataFolder);
        Log = new Log(options.LogToConsole, options.LogToFile ? Path.Combine(DataFolder.Path, "logs", "app.log") : null);
        Prefs = new Preferences(Path.Combine(DataFolder.Path, "prefs.json"), Log);
        Resources = new TextResources(options.ResourceAssemblies);
        Device = new DeviceInfo(options.Language);
        Network = new Reachability(options.SimulatedReachability);
    }

    public PlatformOptions Options { get; }
    public DataFolder DataFolder { get; }
    public Log Log { get; }
    public Preferences Prefs { get; }
    public TextResources Resources { get; }
    public DeviceInfo Device { get; }
    public Reachability Network { get; }

    private readonly Dictionary<Type, object> _extra = new();

    /// <summary>Adds a further service (HTTP, audio, …) that a later layer provides.</summary>
    public void Add<T>(T service) where T : class => _extra[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _extra.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service was added to this host.");

    public T? TryGet<T>() where T : class => _extra.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Dispose()
    {
        if (Prefs.HasUnsavedChanges)
        {
            try { Prefs.Save(); }
            catch (IOException e) { Log.Error($"The preferences could not be saved at shutdown: {e.Message}"); }
        }
        foreach (var s in _extra.Values) (s as IDisposable)?.Dispose();
        Log.Dispose();
    }
}
