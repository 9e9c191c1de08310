using CrispyLink.Platform.Core;

namespace CrispyLink.Puzzle;

/// <summary>
/// Keyboard pause: P or Escape stops game time (time scale 0, so every scaled wait and animation
/// holds) and brings it back. The layout may give a panel that is shown while paused.
/// </summary>
public sealed class PauseGame : Component
{
    public Timer_? timer;
    public bool isPopupOpen;
    public float previousTimeScale = 1f;

    /// <summary>Shown while the game is paused (none: nothing is shown).</summary>
    public ScreenObject? pausePanel;

    protected override void Update()
    {
        var pressed = Engine.Input.KeysPressed;
        if (!pressed.Contains(Key.P) && !pressed.Contains(Key.Escape)) return;
        if (isPopupOpen) Resume();
        else Pause();
    }

    protected override void OnDisable()
    {
        // Leaving the screen while paused must not leave the whole app frozen.
        if (isPopupOpen) Resume();
    }

    public void Pause()
    {
        if (isPopupOpen) return;
        previousTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        isPopupOpen = true;
        if (timer != null) timer.isPaused = true;
        pausePanel?.SetActive(true);
    }

    public void Resume()
    {
        if (!isPopupOpen) return;
        Time.TimeScale = previousTimeScale;
        isPopupOpen = false;
        if (timer != null) timer.isPaused = false;
        pausePanel?.SetActive(false);
    }
}
