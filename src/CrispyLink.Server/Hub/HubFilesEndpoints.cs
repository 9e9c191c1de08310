using System.Text;
using System.Text.Json.Serialization;
using CrispyLink.Server.Infrastructure;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Hub;

/// <summary>Small documents the app fetches: the published version, the content package, the
/// banner switches, the advertised bonus, the connectivity check and the IP echo.</summary>
public static class HubFilesEndpoints
{
    public const string VersionPath = "/gameupdate/CrispyLink_versao_atual.txt";
    public const string BundlePath = "/text.bundle";
    public const string BannerPath = "/server_orbfusion/panelBanner.xml";
    public const string RewardPath = "/reward/recompensa.json";
    public const string ConnectivityPath = "/generate_204";
    public const string IpEchoPath = "/ip";

    public static IEndpointRouteBuilder MapHubFiles(this IEndpointRouteBuilder app)
    {
        app.MapGet(VersionPath, (IOptions<ServerOptions> o) => Wire.Text(o.Value.AppVersion + "\n"));
        app.MapGet(BundlePath, (IOptions<ServerOptions> o) => TypedResults.Bytes(ContentBundle(o.Value), "application/octet-stream"));
        app.MapGet(BannerPath, (IOptions<ServerOptions> o) => BannerXml(o.Value));
        app.MapGet(RewardPath, (IOptions<ServerOptions> o) => Wire.JsonText(new RewardWire(o.Value.BonusAmount)));
        app.MapGet(ConnectivityPath, () => TypedResults.NoContent());
        app.MapGet(IpEchoPath, (HttpContext c) => Wire.Text(ClientAddress.Of(c)));
        return app;
    }

    public sealed record RewardWire([property: JsonPropertyName("recompensa")] int Recompensa);

    /// <summary>The content package: a short header naming the version, then the game list as
    /// tab-separated lines. Nothing in the app reads it yet; it is the same bytes for the same settings.</summary>
    public static byte[] ContentBundle(ServerOptions o)
    {
        var text = new StringBuilder("CRISPYLINK-BUNDLE 1\n");
        text.Append("version\t").Append(o.AppVersion).Append('\n');
        foreach (var g in o.Games!) text.Append("game\t").Append(g.PackageName).Append('\t').Append(g.Title).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    static ContentHttpResult BannerXml(ServerOptions o)
    {
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<gameObjects>\n");
        foreach (var b in o.Banners!)
            xml.Append(System.Globalization.CultureInfo.InvariantCulture, $"  <gameObject id=\"{b.Id}\" active=\"{(b.Active ? "true" : "false")}\" />\n");
        xml.Append("</gameObjects>\n");
        return TypedResults.Content(xml.ToString(), "application/xml; charset=utf-8", Encoding.UTF8);
    }
}
