namespace CrispyLink.Platform.Core;

/// <summary>
/// How the window host paces its frames. With <see cref="OnlyChangedFrames"/> (the default) the
/// engine steps often and cheaply, but a frame is drawn and shown only when its picture differs
/// from the one on screen (input, a tween, a ticker's step, a new web-view picture, a label a task
/// changed); in between the host sleeps until the window has an event (an X11 window), or looks
/// for its events every <see cref="IdleWaitMilliseconds"/> (elsewhere). Headless hosts ignore all
/// of this: tests step fixed frames.
/// </summary>
public sealed class FramePacingOptions
{
    /// <summary>Draw only frames whose picture changed; false draws every frame at the frame rate, as a game loop does.</summary>
    public bool OnlyChangedFrames { get; set; } = true;

    /// <summary>
    /// The most frames drawn a second while the player acts (a pointer, a key, the wheel, and for
    /// <see cref="InteractionSeconds"/> after); the clock's target frame rate lowers it when set lower.
    /// </summary>
    public int MaxFrameRate { get; set; } = 60;

    /// <summary>
    /// The most frames drawn a second for what moves by itself while nobody acts (tickers,
    /// spinners, fades, a page's animation). A frame costs the same whatever moved in it; a
    /// marquee reads as well at this rate.
    /// </summary>
    public int AnimationFrameRate { get; set; } = 8;

    /// <summary>How long after the last input the player counts as acting.</summary>
    public float InteractionSeconds { get; set; } = 1f;

    /// <summary>
    /// Where the host cannot sleep on the window's events (a window that is not an X11 one), it looks
    /// for them this often between steps: the longest an input waits to be seen there. An event
    /// steps the engine at once; without one the engine (its timers, tasks and requests) steps at the
    /// animation rate, or the frame rate while the player acts.
    /// </summary>
    public int IdleWaitMilliseconds { get; set; } = 16;

    /// <summary>While the window is minimised nothing is drawn and the engine steps this often.</summary>
    public int MinimisedWaitMilliseconds { get; set; } = 250;

    /// <summary>
    /// The window's picture is kept between frames, and a frame draws again only the parts of it
    /// that changed (a ticker's strip, a countdown) and copies the picture to the window: with a
    /// software GL driver a frame then costs about what its changed parts cover. Needs
    /// <see cref="Multisampling"/> off (a kept picture has one sample a pixel).
    /// </summary>
    public bool RedrawChangedParts { get; set; } = true;

    /// <summary>
    /// Four samples a pixel on the window's edges. The app draws from antialiased textures (text,
    /// rounded corners, discs) and gives polygons and lines soft edges of their own, so this adds
    /// little but the cost: with a software GL driver each frame's drawing is about twice as dear,
    /// and the window is drawn whole every frame (no kept picture).
    /// </summary>
    public bool Multisampling { get; set; } = false;

    /// <summary>
    /// Threads of Mesa's software GL driver (llvmpipe), used where there is no GPU driver; 0 leaves
    /// the driver's choice, one a core. The driver wakes and synchronises all of them for every
    /// frame that draws anything, however little: on the 15-core development machine that was
    /// 2.5 ms of processor time a frame with 15 threads, so a ticker's small strips cost more than
    /// the rest of the frame. With four (the default) the driver's threads cost 30 % less there (the
    /// app 14 % less) and still draw a whole busy frame of the default window in about 10 ms (6.7 ms
    /// with 15). LP_NUM_THREADS in the environment
    /// has the last word; a GPU driver ignores both.
    /// </summary>
    public int SoftwareRendererThreads { get; set; } = 4;

    /// <summary>The screen is drawn again at least this often even when nothing changed (0: never), for desktops that do not keep a window's picture.</summary>
    public float RefreshSeconds { get; set; } = 5f;
}

/// <summary>
/// Wakes a sleeping window host early: anything that changes the picture from another thread (a
/// web page's new frame) calls <see cref="Request"/>, so the host does not wait its idle time out.
/// Any thread may call it; headless hosts have none.
/// </summary>
public sealed class FrameSignal
{
    // No spinning before the wait blocks: the host waits here many times a second with nothing to
    // do, and a spin would cost more than the wait saves.
    private readonly ManualResetEventSlim _wake = new(false, spinCount: 0);

    /// <summary>Asks for a frame check as soon as possible.</summary>
    public void Request()
    {
        _wake.Set();
        AlsoWake?.Invoke();
    }

    /// <summary>Set by a host that sleeps elsewhere than in <see cref="Wait"/> (on the window's events): wakes that sleep too.</summary>
    internal Action? AlsoWake { get; set; }

    /// <summary>Sleeps up to <paramref name="milliseconds"/>; true when woken early by a request.</summary>
    internal bool Wait(int milliseconds)
    {
        bool woken = _wake.Wait(Math.Max(0, milliseconds));
        if (woken) _wake.Reset();
        return woken;
    }
}
