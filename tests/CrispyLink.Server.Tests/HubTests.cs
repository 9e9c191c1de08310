/*
 * Checks over real HTTP what the server's hub serves: game lists, icons, store and status pages,
 * and small version, banner and reward documents. The tests live in the abstract class, and each
 * concrete class runs them on one backend. Before a test, the base class starts a server with the
 * settings from Configure and points Http at it, so expected values such as 2.3.4 and 25 must
 * change together with that method. Get adds the kept session token when a query names a
 * registered account, while GetExactly and Http send the address as given. AssertValidPng and
 * Crc32 check pictures without using server code.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Text.Json;
using System.Xml;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests;

public sealed class HubTestsSqlite : HubTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class HubTestsPostgres : HubTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>
/// Abstract, so xUnit runs the inherited tests only through the two classes above, each with its
/// own servers and databases.
/// </summary>
public abstract class HubTests : ServerTestBase
{
    /// <summary>
    /// Runs after TestDefaults, so a value set here wins over a default. It applies to the default
    /// server only: one that a test starts through StartServerAsync gets none of these settings
    /// unless it passes them itself.
    /// </summary>
    protected override void Configure(ServerOptions o)
    {
        o.AppVersion = "2.3.4";
        o.AppDownloadUrl = "https://downloads.example.com/crispylink_2.3.4_amd64.deb";
        o.BonusAmount = 25;
        // One active and one inactive banner, so the banner test sees both values of the flag.
        o.Banners = [new() { Id = 3, Active = true }, new() { Id = 7, Active = false }];
    }

    [SkippableFact]
    public async Task Game_list_is_a_bare_array_of_icon_and_link_and_stays_byte_identical()
    {
        var first = await Get("/gamelist/get_games.php");
        var second = await Get("/gamelist/get_games.php");

        // Compares the text before parsing, so a change in spacing or member order between two
        // requests fails even where the JSON would mean the same.
        Assert.Equal(first.Body, second.Body);
        var games = JsonDocument.Parse(first.Body).RootElement;
        Assert.Equal(JsonValueKind.Array, games.ValueKind);
        foreach (var g in games.EnumerateArray())
        {
            // EnumerateObject yields members in document order, so this fixes their order as well
            // as their names and rejects extra ones.
            Assert.Equal(["icon", "link"], g.EnumerateObject().Select(p => p.Name).ToArray());
            Assert.StartsWith(Server.BaseUrl + "/", g.GetProperty("icon").GetString());
            // Only the path and query are kept, so the request goes to the test server through the
            // client's base address.
            var store = await Get(new Uri(g.GetProperty("link").GetString()!).PathAndQuery);
            Assert.Equal(HttpStatusCode.OK, store.Status);
        }
    }

    [SkippableFact]
    public async Task Every_icon_in_the_lists_is_a_valid_png()
    {
        var covers = JsonDocument.Parse((await Get("/GameLoader/apps.json")).Body).RootElement.GetProperty("games");
        var demo = JsonDocument.Parse((await Get("/apps.json")).Body).RootElement;
        // The two lists spell the icon member differently, icone and IconUrl, so each needs its
        // own projection before they are joined.
        var urls = covers.EnumerateArray().Select(g => g.GetProperty("icone").GetString()!)
            .Concat(demo.EnumerateArray().Select(g => g.GetProperty("IconUrl").GetString()!)).ToArray();

        Assert.NotEmpty(urls);
        foreach (var url in urls)
        {
            // Uses the client directly because Answer holds the body as text, which would damage
            // binary data.
            using var response = await Http.GetAsync(url);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            // A picture of the game (drawn by the server), not a flat square.
            AssertValidPng(await response.Content.ReadAsByteArrayAsync(), 192);
        }
        // An icon number outside the list must give 404, not a substitute picture.
        Assert.Equal(HttpStatusCode.NotFound, (await Get("/gamelist/icons/99.png")).Status);
    }

    [SkippableFact]
    public async Task Older_lists_carry_the_members_the_loaders_read()
    {
        var cover = JsonDocument.Parse((await Get("/GameLoader/apps.json")).Body).RootElement.GetProperty("games")[0];
        var demo = JsonDocument.Parse((await Get("/apps.json")).Body).RootElement[0];

        Assert.Equal(["titulo", "genero", "icone", "packageName"], cover.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(["Name", "Description", "IconUrl"], demo.EnumerateObject().Select(p => p.Name).ToArray());
    }

    [SkippableFact]
    public async Task Links_use_the_configured_public_base()
    {
        // The configured base ends in a slash, yet the links expected below have a single slash
        // after the host, so the server must join the two without doubling it. The request itself
        // still goes to the address in server.BaseUrl.
        var server = await StartServerAsync(o => o.PublicBaseUrl = "https://hub.example.com/");
        var body = (await Get(ClientFor(server), "/gamelist/get_games.php")).Body;

        var first = JsonDocument.Parse(body).RootElement[0];
        Assert.Equal("https://hub.example.com/gamelist/icons/0.png", first.GetProperty("icon").GetString());
        Assert.StartsWith("https://hub.example.com/store/apps/details?id=", first.GetProperty("link").GetString());
    }

    [SkippableFact]
    public async Task Hub_page_opens_games_through_the_paisagem_message()
    {
        var page = await Get("/trv025_pix/hubgame/index.php?app=z4arcade");

        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.StartsWith("text/html", page.ContentType);
        // The game's address is escaped as a whole, so its own query stays inside the url
        // parameter: ?id=0 becomes %3Fid%3D0.
        var escapedGame = Uri.EscapeDataString(Server.BaseUrl + "/hubgame/jogo.html?id=0");
        Assert.Contains("crispylink://paisagem?url=" + escapedGame, page.Body);
        Assert.Equal(HttpStatusCode.OK, (await Get("/hubgame/jogo.html?id=0")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("/hubgame/jogo.html?id=42")).Status);
    }

    [SkippableFact]
    public async Task Status_page_lists_the_players_withdrawals()
    {
        var id = await RegisterAsync("ana@example.com");
        // Earned as twenty credits of 50, each asserted to succeed, so the account has a balance
        // before the withdrawal is posted.
        await EarnAsync("ana@example.com", 1000);
        await Post(Main + "submit_saque.php", ("user_id", id.ToString()), ("amount", "1.00"), ("status_pagamento", "Pendente"));

        var page = await Get("/hubgame/status_report.html?user_id=" + id);
        // No kept session matches abc, so Get adds no token and the server must refuse the
        // request.
        var none = await Get("/hubgame/status_report.html?user_id=abc");
        // GetExactly leaves out the token that Get would add, so a valid user id alone must not
        // open the page.
        var unsigned = await GetExactly(Http, "/hubgame/status_report.html?user_id=" + id);

        // The amount is posted as 1.00 but shown with a decimal comma.
        Assert.Contains("R$ 1,00", page.Body);
        Assert.Contains("Pendente", page.Body);
        Assert.Equal(HttpStatusCode.Unauthorized, none.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, unsigned.Status);
        Assert.DoesNotContain("R$", unsigned.Body);
    }

    [SkippableFact]
    public async Task Store_details_page_names_the_package_and_escapes_what_it_echoes()
    {
        var known = await Get("/store/apps/details?id=com.crispylink.orbfusion");
        var hostile = await Get("/store/apps/details?id=" + Uri.EscapeDataString("<script>alert(1)</script>"));

        Assert.Contains("Orb Fusion", known.Body);
        Assert.Equal(HttpStatusCode.NotFound, hostile.Status);
        // The two checks belong together: the raw tag must be absent, and its encoded form must be
        // present, which proves that the page did echo the id.
        Assert.DoesNotContain("<script>alert", hostile.Body);
        Assert.Contains("&lt;script&gt;", hostile.Body);
    }

    // The forced-update check opens the app's own page: it exists, names the published version, says
    // how to update on a computer and links the package the operator published.
    [SkippableFact]
    public async Task The_apps_own_store_page_shows_the_published_version_and_how_to_update()
    {
        var page = await Get("/store/apps/details?id=com.crispylink.hub");

        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("Versão publicada: <b>2.3.4</b>", page.Body);
        Assert.Contains("Como atualizar no computador", page.Body);
        Assert.Contains("href=\"https://downloads.example.com/crispylink_2.3.4_amd64.deb\"", page.Body);
    }

    [SkippableFact]
    public async Task Version_file_holds_the_published_version()
    {
        var a = await Get("/gameupdate/CrispyLink_versao_atual.txt");

        Assert.Equal("2.3.4", a.Body.Trim());
    }

    [SkippableFact]
    public async Task Content_package_is_the_same_bytes_each_time()
    {
        // Read as bytes through the client, since the text in Answer could hide a difference in
        // binary content.
        using var r1 = await Http.GetAsync("/text.bundle");
        using var r2 = await Http.GetAsync("/text.bundle");
        var b1 = await r1.Content.ReadAsByteArrayAsync();

        Assert.Equal("application/octet-stream", r1.Content.Headers.ContentType?.MediaType);
        Assert.NotEmpty(b1);
        Assert.Equal(b1, await r2.Content.ReadAsByteArrayAsync());
    }

    [SkippableFact]
    public async Task Banner_configuration_selects_by_gameObjects_gameObject()
    {
        var doc = new XmlDocument();
        doc.LoadXml((await Get("/server_orbfusion/panelBanner.xml")).Body);

        // GetAttribute gives an empty string for a missing attribute, and both parsers throw on
        // that, so an incomplete element fails the test. Nodes come in document order, so the
        // banners must keep the configured order.
        var banners = doc.SelectNodes("//gameObjects/gameObject")!.Cast<XmlElement>()
            .Select(e => (int.Parse(e.GetAttribute("id")), bool.Parse(e.GetAttribute("active").Trim()))).ToArray();
        Assert.Equal([(3, true), (7, false)], banners);
    }

    [SkippableFact]
    public async Task Reward_document_advertises_the_bonus()
    {
        var a = await Get("/reward/recompensa.json");

        // GetInt32 throws on a JSON string, so the bonus must be written as a number, not as "25".
        Assert.Equal(25, JsonDocument.Parse(a.Body).RootElement.GetProperty("recompensa").GetInt32());
    }

    [SkippableFact]
    public async Task Connectivity_check_answers_204_with_no_body()
    {
        var a = await Get("/generate_204");

        Assert.Equal(HttpStatusCode.NoContent, a.Status);
        Assert.Equal("", a.Body);
    }

    [SkippableFact]
    public async Task Ip_echo_answers_the_callers_address_as_plain_text()
    {
        var a = await Get("/ip");

        Assert.StartsWith("text/plain", a.ContentType);
        // Exact equality also rejects a trailing newline or an IPv6-mapped form such as
        // ::ffff:127.0.0.1.
        Assert.Equal("127.0.0.1", a.Body);
    }

    [SkippableFact]
    public async Task Embedded_server_addresses_all_answer()
    {
        var id = await RegisterAsync("ana@example.com");
        // The token is written into the status address by hand because the loop calls the client
        // directly, which adds no session.
        string[] urls = [Server.HubPageUrl, Server.StatusPageUrl + "?user_id=" + id + "&session_token=" + TokenOf("ana@example.com"), Server.GameListUrl, Server.GameLoaderListUrl, Server.DemoListUrl,
            Server.StoreDetailsUrl + "com.crispylink.z4arcade", Server.VersionUrl, Server.ContentBundleUrl, Server.BannerUrl, Server.RewardUrl,
            Server.ConnectivityCheckUrl, Server.IpEchoUrl];
        foreach (var url in urls)
        {
            using var r = await Http.GetAsync(url);
            Assert.True(r.IsSuccessStatusCode, url);
        }
    }

    /// <summary>
    /// Walks the chunks in order, checks each checksum, then unpacks the pixel data and compares
    /// its length with the one the header implies. The size is both the width and the height
    /// expected.
    /// </summary>
    internal static void AssertValidPng(byte[] png, int size)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var pos = 8;
        var idat = new MemoryStream();
        var types = new List<string>();
        int channels = 3;
        while (pos < png.Length)
        {
            // A chunk is a four-byte big-endian length, a four-byte type, the data and a four-byte
            // CRC. The length counts the data alone.
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len).ToArray();
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The CRC covers type and data but not the length field, hence the start at pos + 4
            // and the span of 4 + len.
            Assert.Equal(Crc32(png.AsSpan(pos + 4, 4 + len)), crc);
            if (type == "IHDR")
            {
                Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(data));
                Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4)));
                // RGB (2) or RGBA (6), eight bits a channel.
                Assert.Contains(data[9], new byte[] { 2, 6 });
                channels = data[9] == 6 ? 4 : 3;
            }
            // The IDAT chunks together form one zlib stream, so they are joined before unpacking.
            if (type == "IDAT") idat.Write(data);
            types.Add(type);
            // The 12 is length, type and CRC at four bytes each; an empty IEND chunk therefore
            // advances by exactly 12.
            pos += 12 + len;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        // Each row is one filter byte followed by its pixels. For size 192 in RGB that is 192 * (1
        // + 576) = 110784 bytes.
        Assert.Equal(size * (1 + size * channels), raw.Length);
    }

    // Reference CRC-32 written independently of the server's, bit by bit.
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            // The negated low bit is a mask: 1 becomes all ones and applies the polynomial, 0
            // becomes zero and leaves only the shift.
            for (var i = 0; i < 8; i++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
