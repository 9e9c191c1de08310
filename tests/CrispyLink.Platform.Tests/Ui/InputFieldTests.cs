/*
 * Checks the input field from the user's side and from the code's side. Tests focus the field with
 * a click, then type or press keys through kit.Host, or set Text directly, and read back the text,
 * the caret and what the listeners heard. Focus comes first wherever keys are used, since typing
 * goes to the focused field. The listener tests pin down the change announcements: they never
 * nest, they repeat while a listener keeps altering the text, and they stop at a limit.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// Puts the field above a button that serves as a second place to click. The caller owns the
    /// returned kit and must dispose it.
    /// </summary>
    private static (UiTestKit Kit, InputField Field, Button Other) Build(ContentType type = ContentType.Standard)
    {
        InputField? field = null;
        Button? other = null;
        var kit = new UiTestKit(c =>
        {
            field = UiBuilder.InputField(c.ScreenObject, "Email", RectTransform.At(new Vector2(0, 1), new Vector2(800, 120), new Vector2(100, -100)), "E-mail", type);
            other = UiBuilder.Button(c.ScreenObject, "Other", RectTransform.At(new Vector2(0, 1), new Vector2(300, 120), new Vector2(100, -400)), "Outro");
        });
        return (kit, field!, other!);
    }

    /// <summary>
    /// The caret is an index between characters, from 0 to the text length. After "pão" it is 3;
    /// Left makes it 2, and Backspace removes the "ã" before it, leaving 1. Delete then removes the
    /// "o" after it without moving the caret.
    /// </summary>
    [Fact]
    public void Typing_editing_keys_and_the_caret_clamp()
    {
        var (kit, field, _) = Build();
        using (kit)
        {
            kit.Click(field);
            Assert.True(field.IsFocused);
            kit.Host.Type("pão");
            Assert.Equal("pão", field.Text);
            Assert.Equal(3, field.CaretPosition);
            kit.Host.PressKey(Key.Left);
            kit.Host.PressKey(Key.Backspace);
            Assert.Equal("po", field.Text);
            Assert.Equal(1, field.CaretPosition);
            kit.Host.PressKey(Key.Delete);
            Assert.Equal("p", field.Text);
            kit.Host.PressKey(Key.Home);
            kit.Host.Type("é");
            Assert.Equal("ép", field.Text);
            kit.Host.PressKey(Key.End);
            Assert.Equal(2, field.CaretPosition);

            // Values outside the text are pulled to the nearest end, not rejected.
            field.CaretPosition = 99;
            Assert.Equal(2, field.CaretPosition);
            field.CaretPosition = -5;
            Assert.Equal(0, field.CaretPosition);
            // Shortening the text by code must also leave the caret inside it; only the range is
            // fixed here, not the exact place.
            field.Text = "x";
            Assert.InRange(field.CaretPosition, 0, 1);
            field.CaretPosition = 1;
            field.Text = "";
            Assert.Equal(0, field.CaretPosition);
        }
    }

    /// <summary>
    /// The line break is removed before the text is cut to the limit: "linhaum mu" is exactly 10
    /// characters, whereas cutting first would have left 9.
    /// </summary>
    [Fact]
    public void Paste_takes_the_clipboard_cut_to_the_limit_and_one_line()
    {
        var (kit, field, _) = Build();
        using (kit)
        {
            field.CharacterLimit = 10;
            ((MemoryClipboard)kit.Host.Services.Get<IClipboard>()).Text = "linha\num muito longa";
            kit.Click(field);
            // Control is held down by hand around the V press, because PressKey handles one key at
            // a time.
            kit.Host.Input.SetKey(Key.LeftControl, true);
            kit.Host.PressKey(Key.V);
            kit.Host.Input.SetKey(Key.LeftControl, false);
            kit.Host.Step();
            Assert.Equal("linhaum mu", field.Text);
            Assert.Equal(10, field.CaretPosition);
            // The field is already full, so a further character is dropped and nothing is
            // replaced.
            kit.Host.Type("x");
            Assert.Equal("linhaum mu", field.Text);
        }
    }

    /// <summary>
    /// The filter depends on the text already entered. A minus is kept only at the start, only the
    /// first decimal separator survives whether comma or point, and only the first @ stays in an
    /// address. The e-mail type also drops the space and the "ã", while the standard type keeps
    /// everything.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1,5.2x", "1,52")]
    [InlineData(ContentType.EmailAddress, "joão @a@b.com", "joo@ab.com")]
    [InlineData(ContentType.Standard, "joão @a", "joão @a")]
    public void Content_types_filter_what_is_typed(ContentType type, string typed, string expected)
    {
        var (kit, field, _) = Build(type);
        using (kit)
        {
            kit.Click(field);
            // Characters arrive one at a time, so each is judged against what the earlier ones
            // left in the field.
            foreach (char ch in typed) kit.Host.Type(ch.ToString());
            Assert.Equal(expected, field.Text);
        }
    }

    /// <summary>
    /// Only the displayed text is masked; Text still returns what was typed. The placeholder is
    /// switched off once the field has content.
    /// </summary>
    [Fact]
    public void A_password_shows_one_asterisk_per_character()
    {
        var (kit, field, _) = Build(ContentType.Password);
        using (kit)
        {
            kit.Click(field);
            kit.Host.Type("senha1");
            Assert.Equal("senha1", field.Text);
            Assert.Equal("******", field.TextComponent!.Text);
            Assert.False(field.Placeholder!.Enabled);
        }
    }

    // The payout-key mask of the registration form, as a listener of the field.
    private static string FormatCpf(string digits) => digits.Length switch
    {
        >= 10 => $"{digits[..3]}.{digits[3..6]}.{digits[6..9]}-{digits[9..]}",
        >= 7 => $"{digits[..3]}.{digits[3..6]}.{digits[6..]}",
        >= 4 => $"{digits[..3]}.{digits[3..]}",
        _ => digits,
    };

    /// <summary>
    /// Setting Text inside the listener does not call it again at once; the new announcement waits
    /// until the current one returns. The second run formats to the same text, which is no change,
    /// so the chain ends after two calls with a depth of 1.
    /// </summary>
    [Fact]
    public void A_listener_that_formats_the_text_runs_again_once_and_never_nests()
    {
        var (kit, field, _) = Build();
        using (kit)
        {
            int calls = 0, depth = 0, maxDepth = 0;
            field.OnValueChanged.AddListener(_ =>
            {
                calls++;
                depth++;
                maxDepth = Math.Max(maxDepth, depth);
                int caret = field.CaretPosition;
                // Separators are stripped first, so formatting text that is already formatted
                // gives the same result. Without that the listener would never settle.
                string digits = Regex.Replace(field.Text, "[^\\d]", "");
                if (digits.Length > 11) digits = digits[..11];
                field.Text = FormatCpf(digits);
                // The caret is read before Text is set and clamped to the new length, since the
                // formatted text can be shorter or longer than what was entered.
                field.CaretPosition = Math.Clamp(caret, 0, field.Text.Length);
                depth--;
            });
            kit.Click(field);
            kit.Host.Type("12345678901");
            Assert.Equal("123.456.789-01", field.Text);
            Assert.Equal(2, calls);   // the typed text, then the formatted one
            Assert.Equal(1, maxDepth);

            calls = 0;
            // This holds 13 digits; the listener keeps the first 11, giving "111.222.333-44".
            field.Text = "111.222.333-4455";
            Assert.Equal("111.222.333-44", field.Text);
            Assert.Equal(2, calls);
        }
    }

    /// <summary>
    /// Each call adds another "!", so the text never settles. The field gives up after 10
    /// announcements and logs a warning instead of looping forever.
    /// </summary>
    [Fact]
    public void A_listener_that_always_changes_the_text_is_stopped_with_a_warning()
    {
        var (kit, field, _) = Build();
        using (kit)
        {
            // Capturing has to begin before the text is set, as the warning is logged during that
            // assignment.
            using var logs = kit.Host.Services.Log.Capture();
            int calls = 0;
            field.OnValueChanged.AddListener(t => { calls++; field.Text = t + "!"; });
            field.Text = "a";
            Assert.Equal(10, calls);
            Assert.True(logs.ContainsText("stopped announcing changes"));
        }
    }

    /// <summary>
    /// Losing focus to another object and pressing Enter both end the edit, and each raises
    /// OnEndEdit with the current text.
    /// </summary>
    [Fact]
    public void Pressing_elsewhere_or_enter_ends_the_edit_and_read_only_fields_keep_their_text()
    {
        var (kit, field, other) = Build();
        using (kit)
        {
            var ended = new List<string>();
            field.OnEndEdit.AddListener(ended.Add);
            kit.Click(field);
            kit.Host.Type("abc");
            kit.Click(other);
            Assert.False(field.IsFocused);
            Assert.Equal(new[] { "abc" }, ended);

            kit.Click(field);
            kit.Host.PressKey(Key.Enter);
            Assert.False(field.IsFocused);
            // The second edit changed nothing, yet its end is announced as well.
            Assert.Equal(2, ended.Count);

            // Read-only blocks typing and deleting alike, so the text from the earlier edit
            // remains.
            field.ReadOnly = true;
            kit.Click(field);
            kit.Host.Type("zz");
            kit.Host.PressKey(Key.Backspace);
            Assert.Equal("abc", field.Text);
        }
    }

    /// <summary>
    /// Only the announcement is skipped: the stored text and the displayed text are both updated.
    /// </summary>
    [Fact]
    public void Changes_made_without_notify_raise_nothing()
    {
        var (kit, field, _) = Build();
        using (kit)
        {
            int calls = 0;
            field.OnValueChanged.AddListener(_ => calls++);
            field.SetTextWithoutNotify("quieto");
            Assert.Equal(0, calls);
            Assert.Equal("quieto", field.Text);
            Assert.Equal("quieto", field.TextComponent!.Text);
        }
    }

    /// <summary>
    /// While a listener runs, the field already holds the new text and caret, and PreviousText and
    /// PreviousCaretPosition hold the state just before that change. Typing "abcd" in one call
    /// counts as one change.
    /// </summary>
    [Fact]
    public void Listeners_see_the_text_and_caret_from_before_each_change()
    {
        var (kit, field, _) = Build();
        using (kit)
        {
            var seen = new List<(string Text, int Caret, string Before, int CaretBefore)>();
            field.OnValueChanged.AddListener(t => seen.Add((t, field.CaretPosition, field.PreviousText, field.PreviousCaretPosition)));
            kit.Click(field);
            kit.Host.Type("abcd");
            // Moving the caret raises no change, but the next entry shows the moved position, 3,
            // as its caret before.
            kit.Host.PressKey(Key.Left);
            kit.Host.PressKey(Key.Backspace);
            kit.Host.PressKey(Key.Delete);
            field.Text = "xy";

            Assert.Equal(new[]
            {
                ("abcd", 4, "", 0),   // typed at the end
                ("abd", 2, "abcd", 3), // Backspace: the caret stood after "c"
                ("ab", 2, "abd", 2),  // Delete: the caret did not move
                ("xy", 2, "ab", 2),   // set by code
            }, seen);
        }
    }
}
