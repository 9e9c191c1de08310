namespace CrispyLink.Platform.Core;

// The closed set of things a resumable task may yield. Anything else is rejected: the task is
// stopped and an error logged, so a typo never turns into a silent one-frame wait.
//
//   yield return null;                          next frame
//   yield return new WaitForSeconds(s);          s seconds of scaled time (stops while the time scale is 0)
//   yield return new WaitForSecondsRealtime(s);  s seconds of real time
//   yield return new WaitUntil(() => cond);      first frame (from the next one on) in which cond holds
//   yield return new WaitWhile(() => cond);      first frame in which cond no longer holds
//   yield return new WaitForEndOfFrame();         after this frame has been drawn
//   yield return someRequest;                    a CustomWait (requests, screen loads) until done
//   yield return OtherRoutine();                 a nested task, run to its end
//   yield return handle;                         another running task, until it ends

/// <summary>Waits for seconds of scaled game time; counting starts in the frame it is yielded. May be cached and yielded again.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for seconds of real time, whatever the time scale. May be cached and yielded again.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Base of waits whose end is known by the waited thing itself (a request, a screen load).</summary>
public abstract class CustomWait
{
    /// <summary>Read once per frame, in the task step, from the frame after the yield on.</summary>
    public abstract bool KeepWaiting { get; }
}
