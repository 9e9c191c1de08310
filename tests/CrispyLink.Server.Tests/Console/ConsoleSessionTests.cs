/*
 * Checks when a console session ends, what the operator command accepts, and which return
 * addresses survive sign-in. The session test starts its own server on a ManualClock, so hours
 * pass without waiting; the command test works on the inherited Server's store, and the last calls
 * a static method directly. Session state is read from outside: /admin/saques answers OK while the
 * session lives and Redirect once it has ended.
 */
using System.Net;
using CrispyLink.Server.Admin;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests.Console;

/// <summary>How long a console session lasts, and how operators are made on the command line.</summary>
public sealed class ConsoleSessionTests : ConsoleTestBase
{
    protected override Backend Backend => Backend.Sqlite;

    [SkippableFact]
    public async Task A_session_ends_after_half_an_hour_idle_or_twelve_hours_in_all()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var server = await StartServerAsync(clock: clock);
        await CreateOperatorAsync(server: server);

        var idle = NewConsoleClient(server);
        Assert.Equal(HttpStatusCode.Redirect, (await idle.SignInAsync()).Status);
        clock.Advance(TimeSpan.FromMinutes(25));
        Assert.Equal(HttpStatusCode.OK, (await idle.GetAsync("/admin/saques")).Status);
        clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(HttpStatusCode.Redirect, (await idle.GetAsync("/admin/saques")).Status);

        var busy = NewConsoleClient(server);
        await busy.SignInAsync();
        var lasted = TimeSpan.Zero;
        // Steps of 20 minutes keep the session from going idle, so the total limit has to end it.
        // If the request at 12:00 is refused, 36 steps have passed and lasted is 12 hours, the top
        // of the range below. The 14-hour cap stops the loop should the session not expire, and
        // the range check then fails.
        while ((await busy.GetAsync("/admin/saques")).Status == HttpStatusCode.OK && lasted < TimeSpan.FromHours(14))
        {
            clock.Advance(TimeSpan.FromMinutes(20));
            lasted += TimeSpan.FromMinutes(20);
        }
        Assert.InRange(lasted, TimeSpan.FromHours(11.5), TimeSpan.FromHours(12));
    }

    [SkippableFact]
    public async Task The_command_line_creates_an_operator_and_a_new_password_ends_its_sessions()
    {
        var store = Server.Services.GetRequiredService<IServerStore>();
        var options = new ServerOptions { PasswordHashIterations = 100_000 }.Normalize();
        var output = new StringWriter();
        var errors = new StringWriter();
        // The delegate supplies the password, null meaning that none was given. The result is an
        // exit code: 2 for refused input, 0 once the operator is saved.
        Task<int> Run(string email, string? password) =>
            OperatorCommand.RunAsync(email, options, store, _ => password, output, errors, TimeProvider.System);

        Assert.Equal(2, await Run("não é e-mail", "senha-comprida-1"));
        Assert.Equal(2, await Run("chefe@crispylink.test", "curta"));
        Assert.Equal(2, await Run("chefe@crispylink.test", null));
        Assert.Contains("A senha deve ter de 10 a 256 caracteres.", errors.ToString());
        Assert.Null(await Admin.FindOperatorAsync("chefe@crispylink.test"));

        // Outer spaces and capitals are dropped, so the lower-case address finds this operator
        // afterwards.
        Assert.Equal(0, await Run(" Chefe@CrispyLink.test ", "senha-comprida-1"));
        Assert.Contains("Operador chefe@crispylink.test criado.", output.ToString());
        var client = NewConsoleClient();
        Assert.Equal(HttpStatusCode.Redirect, (await client.SignInAsync("chefe@crispylink.test", "senha-comprida-1")).Status);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/admin/saques")).Status);

        // Running the command for an existing e-mail replaces the password. The client still holds
        // its cookie from before, yet its next page redirects to sign-in.
        Assert.Equal(0, await Run("chefe@crispylink.test", "outra-senha-comprida"));
        Assert.Equal(HttpStatusCode.Redirect, (await client.GetAsync("/admin/saques")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SignInAsync("chefe@crispylink.test", "senha-comprida-1")).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await client.SignInAsync("chefe@crispylink.test", "outra-senha-comprida")).Status);
        Assert.Contains(await Admin.GetActivityAsync(20), e => e.Action == "Operador criado" && e.Target == "chefe@crispylink.test");
    }

    /// <summary>
    /// A console path is kept with its query; other hosts, a backslash or a path outside the
    /// console fall back to the withdrawals page, as null does.
    /// </summary>
    [Theory]
    [InlineData(null, "/admin/saques")]
    [InlineData("/admin/jogadores/3?x=1", "/admin/jogadores/3?x=1")]
    [InlineData("https://evil.example/admin/", "/admin/saques")]
    [InlineData("//evil.example/admin/", "/admin/saques")]
    [InlineData("/admin/\\evil", "/admin/saques")]
    [InlineData("/server/login.php", "/admin/saques")]
    public void Only_console_pages_are_returned_to_after_sign_in(string? asked, string expected) =>
        Assert.Equal(expected, SignInPages.SafeReturn(asked));
}
