/*
 * Tests the server's pure rules without starting a server or a database: password hashes, account
 * fields, icon drawing and the payout ladder. Options are built by hand and passed through
 * Normalize, which refuses values out of range. Most tests are tables of an input and its expected
 * result, so a new edge case is usually a new row.
 */
using CrispyLink.Server.Accounts;
using CrispyLink.Server.Hub;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Tests;

public class PasswordHasherTests
{
    /// <summary>
    /// Uses 100,000 iterations, the lowest count Normalize accepts, to keep the tests quick.
    /// </summary>
    static readonly PasswordHasher Hasher = new(Options.Create(new ServerOptions { PasswordHashIterations = 100_000 }.Normalize()));

    [Fact]
    public void A_hash_verifies_its_password_and_nothing_else()
    {
        var hash = Hasher.Hash("01021990");

        Assert.True(Hasher.Verify("01021990", hash));
        Assert.False(Hasher.Verify("01021991", hash));
        Assert.False(Hasher.Verify("", hash));
        // Hashing the same password twice gives different text, so stored hashes cannot be
        // compared directly and a check has to go through Verify.
        Assert.NotEqual(hash, Hasher.Hash("01021990"));
    }

    /// <summary>
    /// Covers no hash, an empty one, one without fields, a count that is not a number and a part
    /// that is not base64. Each must give false and not an exception, so a damaged record reads as
    /// a failed login.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("plain-text")]
    [InlineData("pbkdf2-sha256$x$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64$AAAA")]
    public void Missing_or_malformed_hashes_never_verify(string? stored) =>
        Assert.False(Hasher.Verify("01021990", stored));

    [Fact]
    public void A_hash_keeps_its_own_iteration_count()
    {
        // The count is stored inside the hash, and Verify takes it from there. A hasher set to
        // 100,000 therefore still accepts a hash made with 150,000, and the setting can change
        // without locking out existing accounts.
        var old = new PasswordHasher(Options.Create(new ServerOptions { PasswordHashIterations = 150_000 }.Normalize())).Hash("segredo1");

        Assert.StartsWith("pbkdf2-sha256$150000$", old);
        Assert.True(Hasher.Verify("segredo1", old));
    }

    [Fact]
    public void Fewer_than_100000_iterations_is_refused() =>
        Assert.Throws<InvalidOperationException>(() => new ServerOptions { PasswordHashIterations = 99_999 }.Normalize());
}

public class AccountRulesTests
{
    [Theory]
    [InlineData("ana@example.com", true)]
    [InlineData("a.b+c@sub.example.com.br", true)]
    [InlineData("ana@", false)]
    [InlineData("@example.com", false)]
    [InlineData("ana@@example.com", false)]
    [InlineData("ana example@x.com", false)]
    [InlineData("ana,b@x.com", false)]
    [InlineData("Ana <ana@x.com>", false)]
    public void Email_addresses(string email, bool valid) =>
        Assert.Equal(valid, AccountRules.IsValidEmail(AccountRules.NormalizeEmail(email)));

    [Theory]
    [InlineData("123.456.789-01", true)]
    [InlineData("12345678901", true)]
    [InlineData("(11) 98765-4321", true)]
    [InlineData("ana@pix.com", true)]
    [InlineData("123e4567-e89b-12d3-a456-426614174000", true)]
    [InlineData("123.456", false)]
    [InlineData("qualquer coisa", false)]
    public void Pix_keys(string key, bool valid) => Assert.Equal(valid, AccountRules.IsValidPixKey(key));

    /// <summary>
    /// A username wins if there is one. Otherwise the first word of the full name is used, without
    /// bars and commas, which separate the entries of a leaderboard: "a|b,c d" gives "a|b,c" and
    /// then "abc". If nothing is left, the name is Jogador.
    /// </summary>
    [Theory]
    [InlineData("", "Ana Paula Souza", "Ana")]
    [InlineData("bia_01", "Beatriz", "bia_01")]
    [InlineData("", "   ", "Jogador")]
    [InlineData("", "a|b,c d", "abc")]
    public void Leaderboard_names(string username, string fullName, string shown) =>
        Assert.Equal(shown, AccountRules.DisplayName(username, fullName));
}

public class PngIconTests
{
    /// <summary>
    /// An IEND chunk has no data, so its checksum covers just the four letters of its type and is
    /// the same in every PNG.
    /// </summary>
    [Fact]
    public void Crc_matches_the_png_reference_value_of_IEND() =>
        Assert.Equal(0xAE426082u, PngIcon.Crc32("IEND"u8.ToArray()));

    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(64)]
    public void Icons_are_valid_pngs_of_the_asked_size(int size) =>
        HubTests.AssertValidPng(PngIcon.Create(size, 0x3F, 0x88, 0xC5), size);

    /// <summary>
    /// The leading # is optional, and text that is not a colour falls back to a mid grey instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("#3F88C5", 0x3F, 0x88, 0xC5)]
    [InlineData("E94F37", 0xE9, 0x4F, 0x37)]
    [InlineData("blue", 0x88, 0x88, 0x88)]
    public void Colours(string text, byte r, byte g, byte b) => Assert.Equal((r, g, b), PngIcon.ParseColor(text));
}

public class LadderTests
{
    /// <summary>
    /// Builds a ladder from tier sizes alone; each size is the points of that tier, not a running
    /// total.
    /// </summary>
    static Earnings.PayoutLadder Ladder(params int[] sizes) => new(Options.Create(new ServerOptions
    {
        Ladder = sizes.Select(s => new PayoutTier { MaxScore = s, ValorSaque = 1m }).ToList(),
    }.Normalize()));

    [Fact]
    public void Before_sums_the_first_tiers_and_stops_at_the_end()
    {
        var l = Ladder(1000, 2000, 3000);

        // Before(2) is 1000 + 2000 = 3000. Before(5) lies past the last tier and stops at the full
        // 6000.
        Assert.Equal([0L, 3000L, 6000L], new[] { l.Before(0), l.Before(2), l.Before(5) });
    }

    /// <summary>
    /// Level 1 needs its own 2000 and the 1000 before it, so 2999 falls short and 3000 is enough.
    /// Levels 3 and -1 are outside the three tiers and stay incomplete at any of the balances
    /// tried.
    /// </summary>
    [Theory]
    [InlineData(0, 999, false)]
    [InlineData(0, 1000, true)]
    [InlineData(1, 2999, false)]
    [InlineData(1, 3000, true)]
    [InlineData(3, 999999, false)]
    [InlineData(-1, 999999, false)]
    public void A_tier_is_complete_when_the_balance_covers_it_and_all_before(int level, int balance, bool complete) =>
        Assert.Equal(complete, Ladder(1000, 2000, 3000).IsComplete(level, balance));
}
