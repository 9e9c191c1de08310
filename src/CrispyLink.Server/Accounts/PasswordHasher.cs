using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Accounts;

/// <summary>
/// Salted PBKDF2-SHA256. A stored hash reads "pbkdf2-sha256$iterations$salt$hash" (Base64), so the
/// iteration count can be raised later without invalidating existing accounts.
/// </summary>
public sealed class PasswordHasher(IOptions<ServerOptions> options)
{
    const string Scheme = "pbkdf2-sha256";
    const int SaltBytes = 16;
    const int HashBytes = 32;

    /// <summary>Passwords longer than this are refused before hashing, so a huge field costs nothing.</summary>
    public const int MaxPasswordLength = 256;

    // Verifying against this when the account does not exist keeps the answer time of an unknown
    // e-mail the same as that of a wrong password.
    readonly Lazy<string> _dummy = new(() => HashWith("crispylink-dummy-password", options.Value.PasswordHashIterations));

    // Hashing is deliberately slow CPU work. At most one hash per core runs at a time; further
    // sign-ins wait without holding a thread, so a burst of logins cannot starve the other endpoints.
    readonly SemaphoreSlim _slots = new(Math.Max(1, Environment.ProcessorCount - 1));

    public string Hash(string password) => HashWith(password, options.Value.PasswordHashIterations);

    public async Task<string> HashAsync(string password, CancellationToken ct = default)
    {
        await _slots.WaitAsync(ct);
        try { return Hash(password); }
        finally { _slots.Release(); }
    }

    public async Task<bool> VerifyAsync(string password, string? stored, CancellationToken ct = default)
    {
        await _slots.WaitAsync(ct);
        try { return Verify(password, stored); }
        finally { _slots.Release(); }
    }

    static string HashWith(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when <paramref name="password"/> matches <paramref name="stored"/>; a missing
    /// or malformed stored hash costs the same work and answers false.</summary>
    public bool Verify(string password, string? stored)
    {
        if (stored is null || !TryParse(stored, out var iterations, out var salt, out var expected))
        {
            TryParse(_dummy.Value, out iterations, out salt, out expected);
            Derive(password, salt, iterations, expected.Length);
            return false;
        }
        var actual = Derive(password, salt, iterations, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    static byte[] Derive(string password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length);

    static bool TryParse(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0; salt = []; hash = [];
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 1) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length > 0 && hash.Length > 0;
    }
}
