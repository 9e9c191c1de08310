/*
 * Serves house ads over HTTP and follows each one from load to reward. Load picks a random game
 * and records the ad under a new id; Impression marks that id as shown, and Reward asks the view
 * store to complete it. Clients must call them in that order, because the store's outcome can
 * reject a reward for an ad not shown or not finished. Creative delivers the picture that Load's
 * answer points to, drawn by AdPicture and kept in memory. The process itself holds only that
 * cache and a counter of loads.
 */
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

    static async Task<ContentHttpResult> Load(HttpRequest request, IOptions<ServerOptions> options, IAdViewStore views, PublicLinks links, TimeProvider clock, ILoggerFactory logs)
    {
        var o = options.Value;
        var ads = o.Ads;
        var form = await FormFields.ReadAsync(request);
        var format = form.Trimmed("format").ToLowerInvariant();
        var unit = form.Trimmed("ad_unit_id");
        var sdk = form.Trimmed("sdk");
        // The sdk name may be empty, but the ad unit may not. This check precedes the failure
        // modes, so a malformed request gets its 400 even while failures are switched on.
        if (!AdFormats.IsKnown(format) || unit.Length is 0 or > 200 || sdk.Length > 40)
            return Failure(InvalidRequest, "Invalid request: format and ad_unit_id are required.", StatusCodes.Status400BadRequest);

        // Error and Garbage answer here, before an ad is recorded. Garbage sends HTML with status
        // 200 where the client expects JSON. Slow only waits, then goes on to a normal answer, and
        // the wait ends early if the client disconnects.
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
        // NextDouble is at least 0 and below 1, so a rate of 1 fills each request, 0 fills none
        // and 0.25 about a quarter. The empty list is ruled out first because there would be no
        // game to index.
        if (games.Count == 0 || Random.Shared.NextDouble() >= ads.FillRate)
            return Failure(NoFill, "No fill.", StatusCodes.Status404NotFound);

        var now = clock.GetUtcNow();
        var index = Random.Shared.Next(games.Count);
        var game = games[index];
        // The same countdown goes into the stored record and into the answer, so the store and the
        // client work from one duration.
        var countdown = format == AdFormats.Rewarded ? ads.RewardedSeconds : 0;
        // Sixteen random bytes give an id of 32 hex characters, within the 64 that Impression and
        // Reward accept.
        var ad = new AdServed(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), sdk, format, unit, index, TimeSpan.FromSeconds(countdown), now);
        // Recorded before the answer is sent, so the id is already stored when the client reports
        // its impression.
        await views.RecordServedAsync(ad, request.HttpContext.RequestAborted);
        // Each 200th ad served triggers the clean-up. The atomic increment gives each request its
        // own number, so concurrent loads don't both hit the same multiple.
        if (Interlocked.Increment(ref s_loads) % 200 == 0)
        {
            // Runs without the request's cancellation token, so a client that disconnects doesn't
            // cut it short. A failure is only logged, because the ad just recorded can still be
            // delivered.
            try { await views.PruneAsync(now - TimeSpan.FromDays(KeptDays)); }
            catch (Exception e) { logs.CreateLogger("Ads").LogWarning(e, "Pruning old ad views failed"); }
        }

        var click = ClickUrl(links, request, game);
        // The picture address carries the game's position in the Games list, which Creative uses
        // to look the game up again.
        return Wire.JsonText(new AdWire(ad.AdId, format, "CrispyLink House Ads", game.Title, game.Description, CallToAction(game),
            links.To(request, $"{CreativePath}{index}.png"), click, game.Color,
            countdown, format == AdFormats.Interstitial ? ads.InterstitialCloseSeconds : 0,
            format == AdFormats.Rewarded ? new AdRewardWire(ads.RewardType, ads.RewardAmount) : null));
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

    static async Task<ContentHttpResult> Impression(HttpRequest request, IAdViewStore views, TimeProvider clock)
    {
        var form = await FormFields.ReadAsync(request);
        var id = form.Trimmed("ad_id");
        if (id.Length is 0 or > 64) return Failure(InvalidRequest, "ad_id is required.", StatusCodes.Status400BadRequest);
        // False from the store means that the id can't be marked as shown, and the client gets a
        // 404.
        return await views.MarkShownAsync(id, clock.GetUtcNow(), request.HttpContext.RequestAborted)
            ? Wire.JsonText(new StatusWire("ok"))
            : Failure(InvalidRequest, "Unknown ad.", StatusCodes.Status404NotFound);
    }

    /// <summary>
    /// The view is completed even when no account matches: the store then receives the e-mail with
    /// a null user id. An unknown player therefore doesn't cause an error at this point.
    /// </summary>
    static async Task<ContentHttpResult> Reward(HttpRequest request, IAdViewStore views, IServerStore store, TimeProvider clock)
    {
        var form = await FormFields.ReadAsync(request);
        var id = form.Trimmed("ad_id");
        var email = AccountRules.NormalizeEmail(form["user_id"]);
        var custom = form.Trimmed("custom_data");
        if (id.Length is 0 or > 64 || email.Length > 254 || custom.Length > 512)
            return Failure(InvalidRequest, "ad_id is required; user_id and custom_data are limited in length.", StatusCodes.Status400BadRequest);
        // An empty e-mail skips the lookup.
        var user = email.Length == 0 ? null : await store.FindByEmailAsync(email, request.HttpContext.RequestAborted);
        var outcome = await views.CompleteAsync(id, email, user?.Id, custom.Length == 0 ? null : custom, clock.GetUtcNow(), request.HttpContext.RequestAborted);
        // A 409 means the ad exists but is in the wrong state: not shown, not finished or already
        // recorded. The last arm covers the repeat, so posting the same ad again isn't answered as
        // a new view.
        return outcome switch
        {
            ViewCompletion.Recorded => Wire.JsonText(new StatusWire("recorded")),
            ViewCompletion.UnknownAd => Failure(InvalidRequest, "Unknown ad.", StatusCodes.Status404NotFound),
            ViewCompletion.NotRewarded => Failure(InvalidRequest, "Not a rewarded ad.", StatusCodes.Status400BadRequest),
            ViewCompletion.NotShown => Failure(InvalidRequest, "The ad was never shown.", StatusCodes.Status409Conflict),
            ViewCompletion.TooEarly => Failure(InvalidRequest, "The ad has not run to its end.", StatusCodes.Status409Conflict),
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
