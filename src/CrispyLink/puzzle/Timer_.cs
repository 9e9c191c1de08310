using CrispyLink.Platform.Core;

namespace CrispyLink.Puzzle;

/// <summary>A pausable stopwatch of scaled time; pausing and resuming never reset the count.</summary>
public sealed class Timer_ : Component
{
    public float elapsedTime;
    public bool isPaused;

    protected override void Update()
    {
        if (!isPaused) elapsedTime += Time.DeltaTime;
    }

    public void PauseTimer() => isPaused = true;

    public void ResumeTimer() => isPaused = false;

    public float GetElapsedTime() => elapsedTime;
}
