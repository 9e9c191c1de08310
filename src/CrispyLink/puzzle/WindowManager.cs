using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Tweens;

namespace CrispyLink.Puzzle;

/// <summary>
/// Shows one puzzle window at a time. A switch first plays the old window's entry animations
/// backwards, hides it when the longest of them is back at its start, and only then opens the
/// new window and plays its entry animations forwards.
/// </summary>
public sealed class WindowManager : Component
{
    public static WindowManager? instance;
    public List<WindowModule> listWindows = new();
    public WindowModule? openingWindow;
    public float maxDuration;

    private TaskHandle? _switch;
    private readonly List<TweenAnimation> _animations = new();

    protected override void Awake()
    {
        instance = this;
        openingWindow = null;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Switches to the named window.</summary>
    public static void OpenWindow(WindowName name)
    {
        if (instance == null) return;
        instance.Open(name);
    }

    public WindowModule? GetWindowByName(WindowName name)
    {
        foreach (var module in listWindows)
            if (module.name == name) return module;
        return null;
    }

    private void Open(WindowName name)
    {
        // A switch asked for while another is still closing its window replaces it: two quick
        // taps must not end with two windows open.
        if (_switch is { IsRunning: true }) _switch.Stop();
        _switch = StartCoroutine(Switch(name));
    }

    private IEnumerator Switch(WindowName name)
    {
        float delay = 0f;
        var old = openingWindow;
        if (old?.obj != null)
        {
            maxDuration = 0f;
            CollectEntryAnimations(old.obj);
            foreach (var animation in _animations)
            {
                maxDuration = MathF.Max(maxDuration, animation.Duration);
                animation.PlayBackwards();
            }
            delay = maxDuration;
        }
        if (delay > 0f) yield return new WaitForSeconds(delay);

        old?.obj?.SetActive(false);
        var module = GetWindowByName(name);
        if (module?.obj == null)
        {
            Log.Error($"The puzzle screen has no window {name}.");
            yield break;
        }
        module.obj.SetActive(true);
        CollectEntryAnimations(module.obj);
        foreach (var animation in _animations) animation.PlayForward();
        openingWindow = module;
    }

    /// <summary>The automatic entry animations in the shown part of a window.</summary>
    private void CollectEntryAnimations(ScreenObject window)
    {
        _animations.Clear();
        foreach (var animation in window.GetComponentsInChildren<TweenAnimation>())
            if (animation.AutoPlay && animation.ScreenObject.ActiveInHierarchy) _animations.Add(animation);
    }
}
