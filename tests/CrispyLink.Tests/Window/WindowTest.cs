using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Services.Http;

namespace CrispyLink.Tests.Window;

/// <summary>Window tests share raylib, which is global to the process: they run one at a time. The
/// display is shared with the other test projects' window tests: the collection holds it meanwhile.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<CrispyLink.TestSupport.DisplayLock>;

public static class WindowTest
{
    /// <summary>Skips on a developer machine without a display; on CI a missing display is a failure.</summary>
    public static void RequireDisplay()
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (hasDisplay) return;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("Window tests need a display; run them under xvfb-run.");
        Skip.If(true, "No display: run under xvfb-run to include the window tests.");
    }

    public static WindowHost Host(string dataFolder) => new(new HostOptions
    {
        Platform = new PlatformOptions
        {
            DataFolder = dataFolder,
            LogToConsole = false,
            ResourceAssemblies = new[] { typeof(AppSettings).Assembly },
        },
    });

    /// <summary>Where screenshots are kept: TestResults/screenshots beside the test assembly.</summary>
    public static string ScreenshotPath(string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    /// <summary>Reads a PNG written by a capture.</summary>
    public static Texture ReadPng(string path)
    {
        var image = PngDecoder.Decode(File.ReadAllBytes(path));
        return new Texture(image.Width, image.Height, image.Rgba, Path.GetFileName(path));
    }

    /// <summary>Distinct colours in a picture, a cheap "it drew something" measure.</summary>
    public static int DistinctColours(Texture t)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < t.Pixels.Length; i += 4 * 7)
            set.Add(t.Pixels[i] << 16 | t.Pixels[i + 1] << 8 | t.Pixels[i + 2]);
        return set.Count;
    }
}

/// <summary>Runs a script of frame-numbered steps inside a window host, then quits it.</summary>
public sealed class FrameScript : Component
{
    public readonly List<(Func<bool> When, Action Do)> Steps = new();
    public WindowHost? Host;
    private int _next;
    private float _waitFrom;

    /// <summary>For a step's condition: true once <paramref name="seconds"/> of unscaled time have
    /// passed since the condition was first asked (then the wait starts afresh for the next step).</summary>
    public bool After(float seconds)
    {
        float now = Engine.Clock.UnscaledTime;
        if (_waitFrom == 0) _waitFrom = now;
        if (now < _waitFrom + seconds) return false;
        _waitFrom = 0;
        return true;
    }

    protected override void Update()
    {
        while (_next < Steps.Count && Steps[_next].When())
        {
            Steps[_next].Do();
            _next++;
        }
        if (_next >= Steps.Count) Host?.Quit();
    }
}
