/*
 * Checks that key presses and characters arriving faster than frames are neither lost, doubled nor
 * reordered. Input is queued on InputState and handed out over as many frames as it needs, so a
 * press and its release can be seen in separate frames. Some tests drive a whole host and read the
 * result from an input field or a KeyJournal component. The reader test scripts Raylib's keyboard
 * with Poll, lets KeyboardReader fill the queue and has Deliver write one journal line per frame.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;
using CrispyLink.Platform.Tests.Ui;
using Raylib_cs;

namespace CrispyLink.Platform.Tests.Core;

public class InputQueueTests
{
    /// <summary>
    /// Builds a kit with one focused field and runs a frame before any input is queued. The caller
    /// must dispose the kit.
    /// </summary>
    private static (UiTestKit Kit, InputField Field) FocusedField(string text)
    {
        InputField? field = null;
        var kit = new UiTestKit(c => field = UiBuilder.InputField(c.ScreenObject, "Field",
            RectTransform.At(new Vector2(0, 1), new Vector2(800, 120), new Vector2(100, -100)), "", ContentType.Standard));
        field!.Text = text;
        field.ActivateInputField();
        kit.Host.Step();
        return (kit, field);
    }

    private static void StepUntilDelivered(HeadlessHost host)
    {
        // The limit of 20 frames makes a queue that does not drain end in a failed assertion, not
        // a hang; the step after the loop gives the screen one more frame.
        for (int i = 0; i < 20 && host.Input.QueuedEvents > 0; i++) host.Step();
        host.Step();
    }

    [Fact]
    public void A_tap_between_two_frames_is_pressed_in_one_frame_and_released_in_the_next()
    {
        using var host = TestHosts.Headless();
        var seen = new List<string>();
        host.LoadSingleScreen(s => s.Create("Probe").AddComponent<KeyJournal>().Seen = seen);
        host.Step();
        host.Input.QueueKeyTap(Key.Backspace);
        host.StepFrames(3);
        // The first step was frame 1, so the tap begins in frame 2. The third stepped frame adds
        // no line, which shows the release is reported once.
        Assert.Equal(new[] { "frame 2: pressed down", "frame 3: released up" }, seen);
    }

    /// <summary>
    /// In the third case the caret goes from the end of abc to before c, x gives abxc, Home moves
    /// to the front and y gives yabxc.
    /// </summary>
    [Theory]
    [InlineData("abc", new[] { "d", "Backspace", "e" }, "abce")]      // order kept between text and keys
    [InlineData("abc", new[] { "Backspace", "Backspace" }, "a")]      // the same key twice in one frame counts twice
    [InlineData("abc", new[] { "Left", "x", "Home", "y" }, "yabxc")]
    [InlineData("", new[] { "L", "o", "g", "o" }, "Logo")]
    public void Every_queued_press_and_character_reaches_a_field_once_and_in_order(string start, string[] burst, string expected)
    {
        var (kit, field) = FocusedField(start);
        using (kit)
        {
            foreach (var e in burst)
            {
                // A single letter can also be the name of a key, as V is, so the length test sends
                // one-character entries as text.
                if (Enum.TryParse<Key>(e, out var key) && e.Length > 1) kit.Host.Input.QueueKeyTap(key);
                else kit.Host.Input.QueueText(e);
            }
            StepUntilDelivered(kit.Host);
            Assert.Equal(expected, field.Text);
        }
    }

    [Fact]
    public void A_quick_ctrl_v_pastes_once_with_the_modifier_still_held()
    {
        var (kit, field) = FocusedField("x");
        using (kit)
        {
            kit.Host.Services.Get<IClipboard>().SetText("colado");
            var input = kit.Host.Input;
            // All four events are queued before any frame runs. Paste works if Ctrl still counts
            // as held in the frame that sees V pressed, so its release must not overtake that
            // press.
            input.QueueKeyDown(Key.LeftControl);
            input.QueueKeyDown(Key.V);
            input.QueueKeyUp(Key.V);
            input.QueueKeyUp(Key.LeftControl);
            StepUntilDelivered(kit.Host);
            Assert.Equal("xcolado", field.Text);
        }
    }

    /// <summary>Raylib's keyboard after one poll, as a script.</summary>
    private sealed class Poll : IRawKeyboard
    {
        /// <summary>
        /// Keys and Chars are drained one by one and give 0 when empty, which is how Raylib marks
        /// the end of its queues. Down is the state at the moment of the poll, so a key in Keys but
        /// not in Down was already let go.
        /// </summary>
        public readonly Queue<int> Keys = new(), Chars = new();
        public readonly HashSet<int> Down = new(), Repeats = new();
        public int NextKeyPressed() => Keys.Count > 0 ? Keys.Dequeue() : 0;
        public int NextCharPressed() => Chars.Count > 0 ? Chars.Dequeue() : 0;
        public bool IsDown(int key) => Down.Contains(key);
        public bool IsRepeat(int key) => Repeats.Contains(key);
    }

    [Fact]
    public void The_window_s_reader_turns_a_poll_into_presses_releases_and_characters_in_order()
    {
        var reader = new KeyboardReader();
        var input = new InputState();
        var journal = new List<string>();

        // One poll: "d" typed, Backspace tapped, "e" typed, Shift still held; nothing of it down but Shift.
        var poll = new Poll();
        foreach (var k in new[] { KeyboardKey.LeftShift, KeyboardKey.D, KeyboardKey.Backspace, KeyboardKey.E }) poll.Keys.Enqueue((int)k);
        poll.Chars.Enqueue('D');
        poll.Chars.Enqueue('e');
        poll.Down.Add((int)KeyboardKey.LeftShift);
        reader.Read(poll, input);
        Deliver(input, journal);
        // Backspace is not down at the poll, so its release is made up by the reader and waits a
        // frame after the press. The e was typed after Backspace and must not appear in the frame
        // of that press.
        Assert.Equal(new[] { "down Backspace, LeftShift; typed D", "up Backspace; typed e" }, journal);

        // The next poll: Shift let go and pressed again (held), Backspace pressed and held, then auto-repeated.
        journal.Clear();
        poll = new Poll();
        // Shift was down at the last poll and is pressed anew, so it must have been let go in
        // between, and the reader has to add that release first.
        poll.Keys.Enqueue((int)KeyboardKey.LeftShift);
        poll.Down.Add((int)KeyboardKey.LeftShift);
        reader.Read(poll, input);
        poll = new Poll();
        poll.Keys.Enqueue((int)KeyboardKey.Backspace);
        poll.Down.Add((int)KeyboardKey.LeftShift);
        poll.Down.Add((int)KeyboardKey.Backspace);
        reader.Read(poll, input);
        poll = new Poll();
        poll.Down.Add((int)KeyboardKey.Backspace);
        poll.Repeats.Add((int)KeyboardKey.Backspace);
        reader.Read(poll, input);
        // Three polls were read without a frame between them, so the queue must keep their events
        // apart and in order.
        Deliver(input, journal);
        Assert.Equal(new[] { "up LeftShift", "down Backspace, LeftShift", "repeat Backspace; up LeftShift" }, journal);
    }

    // Frames until the queue is empty, one line per frame.
    private static void Deliver(InputState input, List<string> journal)
    {
        var keys = Enum.GetValues<Key>();
        while (input.QueuedEvents > 0)
        {
            input.BeginFrame();
            input.DeliverQueued();
            var parts = new List<string>();
            // Sorted by place in the enum, so the journal line does not depend on the order in
            // which the pressed keys are stored.
            var down = input.KeysPressed.OrderBy(k => Array.IndexOf(keys, k)).ToList();
            // An auto-repeat counts for WasKeyPressed but is absent from KeysPressed, and that
            // difference tells it from a new press.
            var repeat = keys.Where(k => input.WasKeyPressed(k) && !input.KeysPressed.Contains(k)).ToList();
            var up = input.KeysReleased.ToList();
            if (down.Count > 0) parts.Add("down " + string.Join(", ", down));
            if (repeat.Count > 0) parts.Add("repeat " + string.Join(", ", repeat));
            if (up.Count > 0) parts.Add("up " + string.Join(", ", up));
            if (input.TypedText.Length > 0) parts.Add("typed " + input.TypedText);
            journal.Add(string.Join("; ", parts));
        }
    }

    private sealed class KeyJournal : Component
    {
        public List<string>? Seen;

        protected override void Update()
        {
            var input = Engine.Input;
            // Press is tested before release, so a frame holding both would give a single
            // "pressed" line; two lines prove the tap was spread over two frames.
            if (input.WasKeyPressed(Key.Backspace) || input.WasKeyReleased(Key.Backspace))
                Seen?.Add($"frame {Time.FrameCount}: {(input.WasKeyPressed(Key.Backspace) ? "pressed" : "released")} {(input.IsKeyDown(Key.Backspace) ? "down" : "up")}");
        }
    }
}
