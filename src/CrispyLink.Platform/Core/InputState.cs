using System.Numerics;

namespace CrispyLink.Platform.Core;

/// <summary>
/// What the pointer and keyboard did in the current frame, in reference-canvas coordinates.
/// The window host fills it from raylib before each step; the headless host from the test's script.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly List<Key> _repeat = new();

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

    public bool IsKeyDown(Key key) => _down.Contains(key);

    /// <summary>Pressed in this frame, or auto-repeated while held.</summary>
    public bool WasKeyPressed(Key key) => _pressed.Contains(key) || _repeat.Contains(key);

    /// <summary>Clears the one-frame flags; the host calls it before filling the next frame.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        TypedText = "";
        _pressed.Clear();
        _repeat.Clear();
    }

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (down && !PointerDown) PointerPressed = true;
        if (!down && PointerDown) PointerReleased = true;
        PointerDown = down;
    }

    public void SetKey(Key key, bool down)
    {
        if (down && _down.Add(key)) _pressed.Add(key);
        if (!down) _down.Remove(key);
    }

    public void RepeatKey(Key key) => _repeat.Add(key);
}

/// <summary>The keys the app reacts to.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space,
    LeftControl, RightControl, LeftShift, RightShift, V, C, X, A, P, G, F1, F2, F12,
}
