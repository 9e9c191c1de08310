using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;
using CrispyLink.TestSupport;

// Every temporary folder a test makes is removed when the test ends, also when it fails.
[assembly: RemoveTempFolders]

namespace CrispyLink.Platform.Tests;

/// <summary>Headless hosts on fresh temporary data folders, removed when the test ends.</summary>
public static class TestHosts
{
    public static HeadlessHost Headless(string? language = null) => new(new HostOptions
    {
        Platform = new PlatformOptions
        {
            DataFolder = TempFolder(),
            LogToConsole = false,
            Language = language,
        },
    });

    /// <summary>A fresh empty folder, removed when the test ends (or, made outside a test, when the run ends).</summary>
    public static string TempFolder() => TempFolders.Create("crispylink-tests");

    /// <summary>Builds a one-object screen at index 0 and loads it.</summary>
    public static ScreenObject LoadSingleScreen(this HeadlessHost host, Action<Screen> layout, string name = "Test")
    {
        host.Engine.Screens.Register(0, name, layout);
        host.Engine.Screens.Load(0);
        return host.Engine.Screens.Active!.Roots.FirstOrDefault()!;
    }
}

/// <summary>A component that writes each call it receives into a shared journal.</summary>
public class Probe : Component
{
    public List<string>? Journal;
    public string Label = "";

    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
