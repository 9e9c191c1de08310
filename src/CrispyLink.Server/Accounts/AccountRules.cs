using System.Security.Cryptography;
using System.Text;

namespace CrispyLink.Server.Accounts;

/// <summary>What the server accepts as account data, and how it keeps it.</summary>
public static class AccountRules
{
    public const int MaxNameLength = 100;
    public const int MaxPixKeyLength = 140;
    public const int MaxUsernameLength = 30;
    public const int MaxUniqueIdLength = 200;
    public const int MinPasswordLength = 8;
    /// <summary>The longest e-mail address there can be (RFC 5321's path limit).</summary>
    public const int MaxEmailLength = 254;

    /// <summary>E-mail addresses are compared without regard to case or surrounding spaces.</summary>
    public static string NormalizeEmail(string email) => email.Trim().ToLowerInvariant();

    public static bool IsValidEmail(string normalized)
    {
        if (normalized.Length is < 3 or > MaxEmailLength) return false;
        if (normalized.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is ',' or '|' or '<' or '>')) return false;
        var at = normalized.IndexOf('@');
        if (at <= 0 || at != normalized.LastIndexOf('@') || at == normalized.Length - 1) return false;
        return System.Net.Mail.MailAddress.TryCreate(normalized, out var parsed) && parsed.Address == normalized;
    }

    /// <summary>A free text field: trimmed, no control characters, within its length.</summary>
    public static bool TryCleanText(string raw, int maxLength, out string clean)
    {
        clean = raw.Trim();
        return clean.Length > 0 && clean.Length <= maxLength && !clean.Any(char.IsControl);
    }

    /// <summary>A PIX key: a CPF or mobile number (11 digits, with or without the app's mask), an
    /// e-mail address, or a random key (a UUID).</summary>
    public static bool IsValidPixKey(string key)
    {
        var digits = key.Count(char.IsAsciiDigit);
        var onlyMask = key.All(c => char.IsAsciiDigit(c) || c is '.' or '-' or '(' or ')' or ' ' or '+');
        if (onlyMask && digits is 11 or 13) return true;
        if (IsValidEmail(NormalizeEmail(key))) return true;
        return Guid.TryParse(key, out _);
    }

    /// <summary>The payout kind the app sends: 1 PIX, 2 PayPal.</summary>
    public static bool IsValidPayoutKey(int typeCount, string key) => typeCount switch
    {
        1 => IsValidPixKey(key),
        2 => IsValidEmail(NormalizeEmail(key)),
        _ => false,
    };

    /// <summary>The payout kind of a key given without one (the hub manager's form).</summary>
    public static int GuessPayoutType(string key) => IsValidEmail(NormalizeEmail(key)) && !IsValidPixKey(key) ? 2 : 1;

    /// <summary>The one rule every registration form applies to its payout key: trimmed, within
    /// its length, and a PIX key or a PayPal address (of <paramref name="typeCount"/>'s kind when
    /// the form says which; guessed from the key when it does not). Anything else never reaches
    /// the withdrawal queue, whichever form it came through.</summary>
    public static bool TryPayoutKey(string raw, int? typeCount, out string key, out int payoutType)
    {
        payoutType = 0;
        if (!TryCleanText(raw, MaxPixKeyLength, out key)) return false;
        payoutType = typeCount ?? GuessPayoutType(key);
        return IsValidPayoutKey(payoutType, key);
    }

    /// <summary>Unique ids act as bearer credentials, so only their SHA-256 is kept.</summary>
    public static string HashUniqueId(string uniqueId) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(uniqueId)));

    /// <summary>The name shown on leaderboards: the chosen user name, else the first name. Never the
    /// e-mail address. Characters that separate records of the text leaderboard are removed.</summary>
    public static string DisplayName(string username, string fullName)
    {
        var name = !string.IsNullOrWhiteSpace(username)
            ? username.Trim()
            : fullName.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
            if (c is not (',' or '|') && !char.IsControl(c)) sb.Append(c);
        var clean = sb.ToString().Trim();
        if (clean.Length > MaxUsernameLength) clean = clean[..MaxUsernameLength];
        return clean.Length == 0 ? "Jogador" : clean;
    }
}
