using System.Numerics;
using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// The state of the pointer handed to every pointer event. One instance lives as long as the
/// event system and is updated before each event; copy what you keep.
/// Positions are reference-canvas units, y down.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Pointer movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of this frame (y; positive when the wheel turns away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>True while the pointer is held down.</summary>
    public bool IsPressed { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The object that received the press (the nearest with a press handler, or with a click handler).</summary>
    public ScreenObject? PointerPress { get; internal set; }

    /// <summary>The object the press actually hit.</summary>
    public ScreenObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public ScreenObject? PointerDrag { get; internal set; }

    /// <summary>The object the pointer is over now.</summary>
    public ScreenObject? PointerEnter { get; internal set; }

    /// <summary>Whether a release may still count as a click (a drag of another object cancels it).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>What the pointer is over in this frame, and where in its world.</summary>
    public RaycastHit CurrentRaycast { get; internal set; }

    /// <summary>What the press hit.</summary>
    public RaycastHit PressRaycast { get; internal set; }

    /// <summary>Consecutive clicks on the same object within half a second.</summary>
    public int ClickCount { get; internal set; }

    internal double ClickTime;

    /// <summary>Set by a handler that wants later handlers of the same event to know it was handled.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}
