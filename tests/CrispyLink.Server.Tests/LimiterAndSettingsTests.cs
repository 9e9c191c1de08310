/*
 * Covers three parts of the server that need little or no running server: the attempt limiter, the
 * rule for unencrypted SMTP, and the sorting of database errors into temporary and real ones. The
 * limiter tests run on a ManualClock, so windows pass only when a test moves the time. The SMTP
 * rule is checked on the options alone and once more through a server start. The error tests build
 * their exceptions by hand and need no database.
 */
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests;

public class AttemptLimiterTests
{
    static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Many_distinct_keys_never_grow_it_past_its_capacity()
    {
        // The clock stands still and the window is a day, so expiry cannot make room among the
        // 5,000 keys; the capacity alone has to hold. The lower bound of 1 rules out a limiter
        // that stores nothing.
        var limiter = new AttemptLimiter(new ManualClock(Start), capacity: 500);

        for (var i = 0; i < 5_000; i++)
            limiter.TryAcquire("login:" + new string('x', 2_000) + i, 10, TimeSpan.FromDays(1));

        Assert.InRange(limiter.Count, 1, 500);
    }

    [Fact]
    public void Entries_go_once_their_window_has_passed()
    {
        var clock = new ManualClock(Start);
        var limiter = new AttemptLimiter(clock, capacity: 100);
        for (var i = 0; i < 100; i++) limiter.TryAcquire("k" + i, 1, TimeSpan.FromMinutes(15));

        // Moves the time by exactly one window: an entry must count as expired at 15 minutes, not
        // just after. A count of 1 means that the 100 old entries are gone and only "fresh" is
        // left.
        clock.Advance(TimeSpan.FromMinutes(15));
        Assert.True(limiter.TryAcquire("fresh", 1, TimeSpan.FromMinutes(15)));

        Assert.Equal(1, limiter.Count);
    }

    [Fact]
    public void A_long_key_counts_as_itself_and_a_released_attempt_is_given_back()
    {
        var limiter = new AttemptLimiter(new ManualClock(Start));
        var key = "login:" + new string('a', 10_000);

        Assert.True(limiter.TryAcquire(key, 2, TimeSpan.FromMinutes(1)));
        Assert.True(limiter.TryAcquire(key, 2, TimeSpan.FromMinutes(1)));
        Assert.False(limiter.TryAcquire(key, 2, TimeSpan.FromMinutes(1)));
        // The two keys differ only in their last character, so a limiter that cut long keys short
        // would count them together and refuse this one.
        Assert.True(limiter.TryAcquire(key[..^1] + "b", 2, TimeSpan.FromMinutes(1))); // another long key, another count
        // Two attempts were accepted and the third refused. Giving one back leaves one in use, so
        // the next is accepted and fills the limit again. Had the refused attempt been counted
        // too, two would remain and the next would fail.
        limiter.Release(key);

        Assert.True(limiter.TryAcquire(key, 2, TimeSpan.FromMinutes(1)));
        Assert.True(limiter.IsExhausted(key, 2, TimeSpan.FromMinutes(1)));
    }
}

public class SmtpSettingTests
{
    /// <summary>
    /// The lower-case "none" row shows that the setting is matched without regard to case; the
    /// loopback rows cover name, IPv4 and IPv6 with and without brackets.
    /// </summary>
    [Theory]
    [InlineData("smtp.example.com", "None", false)]
    [InlineData("192.0.2.10", "none", false)]
    [InlineData("localhost", "None", true)]
    [InlineData("127.0.0.1", "None", true)]
    [InlineData("::1", "None", true)]
    [InlineData("[::1]", "None", true)]
    [InlineData("smtp.example.com", "StartTls", true)]
    [InlineData("smtp.example.com", "SslOnConnect", true)]
    [InlineData("", "None", true)] // no relay at all
    public void Security_none_is_allowed_only_to_a_relay_on_this_machine(string host, string security, bool allowed)
    {
        var o = new ServerOptions { Smtp = new SmtpOptions { Host = host, Security = security, UserName = "u", Password = "p" } };

        // Record.Exception returns null when nothing is thrown, which lets one test body serve the
        // allowed and the refused rows.
        var error = Record.Exception(() => o.Normalize());

        if (allowed) Assert.Null(error);
        else Assert.Contains("in clear", Assert.IsType<InvalidOperationException>(error).Message);
    }

    [Fact]
    public async Task A_server_with_clear_text_smtp_to_another_host_does_not_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crispylink-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The refusal from the settings check has to reach the caller of StartAsync as an
            // exception instead of leaving a running server.
            await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                Database = Path.Combine(dir, "server.db"),
                Configure = o => o.Smtp = new SmtpOptions { Host = "mail.example.com", Port = 25, Security = "None" },
            }));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

public class DatabaseFailureClassificationTests
{
    /// <summary>
    /// The rows carry names instead of exceptions, because xunit can serialize strings and so list
    /// each case on its own; Make turns the name into the exception.
    /// </summary>
    public static TheoryData<string, bool> Failures() => new()
    {
        { "sqlite busy", true },
        { "sqlite locked", true },
        { "sqlite constraint", false },
        { "too many clients", true },
        { "cannot connect now", true },
        { "syntax error", false },
        { "pool exhausted", true },
        { "refused socket", true },
        { "bug", false },
    };

    /// <summary>
    /// A name without an arm here becomes a NullReferenceException, so a new row in Failures needs
    /// its own arm. The last two database cases hide the telling exception one level down, as the
    /// inner exception, so the classifier has to look there as well.
    /// </summary>
    static Exception Make(string kind) => kind switch
    {
        "sqlite busy" => new Microsoft.Data.Sqlite.SqliteException("database is locked", 5),
        "sqlite locked" => new Microsoft.Data.Sqlite.SqliteException("database table is locked", 6),
        "sqlite constraint" => new Microsoft.Data.Sqlite.SqliteException("UNIQUE constraint failed", 19),
        "too many clients" => new Npgsql.PostgresException("sorry, too many clients already", "FATAL", "FATAL", "53300"),
        "cannot connect now" => new Npgsql.PostgresException("the database system is starting up", "FATAL", "FATAL", "57P03"),
        "syntax error" => new Npgsql.PostgresException("syntax error", "ERROR", "ERROR", "42601"),
        "pool exhausted" => new Npgsql.NpgsqlException("The connection pool has been exhausted", new TimeoutException()),
        "refused socket" => new InvalidOperationException("wrapped", new System.Net.Sockets.SocketException(111)),
        _ => new NullReferenceException(),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_a_database_that_says_not_now_is_unavailable(string kind, bool unavailable) =>
        Assert.Equal(unavailable, DatabaseFailures.IsUnavailable(Make(kind)));
}
