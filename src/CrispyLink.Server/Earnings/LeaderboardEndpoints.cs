using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using CrispyLink.Server.Accounts;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Earnings;

/// <summary>
/// The two leaderboards and the hub manager's score submissions, under the launcher root. Both
/// boards rank open accounts by the balance the server holds; a submitted total is acknowledged
/// but never trusted, so no client can rank itself up.
/// </summary>
public static class LeaderboardEndpoints
{
    public static IEndpointRouteBuilder MapLeaderboards(this IEndpointRouteBuilder root)
    {
        root.MapPost("submit_score.php", AcknowledgeScore);
        root.MapPost("submit_leaderboard.php", AcknowledgeScore);
        root.MapPost("download_leaderboard.php", DownloadText);
        root.MapPost("leaderboard.php", TopPlayers);
        return root;
    }

    public sealed record LeaderboardUserWire(
        [property: JsonPropertyName("username")] string Username,
        [property: JsonPropertyName("score")] int Score,
        [property: JsonPropertyName("rank")] int Rank);

    // Fields: email, username, score. "Success" at the start means stored. The rank follows only
    // for the signed-in owner (session_token): it tells how far up a balance is.
    static async Task<ContentHttpResult> AcknowledgeScore(HttpRequest request, IServerStore store, SessionTokens sessions)
    {
        var form = await FormFields.ReadAsync(request);
        var email = AccountRules.NormalizeEmail(form["email"]);
        var user = email.Length == 0 ? null : await store.FindByEmailAsync(email, request.HttpContext.RequestAborted);
        if (user is null)
            return Wire.Error("E-mail não encontrado", StatusCodes.Status404NotFound);
        if (!sessions.Proves(form.Token, user)) return Wire.Text("Success|Received");
        var rank = await store.GetRankAsync(user, request.HttpContext.RequestAborted);
        return Wire.Text($"Success|Ranked|{rank}");
    }

    // Fields: email, username. "User,<own score>,<own rank>" then "|<name>,<score>" per entry;
    // an unknown e-mail gets the bare word "User" as its own line, and so does a request without
    // the session of that e-mail's account (session_token): the own line is that account's balance.
    static async Task<ContentHttpResult> DownloadText(HttpRequest request, IServerStore store, IOptions<ServerOptions> options, SessionTokens sessions)
    {
        var form = await FormFields.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        var email = AccountRules.NormalizeEmail(form["email"]);
        var user = email.Length == 0 ? null : await store.FindByEmailAsync(email, ct);
        var text = new StringBuilder("User");
        if (user is not null && sessions.Proves(form.Token, user))
            text.Append(CultureInfo.InvariantCulture, $",{user.Score},{await store.GetRankAsync(user, ct)}");
        foreach (var row in await store.GetLeaderboardAsync(options.Value.HubLeaderboardSize, ct))
            text.Append(CultureInfo.InvariantCulture, $"|{AccountRules.DisplayName(row.Username, row.FullName)},{row.Score}");
        return Wire.Text(text.ToString());
    }

    // Field: uniqueID (not needed: the board is the same for everyone). A bare JSON array.
    static async Task<ContentHttpResult> TopPlayers(HttpRequest request, IServerStore store, IOptions<ServerOptions> options)
    {
        await FormFields.ReadAsync(request);
        var rows = await store.GetLeaderboardAsync(options.Value.LeaderboardSize, request.HttpContext.RequestAborted);
        return Wire.JsonText(rows.Select(r => new LeaderboardUserWire(AccountRules.DisplayName(r.Username, r.FullName), r.Score, r.Rank)).ToList());
    }
}
