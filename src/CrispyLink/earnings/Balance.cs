using System.Globalization;

namespace CrispyLink.Earnings;

/// <summary>How the earnings components read the numbers the server sends them.</summary>
public static class Balance
{
    /// <summary>
    /// A balance answer: a signed 32-bit decimal integer (white space around it allowed) that is
    /// not negative. Letters, an empty answer, a number past 32 bits and a negative balance are
    /// refused, so a broken answer never replaces the balance shown.
    /// </summary>
    public static bool TryParse(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value) && value >= 0;

    /// <summary>A tier index: a 32-bit decimal integer, zero or more.</summary>
    public static bool TryParseTier(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value) && value >= 0;

    /// <summary>An amount as the server takes it: two decimals with a decimal point ("2.50").</summary>
    public static string Amount(double value) => value.ToString("F2", CultureInfo.InvariantCulture);

    /// <inheritdoc cref="Amount(double)"/>
    public static string Amount(float value) => value.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>The largest amount a withdrawal may carry; anything above is a broken value, not money.</summary>
    public const double MaxAmount = 1_000_000;

    /// <summary>Whether <paramref name="amount"/> can be a withdrawal: a finite number above zero and within <see cref="MaxAmount"/>.</summary>
    public static bool IsWithdrawable(double amount) => double.IsFinite(amount) && amount > 0 && amount <= MaxAmount;
}
