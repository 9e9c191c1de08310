using System.Numerics;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;

namespace CrispyLink.Platform.Core;

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    public PlatformOptions Platform { get; init; } = new();

    /// <summary>The reference canvas the app lays out on; the window scales it to fit.</summary>
    public Vector2 CanvasSize { get; init; } = new(1080, 1920);

    /// <summary>Initial window size in pixels (portrait, phone proportions).</summary>
    public int WindowWidth { get; init; } = 450;
    public int WindowHeight { get; init; } = 800;

    public string Title { get; init; } = "CrispyLink";

    /// <summary>Stop after this many frames, drawn or not (0: until the window is closed). Used by screenshot runs.</summary>
    public int MaxFrames { get; init; }

    /// <summary>How the window host paces its frames (headless hosts step what the test asks).</summary>
    public FramePacingOptions Pacing { get; init; } = new();
}

/// <summary>
/// A host owns one engine and its services and runs the frame loop: fill the input, step the
/// engine, draw the render passes, resume end-of-frame tasks, clear the one-frame input.
/// </summary>
public abstract class GameHost : IDisposable
{
    private bool _disposed;

    protected GameHost(HostOptions options)
    {
        Options = options;
        Services = new PlatformServices(options.Platform);
        Engine = new Engine(Services);
        Services.Add<IScreenOrientation>(Orientation = new WindowOrientation(this));
    }

    public HostOptions Options { get; }
    public PlatformServices Services { get; }
    public Engine Engine { get; }
    public InputState Input => Engine.Input;
    public WindowOrientation Orientation { get; }

    private volatile bool _quitRequested;

    /// <summary>Asks the loop to end after the current frame; any thread may call it (a signal handler does).</summary>
    public void Quit() => _quitRequested = true;

    public bool QuitRequested => _quitRequested;

    /// <summary>Called when the orientation setting changes the window's proportions.</summary>
    protected internal virtual void ApplyOrientation(ScreenOrientation orientation) { }

    protected void RunFrame(float unscaledSeconds, IRenderer renderer, Action? beforeEndOfFrame = null)
    {
        Input.DeliverQueued();
        Engine.Step(unscaledSeconds);
        Engine.Render(renderer);
        beforeEndOfFrame?.Invoke();
        Engine.EndOfFrame();
        Input.BeginFrame();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Engine.DestroyAll(); }
        finally
        {
            Shutdown();
            Services.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the host itself holds (the window); runs after every object was destroyed.</summary>
    protected virtual void Shutdown() { }
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>Screen orientation: on a desktop, the window's proportions.</summary>
public interface IScreenOrientation
{
    ScreenOrientation Orientation { get; set; }
    bool AutoRotateToPortrait { get; set; }
    bool AutoRotateToPortraitUpsideDown { get; set; }
    bool AutoRotateToLandscapeLeft { get; set; }
    bool AutoRotateToLandscapeRight { get; set; }
}

public sealed class WindowOrientation(GameHost host) : IScreenOrientation
{
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;

    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (_orientation == value) return;
            _orientation = value;
            host.ApplyOrientation(value);
        }
    }

    public bool IsLandscape => _orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    public bool AutoRotateToPortrait { get; set; } = true;
    public bool AutoRotateToPortraitUpsideDown { get; set; } = true;
    public bool AutoRotateToLandscapeLeft { get; set; } = true;
    public bool AutoRotateToLandscapeRight { get; set; } = true;
}
