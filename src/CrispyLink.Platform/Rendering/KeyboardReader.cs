using CrispyLink.Platform.Core;
using Raylib_cs;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// The keyboard as raylib leaves it after polling the window's events once per frame: the keys
/// pressed since the last poll in order (each press, even of one key twice), the characters typed
/// in order, and each key's state now.
/// </summary>
internal interface IRawKeyboard
{
    /// <summary>The next key pressed since the last poll (raylib key code), 0 when none is left.</summary>
    int NextKeyPressed();

    /// <summary>The next character typed since the last poll, 0 when none is left.</summary>
    int NextCharPressed();

    bool IsDown(int key);

    /// <summary>The system auto-repeated the held key since the last poll.</summary>
    bool IsRepeat(int key);
}

/// <summary>
/// Turns each frame's raylib keyboard into the input queue's events, so a key pressed and released
/// between two frames still arrives as a press and then a release, and characters keep their place
/// among the keys. Raylib tells the order of presses and of characters but not how they interleave,
/// nor when a release happened: a character goes with the next press of a key that types (a letter,
/// a digit, a sign, the space bar), just before it; a release goes just before the same key's next
/// press, or after every press of the poll.
/// </summary>
internal sealed class KeyboardReader
{
    private readonly HashSet<Key> _reported = new();
    private readonly HashSet<Key> _pressedNow = new();
    private readonly Queue<int> _chars = new();

    public void Read(IRawKeyboard raw, InputState input)
    {
        _chars.Clear();
        for (int ch = raw.NextCharPressed(); ch != 0; ch = raw.NextCharPressed())
            if (ch is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _chars.Enqueue(ch);

        // With Ctrl, Alt or Super held the system types nothing: presses take no character then.
        bool typing = !AnyDown(raw, KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftAlt,
            KeyboardKey.RightAlt, KeyboardKey.LeftSuper, KeyboardKey.RightSuper);
        _pressedNow.Clear();
        for (int code = raw.NextKeyPressed(); code != 0; code = raw.NextKeyPressed())
        {
            if (typing && TypesText(code) && _chars.Count > 0) input.QueueText(char.ConvertFromUtf32(_chars.Dequeue()));
            if (!KeyMap.TryGetValue(code, out var key)) continue;
            if (_reported.Contains(key)) input.QueueKeyUp(key); // let go and pressed again since the last poll
            input.QueueKeyDown(key);
            _reported.Add(key);
            _pressedNow.Add(key);
        }
        while (_chars.Count > 0) input.QueueText(char.ConvertFromUtf32(_chars.Dequeue()));

        foreach (var (code, key) in KeyMap)
        {
            bool down = raw.IsDown(code);
            if (down && _reported.Add(key)) input.QueueKeyDown(key); // a press the poll's queue had no room for
            // A repeat while held; or, when the system takes a quick second tap for one (X11 without
            // detectable auto-repeat folds a release and a press close together into a repeat), that tap.
            if (raw.IsRepeat(code) && _reported.Contains(key)) input.QueueKeyRepeat(key);
            if (!down && _reported.Remove(key)) input.QueueKeyUp(key);
        }
    }

    private static bool AnyDown(IRawKeyboard raw, params KeyboardKey[] keys)
    {
        foreach (var k in keys)
            if (raw.IsDown((int)k)) return true;
        return false;
    }

    /// <summary>Keys whose press types a character on a plain layout.</summary>
    private static bool TypesText(int code) =>
        code is >= (int)KeyboardKey.Space and <= (int)KeyboardKey.Grave
            or 161 or 162                                                    // the two "world" keys of other layouts
            or >= (int)KeyboardKey.Kp0 and <= (int)KeyboardKey.KpAdd or (int)KeyboardKey.KpEqual;

    private static readonly Dictionary<int, Key> KeyMap = new()
    {
        [(int)KeyboardKey.Escape] = Key.Escape, [(int)KeyboardKey.Enter] = Key.Enter,
        [(int)KeyboardKey.Backspace] = Key.Backspace, [(int)KeyboardKey.Delete] = Key.Delete,
        [(int)KeyboardKey.Left] = Key.Left, [(int)KeyboardKey.Right] = Key.Right, [(int)KeyboardKey.Up] = Key.Up, [(int)KeyboardKey.Down] = Key.Down,
        [(int)KeyboardKey.Home] = Key.Home, [(int)KeyboardKey.End] = Key.End, [(int)KeyboardKey.Tab] = Key.Tab, [(int)KeyboardKey.Space] = Key.Space,
        [(int)KeyboardKey.LeftControl] = Key.LeftControl, [(int)KeyboardKey.RightControl] = Key.RightControl,
        [(int)KeyboardKey.LeftShift] = Key.LeftShift, [(int)KeyboardKey.RightShift] = Key.RightShift,
        [(int)KeyboardKey.V] = Key.V, [(int)KeyboardKey.C] = Key.C, [(int)KeyboardKey.X] = Key.X, [(int)KeyboardKey.A] = Key.A,
        [(int)KeyboardKey.P] = Key.P, [(int)KeyboardKey.G] = Key.G,
        [(int)KeyboardKey.F1] = Key.F1, [(int)KeyboardKey.F2] = Key.F2, [(int)KeyboardKey.F12] = Key.F12,
    };
}
