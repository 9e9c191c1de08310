using CrispyLink.Server.Accounts;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Support;

/// <summary>
/// Support messages: the mail relay of the support form and the simpler support endpoint. Every
/// message goes into the database outbox first (so nothing is lost when the mail server is down)
/// and is delivered only to the configured support mailbox: the relay is not an open relay and
/// refuses a form naming any other recipient. Fields that reach mail headers (the name, the
/// addresses) must be one line without control characters; such input is refused with a 4xx.
/// </summary>
public static class SupportEndpoints
{
    public const string RelayPath = "/velmora/server/send_email.php";
    public const string SupportPath = "/support/send.php";
    public const int MaxMessageLength = 10_000;

    public static IEndpointRouteBuilder MapSupport(this IEndpointRouteBuilder app)
    {
        app.MapPost(RelayPath, Relay);
        app.MapPost(SupportPath, Support);
        app.MapGet(PaidWithdrawalsEndpoint.Path, PaidWithdrawalsEndpoint.Handle);
        return app;
    }

    public const int MaxNameLength = 100;

    // Both forms: a per-client hourly limit and a message that is neither empty, too long, nor
    // carrying control characters other than line breaks and tabs.
    static ContentHttpResult? Refusal(HttpContext context, FormFields form, AttemptLimiter limiter, ServerOptions options, out string message)
    {
        message = form["message"].Trim();
        if (!limiter.TryAcquire("mail:" + ClientAddress.Of(context), options.MaxMailsPerClientPerHour, TimeSpan.FromHours(1)))
            return Wire.Error("Muitas mensagens. Tente novamente mais tarde.", StatusCodes.Status429TooManyRequests);
        if (message.Length == 0 || message.Length > MaxMessageLength)
            return Wire.Error("Mensagem vazia ou longa demais.", StatusCodes.Status400BadRequest);
        if (message.Any(c => char.IsControl(c) && c is not '\n' and not '\r' and not '\t'))
            return Wire.Error("Mensagem com caracteres inválidos.", StatusCodes.Status400BadRequest);
        return null;
    }

    /// <summary>True when <paramref name="text"/> may go into a header: one line, no control characters.</summary>
    static bool IsHeaderSafe(string text) => !text.Any(c => char.IsControl(c) || c is '\u2028' or '\u2029');

    /// <summary>The answer's word after "Success|": relayed (an SMTP relay is configured and the
    /// message is on its way) or kept (no relay: the message waits in the console's "Suporte").</summary>
    public const string Queued = "Queued", Kept = "Kept";

    static string Accepted(ServerOptions options, long id) => $"Success|{(options.Smtp.Configured ? Queued : Kept)}|{id}";

    /// <summary>The signed-in player a support request comes from: the account of a valid session
    /// token, or null (a guest, an older app, an expired session).</summary>
    static async Task<UserAccount?> PlayerAsync(FormFields form, SessionTokens sessions, IServerStore store, CancellationToken ct)
    {
        var check = sessions.Validate(form.Token);
        return check.Verdict == SessionTokens.Verdict.Valid ? await store.FindByIdAsync(check.UserId, ct) : null;
    }

    /// <summary>"Ana Paula Souza (ana@example.com, id 7)".</summary>
    static string Describe(UserAccount player) =>
        $"{OneLine(player.FullName)} ({player.Email}, id {player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)})";

    static string OneLine(string text) => new(text.Where(c => !char.IsControl(c) && c is not '\u2028' and not '\u2029').ToArray());

    // Fields: name, fromEmail, toEmail, message, and the session token the app adds. The form only
    // logs the answer. The recipient must be the support mailbox: this is not an open relay. With a
    // session the message names the player who wrote it (the form itself carries only the mailbox's
    // own addresses and a fixed name), and an answer can go to the player's address.
    static async Task<ContentHttpResult> Relay(HttpContext context, IServerStore store, AttemptLimiter limiter,
        IOptions<ServerOptions> options, TimeProvider clock, MailRelay relay, SessionTokens sessions)
    {
        var form = await FormFields.ReadAsync(context.Request);
        if (Refusal(context, form, limiter, options.Value, out var message) is { } refused) return refused;
        var from = AccountRules.NormalizeEmail(form["fromEmail"]);
        var to = AccountRules.NormalizeEmail(form["toEmail"]);
        var name = form["name"].Trim();
        if (name.Length > MaxNameLength || !IsHeaderSafe(name))
            return Wire.Error("Nome inválido.", StatusCodes.Status400BadRequest);
        if (from.Length > 0 && !AccountRules.IsValidEmail(from))
            return Wire.Error("E-mail inválido.", StatusCodes.Status400BadRequest);
        var mailbox = AccountRules.NormalizeEmail(options.Value.Smtp.SupportMailbox);
        if (to != mailbox)
            return Wire.Error("Destinatário não permitido.", StatusCodes.Status403Forbidden);

        var player = await PlayerAsync(form, sessions, store, context.RequestAborted);
        // The mailbox writing to itself names nobody: without a session there is no address to answer.
        var sender = player?.Email ?? (from == mailbox ? "" : from);
        var shownName = player is not null ? OneLine(player.FullName) : name;
        var id = await store.EnqueueMailAsync(new MailMessage(
            Kind: "relay",
            Sender: sender,
            RequestedRecipient: to,
            Recipient: options.Value.Smtp.SupportMailbox,
            Name: shownName,
            Subject: "Mensagem de suporte" + (shownName.Length > 0 ? " - " + shownName : ""),
            Body: message + (player is not null ? "\n\nJogador: " + Describe(player) : ""),
            ClientAddress: ClientAddress.Of(context)), clock.GetUtcNow(), context.RequestAborted);
        relay.Signal();
        return Wire.Text(Accepted(options.Value, id));
    }

    // Fields: email, message, and the session token when the player is signed in. Any successful
    // answer counts as sent, so refusals are HTTP errors. The typed address is the one to answer
    // (a guest's own); a session adds who the player is.
    static async Task<ContentHttpResult> Support(HttpContext context, IServerStore store, AttemptLimiter limiter,
        IOptions<ServerOptions> options, TimeProvider clock, MailRelay relay, SessionTokens sessions)
    {
        var form = await FormFields.ReadAsync(context.Request);
        if (Refusal(context, form, limiter, options.Value, out var message) is { } refused) return refused;
        var email = AccountRules.NormalizeEmail(form["email"]);
        if (!AccountRules.IsValidEmail(email))
            return Wire.Error("E-mail inválido.", StatusCodes.Status400BadRequest);

        var player = await PlayerAsync(form, sessions, store, context.RequestAborted);
        var id = await store.EnqueueMailAsync(new MailMessage(
            Kind: "support",
            Sender: email,
            RequestedRecipient: "",
            Recipient: options.Value.Smtp.SupportMailbox,
            Name: player is not null ? OneLine(player.FullName) : "",
            Subject: "Suporte CrispyLink - " + (player is not null ? OneLine(player.FullName) + " <" + email + ">" : email),
            Body: message + "\n\nUsuário : " + email + (player is not null ? "\nJogador: " + Describe(player) : ""),
            ClientAddress: ClientAddress.Of(context)), clock.GetUtcNow(), context.RequestAborted);
        relay.Signal();
        return Wire.Text(Accepted(options.Value, id));
    }
}
