using System.Collections;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.World;

namespace CrispyLink.Platform.Core;

/// <summary>
/// Base of every component. The engine calls, on the main thread:
/// <list type="number">
/// <item><see cref="Awake"/> ("when created"): once, when the component first becomes live
/// (at once when added to a live object; after the whole screen is built for screen objects;
/// when first shown for an object that was hidden).</item>
/// <item><see cref="OnEnable"/> ("each time shown"): right after Awake, and whenever the object
/// is shown again or the component is enabled again.</item>
/// <item><see cref="Start"/> ("when it starts"): once, at the start of the first frame in which
/// the component is live, before any Update of that frame.</item>
/// <item><see cref="Update"/> ("every frame") then <see cref="LateUpdate"/>: each frame while live.
/// Resumable tasks step after Update, delayed calls after the tasks.</item>
/// <item><see cref="OnDisable"/> ("when hidden"): when the object is hidden, the component
/// disabled, or before it is destroyed; its resumable tasks stop here.</item>
/// <item><see cref="OnDestroy"/> ("when destroyed"): once, at the end of the frame in which it
/// was destroyed, only if Awake ran.</item>
/// </list>
/// Within one step, components are called in the order they were added. An exception thrown
/// by one of these calls is logged as an error and does not stop the frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal LifeState Stage;
    internal bool Live;          // active in hierarchy and enabled, and Awake ran
    internal bool StartPending;
    internal bool HasStarted;
    internal long CreationOrder;  // creation order across the engine
    internal int TaskCount;

    public ScreenObject ScreenObject { get; internal set; } = null!;

    public Engine Engine => ScreenObject.Engine;

    /// <summary>The host's clock: frame durations, game time, time scale.</summary>
    public GameClock Time => ScreenObject.Engine.Clock;

    public PlatformServices Services => ScreenObject.Engine.Services;

    public Log Log => ScreenObject.Engine.Services.Log;

    public Transform Transform => ScreenObject.Transform;

    public string Name => ScreenObject.Name;

    public bool IsDestroyed => Stage == LifeState.Destroyed || ScreenObject.IsDestroyed;

    /// <summary>True while the component receives frame calls.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>Disabling a component runs OnDisable and stops its frame calls and tasks, but not its object's.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.RefreshComponent(this);
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Call(Engine.Callback which)
    {
        switch (which)
        {
            case Engine.Callback.Awake: Awake(); break;
            case Engine.Callback.OnEnable: OnEnable(); break;
            case Engine.Callback.Start: Start(); break;
            case Engine.Callback.Update: Update(); break;
            case Engine.Callback.LateUpdate: LateUpdate(); break;
            case Engine.Callback.OnDisable: OnDisable(); break;
            case Engine.Callback.OnDestroy: OnDestroy(); break;
        }
    }

    // ---- resumable tasks ----

    /// <summary>
    /// Starts a resumable task owned by this component. The task runs at once up to its first
    /// yield, then steps once per frame after Update. It is stopped (its finally blocks run) when
    /// the component is hidden, disabled or destroyed.
    /// </summary>
    public TaskHandle StartCoroutine(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    /// <summary>
    /// Starts a lasting task: like <see cref="StartCoroutine"/>, but hiding or disabling the
    /// component does not stop it (nor the tasks it nests); it keeps stepping once per frame and
    /// is stopped only when the component is destroyed, by <see cref="StopCoroutine"/> or by
    /// <see cref="StopAllCoroutines"/>. For work a player started that must finish and report
    /// even when its panel was closed meanwhile (a sign-in, a registration, a payment request).
    /// It may be started while the component is hidden.
    /// </summary>
    public TaskHandle StartLastingCoroutine(IEnumerator routine) => Engine.Tasks.Start(this, routine, lasting: true);

    public void StopCoroutine(TaskHandle? handle) => handle?.Stop();

    public void StopAllCoroutines() => Engine.Tasks.StopAll(this);

    // ---- delayed calls ----

    /// <summary>
    /// Calls <paramref name="operation"/> after <paramref name="delaySeconds"/> of scaled time,
    /// in the delayed-call step of that frame. The call survives the component being hidden; it
    /// is dropped when the component is destroyed or the call is cancelled.
    /// </summary>
    public DelayedCall Invoke(Action operation, float delaySeconds) => Engine.Tasks.Delay(this, operation, delaySeconds, false);

    /// <summary>Like <see cref="Invoke"/>, counting real (unscaled) seconds.</summary>
    public DelayedCall InvokeRealtime(Action operation, float delaySeconds) => Engine.Tasks.Delay(this, operation, delaySeconds, true);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => Engine.Tasks.CancelDelayed(this);

    public bool IsInvoking() => Engine.Tasks.HasDelayed(this);

    // ---- lookups and lifetime ----

    public T? GetComponent<T>() where T : class => ScreenObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        ScreenObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first live component of type T on the live screen or among the kept objects.</summary>
    public T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();

    public void Destroy(ScreenObject target) => Engine.Destroy(target);

    public void Destroy(Component target) => Engine.Destroy(target);

    public void KeepAcrossScreens(ScreenObject target) => Engine.KeepAcrossScreens(target);

    public override string ToString() => $"{ScreenObject?.Name}.{GetType().Name}";
}

internal enum LifeState { Created, Awoken, Destroyed }
