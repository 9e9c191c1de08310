using System.Numerics;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Core;

/// <summary>
/// A host without window or GPU for tests: each <see cref="Step()"/> runs one frame of
/// <see cref="FrameDuration"/> seconds; the test plays the pointer and keyboard between steps.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(HostOptions? options = null) : base(options ?? new HostOptions())
    {
        Renderer = new HeadlessRenderer(Options.CanvasSize);
        Services.Add<IScreenCapture>(_capture);
        Services.Add<IClipboard>(new MemoryClipboard());
        Services.Add<IDisplay>(new FixedDisplay(Options.CanvasSize));
    }

    private readonly HeadlessScreenCapture _capture = new();

    public HeadlessRenderer Renderer { get; }

    public float FrameDuration { get; set; } = 1f / 60f;

    public void Step() => Step(FrameDuration);

    public void Step(float seconds)
    {
        Renderer.Coverage.Begin();
        RunFrame(seconds, Renderer, EndOfDrawing);
    }

    private void EndOfDrawing()
    {
        Renderer.Coverage.End();
        _capture.EndOfFrame();
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        double end = Engine.Clock.UnscaledTimeAsDouble + seconds - 1e-6;
        while (Engine.Clock.UnscaledTimeAsDouble < end) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of frame time.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 10f, string? what = null)
    {
        double end = Engine.Clock.UnscaledTimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Engine.Clock.UnscaledTimeAsDouble >= end)
                throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxSeconds} s of frames.");
            Step();
        }
    }

    // ---- scripted input, in canvas coordinates ----

    public void PointerDown(Vector2 at) { Input.SetPointer(at, true); Step(); }

    public void PointerMove(Vector2 to) { Input.SetPointer(to, Input.PointerDown); Step(); }

    public void PointerUp() { Input.SetPointer(Input.PointerPosition, false); Step(); }

    /// <summary>Press and release at one point, one frame each.</summary>
    public void Click(Vector2 at) { PointerDown(at); PointerUp(); }

    /// <summary>Press, move through the points one frame each, release.</summary>
    public void Drag(params Vector2[] path)
    {
        PointerDown(path[0]);
        for (int i = 1; i < path.Length; i++) PointerMove(path[i]);
        PointerUp();
    }

    public void Type(string text) { Input.TypedText = text; Step(); }

    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }
}
