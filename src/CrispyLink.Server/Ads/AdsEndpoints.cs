using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Serialization;
using CrispyLink.Server.Accounts;
using CrispyLink.Server.Hub;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Ads;

/// <summary>
/// The names are lower case and compared exactly, so Load lower-cases the posted format before it
/// asks IsKnown.
/// </summary>
public static class AdFormats
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    public static bool IsKnown(string format) => format is Banner or Interstitial or Rewarded;
}

/// <summary>
/// The ad service the app's two advertising SDKs talk to, under /ads/v1/. Requests are url-encoded
/// form posts, answers JSON:
/// <list type="bullet">
/// <item><c>load</c> (sdk, format, ad_unit_id, keywords): an ad (<see cref="AdWire"/>), or
/// <c>{"error":{"code","message"}}</c> with 404 for no fill and 500 for a failure;</item>
/// <item><c>impression</c> (ad_id): the ad went on screen;</item>
/// <item><c>reward</c> (ad_id, user_id, custom_data): a shown rewarded ad ran to its end for the
/// player named by user_id (the app sends the e-mail); the recorded view pays for one credit;</item>
/// <item><c>creative/{game}.png</c>: the picture of a house ad.</item>
/// </list>
/// Every ad is a house ad for one of the operator's games (the Games setting).
/// </summary>
public static class AdsEndpoints
{
    public const string Root = "/ads/v1";
    /// <summary>
    /// Both the route and the image address in Load's answer are built from this, which keeps them
    /// in step.
    /// </summary>
    public const string CreativePath = Root + "/creative/";

    public sealed record AdRewardWire([property: JsonPropertyName("type")] string Type, [property: JsonPropertyName("amount")] int Amount);

    /// <summary>
    /// The JSON names are fixed by the attributes, so renaming a property here doesn't change what
    /// the SDKs read. Load sets the countdown and the reward for rewarded ads alone and the close
    /// delay for interstitials alone; elsewhere they are zero or null.
    /// </summary>
    public sealed record AdWire(
        [property: JsonPropertyName("ad_id")] string AdId,
        [property: JsonPropertyName("format")] string Format,
        [property: JsonPropertyName("network")] string Network,
        [property: JsonPropertyName("title")] string Title,
        [property: JsonPropertyName("body")] string Body,
        [property: JsonPropertyName("call_to_action")] string CallToAction,
        [property: JsonPropertyName("image_url")] string ImageUrl,
        [property: JsonPropertyName("click_url")] string ClickUrl,
        [property: JsonPropertyName("accent")] string Accent,
        [property: JsonPropertyName("countdown_seconds")] double CountdownSeconds,
        [property: JsonPropertyName("close_delay_seconds")] double CloseDelaySeconds,
        [property: JsonPropertyName("reward")] AdRewardWire? Reward);

    public sealed record ErrorBody([property: JsonPropertyName("code")] int Code, [property: JsonPropertyName("message")] string Message);

    public sealed record ErrorWire([property: JsonPropertyName("error")] ErrorBody Error);

    public sealed record StatusWire([property: JsonPropertyName("status")] string Status);

    // The error codes of the load answer, as ad SDKs number them.
    public const int InternalError = 0, InvalidRequest = 1, NoFill = 3;

    public static IEndpointRouteBuilder MapAds(this IEndpointRouteBuilder app)
    {
        app.MapPost(Root + "/load", Load);
        app.MapPost(Root + "/impression", Impression);
        app.MapPost(Root + "/reward", Reward);
        app.MapGet(CreativePath + "{game:int}.png", Creative);
        return app;
    }

    /// <summary>
    /// Counts ads served since the process started, across concurrent requests. It serves only to
    /// decide when Load prunes.
    /// </summary>
    static int s_loads;

    /// <summary>Ads that never completed are forgotten after this many days; the console counts
    /// what was served over the last seven.</summary>
    public const int KeptDays = 8;

    static async Task<ContentHttpResult> Load(HttpRequest request, IOptions<ServerOptions> options, IAdViewStore views, PublicLinks links, TimeProvider clock,
        SessionTokens sessions, AdLoadLimits limits, ILoggerFactory logs)
    {
        var o = options.Value;
        var ads = o.Ads;
        // The address first: a flood is refused before its form is read or the database is asked.
        if (!limits.ClientAllowed(request.HttpContext, ads)) return await TooManyAsync(request, ads);
        var form = await FormFields.ReadAsync(request);
        var format = form.Trimmed("format").ToLowerInvariant();
        var unit = form.Trimmed("ad_unit_id");
        var sdk = form.Trimmed("sdk");
        if (!AdFormats.IsKnown(format) || unit.Length is 0 or > 200 || sdk.Length > 40)
            return Failure(InvalidRequest, "Invalid request: format and ad_unit_id are required.", StatusCodes.Status400BadRequest);
        var rewarded = format == AdFormats.Rewarded;
        var amount = 0;
        if (rewarded && !ads.SdkRewards!.TryGetValue(sdk, out amount))
            return Failure(InvalidRequest, "Invalid request: rewarded ads are served to a known SDK only.", StatusCodes.Status400BadRequest);

        // A session names the player the ad is served to; without one, the ad belongs to whoever
        // shows it first with a session.
        var session = sessions.Validate(form.Token);
        int? player = session.Verdict == SessionTokens.Verdict.Valid ? session.UserId : null;
        if (player is { } p && !limits.PlayerAllowed(p, ads)) return await TooManyAsync(request, ads);

        switch (ads.FailureMode)
        {
            case AdFailureMode.Error:
                return Failure(InternalError, "Internal error.", StatusCodes.Status500InternalServerError);
            case AdFailureMode.Garbage:
                return Wire.Html("<html><body>502 Bad Gateway</body>", StatusCodes.Status200OK);
            case AdFailureMode.Slow:
                await Task.Delay(ads.SlowMilliseconds, request.HttpContext.RequestAborted);
                break;
        }
        var games = o.Games!;
        if (games.Count == 0 || Random.Shared.NextDouble() >= ads.FillRate)
            return Failure(NoFill, "No fill.", StatusCodes.Status404NotFound);

        var now = clock.GetUtcNow();
        var index = Random.Shared.Next(games.Count);
        var game = games[index];
        var countdown = rewarded ? ads.RewardedSeconds : 0;
        var ad = new AdServed(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), sdk, format, unit, index, TimeSpan.FromSeconds(countdown), now,
            amount, player, player is null ? "" : SessionTokens.SessionId(form.Token!), ClientAddress.LimitKey(request.HttpContext));
        await views.RecordServedAsync(ad, request.HttpContext.RequestAborted);
        if (Interlocked.Increment(ref s_loads) % 200 == 0)
        {
            try { await views.PruneAsync(now - TimeSpan.FromDays(KeptDays)); }
            catch (Exception e) { logs.CreateLogger("Ads").LogWarning(e, "Pruning old ad views failed"); }
        }

        var click = ClickUrl(links, request, game);
        return Wire.JsonText(new AdWire(ad.AdId, format, "Anúncios da casa CrispyLink", game.Title, game.Description, CallToAction(game),
            links.To(request, $"{CreativePath}{index}.png"), click, game.Color,
            countdown, format == AdFormats.Interstitial ? ads.InterstitialCloseSeconds : 0,
            rewarded ? new AdRewardWire(ads.RewardType, amount) : null));
    }

    // A refusal is held back a moment before it goes out: a script that floods loads on a few
    // connections waits for each answer, so its rate falls to a few requests a second per
    // connection, and the server spends a timer on it instead of a core.
    static async Task<ContentHttpResult> TooManyAsync(HttpRequest request, AdsOptions ads)
    {
        if (ads.RefusalDelayMilliseconds > 0)
        {
            try { await Task.Delay(ads.RefusalDelayMilliseconds, request.HttpContext.RequestAborted); }
            catch (OperationCanceledException) { }
        }
        request.HttpContext.Response.Headers.RetryAfter = "60";
        return Failure(InvalidRequest, "Too many ad requests. Try again later.", StatusCodes.Status429TooManyRequests);
    }

    /// <summary>Where a click on the game's ad leads: its own link, or its page in our store.</summary>
    public static string ClickUrl(PublicLinks links, HttpRequest request, GameOption game) =>
        string.IsNullOrWhiteSpace(game.Link) ? GameListEndpoints.StoreUrl(links, request, game.PackageName) : game.Link!;

    /// <summary>
    /// The genre is trimmed and lower-cased just as AdPicture does it, so button text and emblem
    /// follow the same reading. Other genres get the install text.
    /// </summary>
    public static string CallToAction(GameOption game) => game.Genre.Trim().ToLowerInvariant() switch
    {
        "puzzle" => "Jogar grátis",
        "arcade" => "Jogar agora",
        _ => "Instalar",
    };

    // Fields: ad_id, session_token (the player's, when signed in).
    static async Task<ContentHttpResult> Impression(HttpRequest request, IAdViewStore views, TimeProvider clock, SessionTokens sessions)
    {
        var form = await FormFields.ReadAsync(request);
        var id = form.Trimmed("ad_id");
        if (id.Length is 0 or > 64) return Failure(InvalidRequest, "ad_id is required.", StatusCodes.Status400BadRequest);
        var session = sessions.Validate(form.Token);
        int? player = session.Verdict == SessionTokens.Verdict.Valid ? session.UserId : null;
        return await views.MarkShownAsync(id, player, player is null ? "" : SessionTokens.SessionId(form.Token!), clock.GetUtcNow(), request.HttpContext.RequestAborted) switch
        {
            ViewShowing.Shown => Wire.JsonText(new StatusWire("ok")),
            ViewShowing.OtherPlayer => Failure(InvalidRequest, "This ad was served to another player.", StatusCodes.Status403Forbidden),
            _ => Failure(InvalidRequest, "Unknown ad.", StatusCodes.Status404NotFound),
        };
    }

    /// <summary>The answer to a recorded view: the signed reward record.</summary>
    public sealed record RewardRecordWire(
        [property: JsonPropertyName("view_id")] string ViewId,
        [property: JsonPropertyName("user_id")] int UserId,
        [property: JsonPropertyName("session_id")] string SessionId,
        [property: JsonPropertyName("ad_unit_id")] string AdUnitId,
        [property: JsonPropertyName("sdk")] string Sdk,
        [property: JsonPropertyName("amount")] int Amount,
        [property: JsonPropertyName("served_at")] long ServedAt,
        [property: JsonPropertyName("completed_at")] long CompletedAt,
        [property: JsonPropertyName("signature")] string Signature);

    public sealed record RecordedWire(
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("reward")] RewardRecordWire Reward);

    // Fields: ad_id, user_id (the player's e-mail), custom_data, session_token. The view is the
    // session's player's: an outsider who knows an e-mail cannot complete a view for its player.
    // Older apps (AcceptUnsignedRequests) send no session; the e-mail then names the player.
    static async Task<ContentHttpResult> Reward(HttpRequest request, IAdViewStore views, IServerStore store, TimeProvider clock,
        SessionTokens sessions, RewardRecords records)
    {
        var form = await FormFields.ReadAsync(request);
        var id = form.Trimmed("ad_id");
        var email = AccountRules.NormalizeEmail(form["user_id"]);
        var custom = form.Trimmed("custom_data");
        if (id.Length is 0 or > 64 || email.Length > 254 || custom.Length > 512)
            return Failure(InvalidRequest, "ad_id is required; user_id and custom_data are limited in length.", StatusCodes.Status400BadRequest);
        var ct = request.HttpContext.RequestAborted;

        var session = sessions.Validate(form.Token);
        UserAccount? player = null;
        if (session.Verdict == SessionTokens.Verdict.Valid)
            player = await store.FindByIdAsync(session.UserId, ct);
        else if (sessions.AcceptsUnsigned && email.Length > 0)
            player = await store.FindByEmailAsync(email, ct);
        if (player is null)
            return session.Verdict == SessionTokens.Verdict.Valid
                ? Failure(InvalidRequest, "The session's account is closed.", StatusCodes.Status403Forbidden)
                : Failure(InvalidRequest, "A session is required to complete a rewarded view.", StatusCodes.Status401Unauthorized);

        var (outcome, record) = await views.CompleteAsync(id, player.Id, player.Email, sessions.AcceptsUnsigned, clock.GetUtcNow(), records.Sign, ct);
        return outcome switch
        {
            ViewCompletion.Recorded => Wire.JsonText(new RecordedWire("recorded", new RewardRecordWire(record!.ViewId, record.UserId, record.SessionId,
                record.AdUnitId, record.Sdk, record.Amount, record.ServedAtMs, record.CompletedAtMs, records.Sign(record)))),
            ViewCompletion.UnknownAd => Failure(InvalidRequest, "Unknown ad.", StatusCodes.Status404NotFound),
            ViewCompletion.NotRewarded => Failure(InvalidRequest, "Not a rewarded ad.", StatusCodes.Status400BadRequest),
            ViewCompletion.NotShown => Failure(InvalidRequest, "The ad was never shown.", StatusCodes.Status409Conflict),
            ViewCompletion.TooEarly => Failure(InvalidRequest, "The ad has not run to its end.", StatusCodes.Status409Conflict),
            ViewCompletion.OtherPlayer => Failure(InvalidRequest, "This ad was served to another player.", StatusCodes.Status403Forbidden),
            ViewCompletion.NoPlayer => Failure(InvalidRequest, "This ad was shown without a session.", StatusCodes.Status409Conflict),
            ViewCompletion.Voided => Failure(InvalidRequest, "Another rewarded ad was shown after this one.", StatusCodes.Status409Conflict),
            _ => Failure(InvalidRequest, "The reward of this ad was recorded already.", StatusCodes.Status409Conflict),
        };
    }

    /// <summary>
    /// The key holds everything that shapes the picture apart from its fixed size, so a changed
    /// colour or title leads to a new drawing. Entries aren't removed, so the old drawing stays
    /// until the process ends.
    /// </summary>
    static readonly ConcurrentDictionary<(string Color, string Genre, int Index, string About), byte[]> Pictures = new();

    static IResult Creative(int game, IOptions<ServerOptions> options)
    {
        var games = options.Value.Games!;
        // The route's int constraint also lets negative numbers through, so both ends are checked.
        if (game < 0 || game >= games.Count) return TypedResults.NotFound();
        var g = games[game];
        // The position in the list doubles as the seed, so two games with equal colour and genre
        // still look different. Concurrent first requests may each draw the picture, but one
        // result is kept and they would be identical.
        var png = Pictures.GetOrAdd((g.Color, g.Genre, game, g.Title + " " + g.Description), k => AdPicture.Create(720, 720, k.Color, k.Genre, k.Index, k.About));
        return TypedResults.Bytes(png, "image/png");
    }

    /// <summary>
    /// The code in the body and the HTTP status are chosen separately: InvalidRequest goes out with
    /// 400, 404 or 409, depending on the case.
    /// </summary>
    static ContentHttpResult Failure(int code, string message, int status) => Wire.JsonText(new ErrorWire(new ErrorBody(code, message)), status);
}
