using System.Text;

namespace CrispyLink.Accounts;

/// <summary>How a payout key is formatted while it is typed.</summary>
public enum PixKeyKind
{
    /// <summary>No formatting: the text stays as typed (a PayPal address).</summary>
    None,

    /// <summary>A CPF number, ddd.ddd.ddd-dd.</summary>
    Cpf,

    /// <summary>A mobile number, (dd) ddddd-dddd.</summary>
    Phone,
}

/// <summary>
/// The CPF and mobile-number masks of the payout-key field. A mask keeps the digits (at most
/// eleven) and lays them out with its separators; the caret is placed by counting digits, so it
/// stays behind the digit the person just typed even when a separator appears in front of it.
/// </summary>
public static class PixKeyMask
{
    /// <summary>Digits kept by either mask.</summary>
    public const int MaxDigits = 11;

    /// <summary>The decimal digits of <paramref name="text"/>, in order; everything else removed.</summary>
    public static string Digits(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var digits = new StringBuilder(text.Length);
        foreach (char c in text)
            if (char.IsAsciiDigit(c)) digits.Append(c);
        return digits.ToString();
    }

    /// <summary>
    /// A CPF's form for 0 to 11 digits: "123", "123.4", "123.456.7", "123.456.789-01".
    /// </summary>
    public static string FormatCPF(string digits)
    {
        int n = digits.Length;
        if (n == 11) return digits[..3] + "." + digits[3..6] + "." + digits[6..9] + "-" + digits[9..];
        if (n >= 7) return digits[..3] + "." + digits[3..6] + "." + digits[6..];
        if (n >= 4) return digits[..3] + "." + digits[3..];
        return digits;
    }

    /// <summary>
    /// A mobile number's form for 0 to 11 digits: "1", "(12) ", "(12) 3456", "(12) 34567-8901".
    /// </summary>
    public static string FormatCellNumber(string digits)
    {
        int n = digits.Length;
        if (n >= 7) return "(" + digits[..2] + ") " + digits[2..7] + "-" + digits[7..];
        if (n >= 2) return "(" + digits[..2] + ") " + digits[2..];
        return digits;
    }

    public static string Format(string digits, PixKeyKind kind) => kind switch
    {
        PixKeyKind.Cpf => FormatCPF(digits),
        PixKeyKind.Phone => FormatCellNumber(digits),
        _ => digits,
    };

    /// <summary>How many digits stand before index <paramref name="caret"/> of <paramref name="text"/>.</summary>
    public static int DigitsBefore(string text, int caret)
    {
        int count = 0;
        for (int i = 0; i < Math.Clamp(caret, 0, text.Length); i++)
            if (char.IsAsciiDigit(text[i])) count++;
        return count;
    }

    /// <summary>The index right after the <paramref name="count"/>-th digit of <paramref name="text"/> (0 for none).</summary>
    public static int IndexAfterDigits(string text, int count)
    {
        if (count <= 0) return 0;
        int seen = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i])) continue;
            if (++seen == count) return i + 1;
        }
        return text.Length;
    }

    /// <summary>
    /// Formats a field's text after an edit and says where its caret goes.
    /// <paramref name="previousText"/> and <paramref name="previousCaret"/> describe the field
    /// before the edit, when the edit came from the keyboard: a Backspace or Delete that took only
    /// a separator of the mask away (the digits are unchanged) removes the digit beside it instead,
    /// so the key is never swallowed by a separator that the mask would put straight back.
    /// </summary>
    public static (string Text, int Caret) Apply(string text, int caret, PixKeyKind kind, string? previousText = null, int previousCaret = -1)
    {
        text ??= "";
        if (kind == PixKeyKind.None) return (text, Math.Clamp(caret, 0, text.Length));

        string digits = Digits(text);
        int before = DigitsBefore(text, caret);

        if (previousText is not null
            && text.Length == previousText.Length - 1
            && string.Equals(Format(Digits(previousText), kind), previousText, StringComparison.Ordinal)
            && string.Equals(digits, Digits(previousText), StringComparison.Ordinal))
        {
            if (previousCaret == caret + 1 && before > 0)
            {
                // Backspace behind a separator: the digit before it goes.
                digits = digits.Remove(before - 1, 1);
                before--;
            }
            else if (previousCaret == caret && before < digits.Length)
            {
                // Delete in front of a separator: the digit after it goes.
                digits = digits.Remove(before, 1);
            }
        }

        if (digits.Length > MaxDigits) digits = digits[..MaxDigits];
        before = Math.Min(before, digits.Length);
        string formatted = Format(digits, kind);
        return (formatted, IndexAfterDigits(formatted, before));
    }
}
