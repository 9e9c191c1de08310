using System.Collections.Concurrent;
using System.Text.Json.Serialization;
using CrispyLink.Server.Ads;
using CrispyLink.Server.Infrastructure;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Hub;

/// <summary>The operator's other games in the three list formats the app reads, their icons and
/// the store details page the launch buttons open.</summary>
public static class GameListEndpoints
{
    /// <summary>
    /// Ends in "/" because the route template and IconUrl both append the index straight after it.
    /// </summary>
    public const string IconPath = "/gamelist/icons/";
    public const string StoreDetailsPath = "/store/apps/details";

    public static IEndpointRouteBuilder MapGameLists(this IEndpointRouteBuilder app)
    {
        app.MapGet("/gamelist/get_games.php", CurrentList);
        app.MapGet("/GameLoader/apps.json", CoverList);
        app.MapGet("/apps.json", DemoList);
        // The int constraint turns away names such as "abc.png" before the handler runs, but it
        // accepts "-1", so Icon still checks the range itself.
        app.MapGet(IconPath + "{index:int}.png", Icon);
        app.MapGet(StoreDetailsPath, StoreDetails);
        return app;
    }

    /// <summary>
    /// The JSON names are pinned on the properties, so renaming a C# member leaves the keys the app
    /// reads unchanged.
    /// </summary>
    public sealed record GameEntryWire([property: JsonPropertyName("icon")] string Icon, [property: JsonPropertyName("link")] string Link);

    public sealed record GameInfoWire(
        [property: JsonPropertyName("titulo")] string Titulo,
        [property: JsonPropertyName("genero")] string Genero,
        [property: JsonPropertyName("icone")] string Icone,
        [property: JsonPropertyName("packageName")] string PackageName);

    public sealed record GameDataWire([property: JsonPropertyName("games")] IReadOnlyList<GameInfoWire> Games);

    public sealed record DemoGameWire(
        [property: JsonPropertyName("Name")] string Name,
        [property: JsonPropertyName("Description")] string Description,
        [property: JsonPropertyName("IconUrl")] string IconUrl);

    static string IconUrl(PublicLinks links, HttpRequest request, int index) => links.To(request, $"{IconPath}{index}.png");

    /// <summary>
    /// Escaping keeps the package one query value: "a&amp;b" travels as "a%26b" and StoreDetails
    /// reads it back as "a&amp;b".
    /// </summary>
    public static string StoreUrl(PublicLinks links, HttpRequest request, string package) =>
        links.To(request, StoreDetailsPath + "?id=" + Uri.EscapeDataString(package));

    // A bare array of {icon, link}. The app rebuilds its buttons whenever the text changes, so the
    // output is the same bytes for the same settings.
    static ContentHttpResult CurrentList(HttpRequest request, IOptions<ServerOptions> options, PublicLinks links) =>
        Wire.JsonText(options.Value.Games!.Select((g, i) =>
            new GameEntryWire(IconUrl(links, request, i), string.IsNullOrWhiteSpace(g.Link) ? StoreUrl(links, request, g.PackageName) : g.Link!)).ToList());

    /// <summary>
    /// Unlike the other two lists, the array sits inside an object under "games".
    /// </summary>
    static ContentHttpResult CoverList(HttpRequest request, IOptions<ServerOptions> options, PublicLinks links) =>
        Wire.JsonText(new GameDataWire(options.Value.Games!.Select((g, i) =>
            new GameInfoWire(g.Title, g.Genre, IconUrl(links, request, i), g.PackageName)).ToList()));

    static ContentHttpResult DemoList(HttpRequest request, IOptions<ServerOptions> options, PublicLinks links) =>
        Wire.JsonText(options.Value.Games!.Select((g, i) =>
            new DemoGameWire(g.Title, g.Description, IconUrl(links, request, i))).ToList());

    static readonly ConcurrentDictionary<string, byte[]> Icons = new();
    const int IconSize = 192;

    static IResult Icon(int index, IOptions<ServerOptions> options)
    {
        var games = options.Value.Games!;
        if (index < 0 || index >= games.Count) return TypedResults.NotFound();
        if (games[index].IconPng is { Length: > 0 } uploaded) return TypedResults.Bytes(uploaded, "image/png");
        // A picture of the game drawn in code (its colour, the emblem of what it is about), the same
        // bytes for the same game, and the same emblem as its ads show.
        var game = games[index];
        string about = game.Title + " " + game.Description;
        var png = Icons.GetOrAdd($"{index}|{game.Color}|{game.Genre}|{about}", _ => AdPicture.Create(IconSize, IconSize, game.Color, game.Genre, index, about));
        return TypedResults.Bytes(png, "image/png");
    }

    // Query: id (the package). What a store page would show; the desktop has no store app. The
    // app's own package has its page too: the version published and how to update on a computer.
    static ContentHttpResult StoreDetails(HttpRequest request, IOptions<ServerOptions> options)
    {
        var id = request.Query["id"].ToString();
        if (id == options.Value.AppPackage) return AppPage(options.Value);
        var game = options.Value.Games!.FirstOrDefault(g => g.PackageName == id);
        var title = game?.Title ?? id;
        var body = game is null
            ? "<p>Aplicativo não encontrado na loja.</p>"
            : $"<p>{Html.Encode(game.Description)}</p><p>Gênero: {Html.Encode(game.Genre)}</p><p>Pacote: <code>{Html.Encode(game.PackageName)}</code></p>";
        return Wire.Html(Html.Page(title, $"<h1>{Html.Encode(title)}</h1>{body}"), game is null ? StatusCodes.Status404NotFound : StatusCodes.Status200OK);
    }

    static ContentHttpResult AppPage(ServerOptions o)
    {
        var download = Uri.TryCreate(o.AppDownloadUrl, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttps || url.Scheme == Uri.UriSchemeHttp)
            ? $"<p><a class=\"baixar\" href=\"{Html.Encode(url.AbsoluteUri)}\">Baixar a versão {Html.Encode(o.AppVersion)}</a></p>"
            : "<p>O pacote desta versão ainda não foi publicado aqui; peça o arquivo ao suporte.</p>";
        var body =
            "<h1>CrispyLink</h1>" +
            $"<p>Versão publicada: <b>{Html.Encode(o.AppVersion)}</b></p>" +
            download +
            "<h2>Como atualizar no computador</h2><ol>" +
            "<li>Feche o CrispyLink.</li>" +
            "<li>Baixe o pacote da versão publicada e instale-o por cima da versão atual.</li>" +
            "<li>Abra o CrispyLink de novo: seu saldo e sua conta continuam no servidor.</li></ol>" +
            $"<p>Pacote: <code>{Html.Encode(o.AppPackage)}</code></p>";
        return Wire.Html(Html.Page("CrispyLink", body, "a.baixar{display:inline-block;padding:12px 18px;border-radius:10px;background:#FFC42E;color:#14141E;font-weight:bold;text-decoration:none}"));
    }
}

/// <summary>
/// Page encodes the title but inserts body and extraStyle as they are, so callers must pass each
/// outside value through Encode first. Encode turns null into an empty string.
/// </summary>
public static class Html
{
    public static string Encode(string? s) => System.Net.WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// The extra style comes after the shared rules, so at equal specificity it wins: the hub
    /// page's a.jogo rule changes display from block to flex. Only the interpolated pieces double
    /// their CSS braces; the plain string pieces must keep single ones.
    /// </summary>
    public static string Page(string title, string body, string extraStyle = "") =>
        $"<!DOCTYPE html><html lang=\"pt-BR\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
        $"<title>{Encode(title)}</title><style>body{{font-family:sans-serif;background:#14142b;color:#f4f4f8;margin:0;padding:16px}}" +
        "a.jogo{display:block;margin:10px 0;padding:14px;border-radius:10px;background:#2b2b52;color:#fff;text-decoration:none}" +
        "table{width:100%;border-collapse:collapse}td,th{padding:6px;border-bottom:1px solid #444;text-align:left}" + extraStyle + "</style></head>" +
        $"<body>{body}</body></html>";
}
