using System.Numerics;
using System.Text;

namespace CrispyLink.Platform.Core;

/// <summary>
/// What the pointer and keyboard did in the current frame, in reference-canvas coordinates.
/// The window host fills it from raylib before each step; the headless host from the test's script.
/// <para>
/// Key presses, releases, auto-repeats and typed characters reach it through a queue
/// (<see cref="QueueKeyDown"/>, <see cref="QueueKeyUp"/>, <see cref="QueueKeyRepeat"/>,
/// <see cref="QueueText"/>), so a tap that begins and ends between two frames is not lost. Before
/// each step the host calls <see cref="DeliverQueued"/>, which hands the frame the queued events in
/// the order they happened, each exactly once, and keeps back for the next frame whatever would
/// blur what a component reads in this one: a second event of a key that already changed in this
/// frame (so a tap is pressed in one frame and released in the next, and a modifier is still held
/// when the key it modifies goes down), and text typed after the press of a key other than Shift
/// (components take the frame's text before its keys, so "a", Backspace, "b" stays in that order).
/// </para>
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly List<Key> _repeat = new();
    private readonly Queue<InputEvent> _queue = new();
    private readonly HashSet<Key> _touched = new();
    private readonly StringBuilder _typed = new();

    /// <summary>Pointer position on the reference canvas (y grows downwards).</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; private set; }

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up in this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel movement of this frame; positive scrolls content up.</summary>
    public float Wheel { get; set; }

    /// <summary>Characters typed in this frame, in order.</summary>
    public string TypedText { get; set; } = "";

    public IReadOnlyCollection<Key> KeysPressed => _pressed;

    /// <summary>Keys released in this frame.</summary>
    public IReadOnlyCollection<Key> KeysReleased => _released;

    /// <summary>Events queued and not yet handed to a frame.</summary>
    public int QueuedEvents => _queue.Count;

    public bool IsKeyDown(Key key) => _down.Contains(key);

    /// <summary>How many keys are held down now.</summary>
    public int KeysHeld => _down.Count;

    /// <summary>Pressed in this frame, or auto-repeated while held.</summary>
    public bool WasKeyPressed(Key key) => _pressed.Contains(key) || _repeat.Contains(key);

    /// <summary>Released in this frame.</summary>
    public bool WasKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Clears the one-frame flags; the host calls it before filling the next frame.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        TypedText = "";
        _pressed.Clear();
        _released.Clear();
        _repeat.Clear();
    }

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (down && !PointerDown) PointerPressed = true;
        if (!down && PointerDown) PointerReleased = true;
        PointerDown = down;
    }

    /// <summary>Sets a key's state for this frame at once (scripted input; the window host queues instead).</summary>
    public void SetKey(Key key, bool down)
    {
        if (down && _down.Add(key)) _pressed.Add(key);
        if (!down && _down.Remove(key)) _released.Add(key);
    }

    public void RepeatKey(Key key) => _repeat.Add(key);

    // ---- the queue ----

    public void QueueKeyDown(Key key) => _queue.Enqueue(new InputEvent(InputEventKind.KeyDown, key, null));

    public void QueueKeyUp(Key key) => _queue.Enqueue(new InputEvent(InputEventKind.KeyUp, key, null));

    public void QueueKeyRepeat(Key key) => _queue.Enqueue(new InputEvent(InputEventKind.KeyRepeat, key, null));

    public void QueueText(string text)
    {
        if (!string.IsNullOrEmpty(text)) _queue.Enqueue(new InputEvent(InputEventKind.Text, Key.None, text));
    }

    /// <summary>A key pressed and released (a tap), queued as its two events.</summary>
    public void QueueKeyTap(Key key)
    {
        QueueKeyDown(key);
        QueueKeyUp(key);
    }

    /// <summary>
    /// Hands this frame the queued events it can take in order (see the class notes); the rest wait
    /// for the next frame. Called by the host after <see cref="BeginFrame"/>, before the step.
    /// </summary>
    public void DeliverQueued()
    {
        if (_queue.Count == 0) return;
        _touched.Clear();
        _typed.Clear();
        _typed.Append(TypedText);
        bool keyPressedInFrame = false;
        while (_queue.Count > 0)
        {
            var e = _queue.Peek();
            if (e.Kind == InputEventKind.Text)
            {
                if (keyPressedInFrame) break;
                _typed.Append(e.Text);
            }
            else
            {
                if (!_touched.Add(e.Key)) break;
                switch (e.Kind)
                {
                    case InputEventKind.KeyDown:
                        SetKey(e.Key, true);
                        keyPressedInFrame |= e.Key is not (Key.LeftShift or Key.RightShift); // Shift only shapes the text
                        break;
                    case InputEventKind.KeyUp:
                        SetKey(e.Key, false);
                        break;
                    case InputEventKind.KeyRepeat:
                        RepeatKey(e.Key);
                        keyPressedInFrame = true;
                        break;
                }
            }
            _queue.Dequeue();
        }
        TypedText = _typed.ToString();
    }

    /// <summary>Drops every queued event (a host that stops mid-burst).</summary>
    public void ClearQueue() => _queue.Clear();

    private enum InputEventKind { KeyDown, KeyUp, KeyRepeat, Text }

    private readonly record struct InputEvent(InputEventKind Kind, Key Key, string? Text);
}

/// <summary>The keys the app reacts to.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space,
    LeftControl, RightControl, LeftShift, RightShift, V, C, X, A, P, G, F1, F2, F12,
}
