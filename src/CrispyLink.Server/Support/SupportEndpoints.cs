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

    // Fields: name, fromEmail, toEmail, message. The form only logs the answer. The recipient must
    // be the support mailbox: this is not an open relay.
    static async Task<ContentHttpResult> Relay(HttpContext context, IServerStore store, AttemptLimiter limiter,
        IOptions<ServerOptions> options, TimeProvider clock, MailRelay relay)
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
        if (to != AccountRules.NormalizeEmail(options.Value.Smtp.SupportMailbox))
            return Wire.Error("Destinatário não permitido.", StatusCodes.Status403Forbidden);

        var id = await store.EnqueueMailAsync(new MailMessage(
            Kind: "relay",
            Sender: from,
            RequestedRecipient: to,
            Recipient: options.Value.Smtp.SupportMailbox,
            Name: name,
            Subject: "Mensagem de suporte" + (name.Length > 0 ? " - " + name : ""),
            Body: message,
            ClientAddress: ClientAddress.Of(context)), clock.GetUtcNow(), context.RequestAborted);
        relay.Signal();
        return Wire.Text($"Success|Queued|{id}");
    }

    // Fields: email, message. Any successful answer counts as sent, so refusals are HTTP errors.
    static async Task<ContentHttpResult> Support(HttpContext context, IServerStore store, AttemptLimiter limiter,
        IOptions<ServerOptions> options, TimeProvider clock, MailRelay relay)
    {
        var form = await FormFields.ReadAsync(context.Request);
        if (Refusal(context, form, limiter, options.Value, out var message) is { } refused) return refused;
        var email = AccountRules.NormalizeEmail(form["email"]);
        if (!AccountRules.IsValidEmail(email))
            return Wire.Error("E-mail inválido.", StatusCodes.Status400BadRequest);

        var id = await store.EnqueueMailAsync(new MailMessage(
            Kind: "support",
            Sender: email,
            RequestedRecipient: "",
            Recipient: options.Value.Smtp.SupportMailbox,
            Name: "",
            Subject: "Suporte CrispyLink - " + email,
            Body: message + "\n\nUsuário : " + email,
            ClientAddress: ClientAddress.Of(context)), clock.GetUtcNow(), context.RequestAborted);
        relay.Signal();
        return Wire.Text($"Success|Queued|{id}");
    }
}
