/*
 * Sends broken, oversized and hostile input to the routes listed by RouteTable and checks the
 * status and body of every answer. Each test case is one kind of input: PostKinds and GetKinds
 * name them, PostBody and Query build them. A case first creates a player with 50 points, then
 * walks the routes, and ends with AssertStillServingAsync, which shows that the server and that
 * player's account came through unchanged. A new kind needs both its name in the list and an arm
 * in the matching switch.
 */
using System.Net;
using System.Text;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests;

public sealed class MalformedInputTestsSqlite : MalformedInputTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class MalformedInputTestsPostgres : MalformedInputTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>
/// Whatever an outsider sends to any endpoint the server maps (taken from its route table, so new
/// endpoints are covered too): never a 5xx, an unreadable body always a 4xx, and the server still
/// answers and still signs its players in afterwards.
/// </summary>
public abstract class MalformedInputTests : ServerTestBase
{
    // Every field name any endpoint reads.
    static readonly string[] Fields =
    [
        "email", "password", "user_id", "user_Id", "userId", "level", "amount", "status_pagamento", "score", "uniqueID",
        "nameComplete", "loginEmail", "keypix", "typeCount", "nome_completo", "username", "chavepix", "message", "name",
        "fromEmail", "toEmail", "session_token",
    ];

    /// <summary>
    /// Picked by field position modulo ten in the mixed cases. The field "score", at index 8, thus
    /// gets "-2147483649", one below the smallest 32-bit integer.
    /// </summary>
    static readonly string[] Injections =
    [
        "' OR '1'='1", "1; DROP TABLE users; --", "<script>alert(1)</script>", "../../../../etc/passwd", "{\"levels\":[0]}",
        "Success|Registered|1", "%s%n%x", "1e309", "-2147483649", "0x10",
    ];

    /// <summary>
    /// Escapes names and values, percent signs included. Cases that need raw escapes such as %FF or
    /// %00 therefore build their text by hand; passed through here, they would arrive as plain
    /// characters.
    /// </summary>
    static string Encode(IEnumerable<(string Name, string Value)> fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));

    /// <summary>
    /// ASCII is enough because the bodies are already percent-encoded when they get here.
    /// </summary>
    static HttpContent Form(string body) => new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");

    /// <summary>The POST bodies, by name; true when the body is unreadable as a form.</summary>
    static (HttpContent Content, bool Unreadable) PostBody(string kind, string email, string id, string token) => kind switch
    {
        "missing" => (Form(""), false),
        "empty" => (Form(Encode(Fields.Select(f => (f, "")))), false),
        "huge but within the limit" => (Form(Encode(Fields.Select(f => (f, new string('9', 10_000))))), false),
        "over the size limit" => (Form(Encode(Fields.Select(f => (f, new string('a', 20_000))))), true),
        "not UTF-8" => (Form(string.Join("&", Fields.Select(f => f + "=%FF%FEa%C3"))), false),
        "raw bytes" => (new ByteArrayContent([.. "email="u8, 0xFF, 0xFE, .. "&password="u8, 0xC3, 0x28]) { Headers = { { "Content-Type", "application/x-www-form-urlencoded" } } }, false),
        "NUL" => (Form(string.Join("&", Fields.Select(f => f + "=a%00b"))), false),
        "injection" => (Form(Encode(Fields.SelectMany(f => Injections.Take(1).Select(i => (f, i))))), false),
        "injection with a valid session" => (Form(Encode(Fields.Select((f, i) => f switch
        {
            "email" or "loginEmail" => (f, email),
            "user_id" or "user_Id" or "userId" => (f, id),
            "session_token" => (f, token),
            _ => (f, Injections[i % Injections.Length]),
        }))), false),
        "repeated" => (Form(Encode(Fields.SelectMany(f => new[] { (f, "1"), (f, email), (f, "") })) ), false),
        "too many fields" => (Form(Encode(Enumerable.Range(0, 2_000).Select(i => ("f" + i, "x")))), true),
        "JSON" => (new StringContent("{\"email\":\"" + email + "\"}", Encoding.UTF8, "application/json"), true),
        "plain text" => (new StringContent("email=" + email, Encoding.UTF8, "text/plain"), true),
        "no content type" => (new ByteArrayContent(Encoding.ASCII.GetBytes("email=" + email)), true),
        "malformed multipart" => (new ByteArrayContent("email=a"u8.ToArray()) { Headers = { { "Content-Type", "multipart/form-data; boundary=xyz" } } }, true),
        "multipart without a boundary" => (new ByteArrayContent("--\r\n"u8.ToArray()) { Headers = { { "Content-Type", "multipart/form-data" } } }, true),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Names matched by PostBody, which throws ArgumentException for one it does not know. The two
    /// size cases sit on either side of the body limit: 22 fields of 10,000 characters make
    /// 220,000, and of 20,000 make 440,000, where a 4xx is required.
    /// </summary>
    public static TheoryData<string> PostKinds() =>
    [
        "missing", "empty", "huge but within the limit", "over the size limit", "not UTF-8", "raw bytes", "NUL", "injection",
        "injection with a valid session", "repeated", "too many fields", "JSON", "plain text", "no content type",
        "malformed multipart", "multipart without a boundary",
    ];

    /// <summary>
    /// The "huge" case uses four fields of 1,500 digits, 6,000 in all, because a query travels in
    /// the request line, which web servers cap far below a body.
    /// </summary>
    static string Query(string kind, string id, string token) => kind switch
    {
        "none" => "",
        "empty" => "?" + string.Join("&", Fields.Select(f => f + "=")),
        "huge" => "?" + string.Join("&", Fields.Take(4).Select(f => f + "=" + new string('9', 1_500))),
        "not UTF-8" => "?" + string.Join("&", Fields.Select(f => f + "=%FF%FE")),
        "NUL" => "?" + string.Join("&", Fields.Select(f => f + "=1%00")),
        "injection" => "?" + Encode(Fields.Select((f, i) => (f, Injections[i % Injections.Length]))),
        "injection with a valid session" => "?" + Encode([("user_id", id + "' OR 1=1"), ("userId", id + ",1"), ("session_token", token), ("id", "-1"), ("app", "<b>")]),
        "repeated" => "?" + Encode(Fields.SelectMany(f => new[] { (f, id), (f, "x") })),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// These names have to match the arms of Query, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> GetKinds() => ["none", "empty", "huge", "not UTF-8", "NUL", "injection", "injection with a valid session", "repeated"];

    /// <summary>
    /// The single credit of 50 is the balance that AssertStillServingAsync expects at the end, so
    /// the two must change together.
    /// </summary>
    async Task<(string Email, string Id, string Token)> PlayerAsync()
    {
        var id = await RegisterAsync("ana@example.com");
        await Credit("ana@example.com", 50);
        return ("ana@example.com", id.ToString(), TokenOf("ana@example.com"));
    }

    /// <summary>
    /// A balance of exactly 50 shows that no bad request added or took points, the login that the
    /// password still works and the player is not locked out, and the store lookup that the account
    /// row is still there.
    /// </summary>
    async Task AssertStillServingAsync(string email)
    {
        Assert.Equal(HttpStatusCode.NoContent, (await Http.GetAsync("/generate_204")).StatusCode);
        await LoginAsync(Http, email);
        Assert.Equal("50", (await Post(Main + "get_score.php", ("email", email))).Body);
        Assert.NotNull(await Server.Services.GetRequiredService<IServerStore>().FindByEmailAsync(email));
    }

    [SkippableTheory]
    [MemberData(nameof(PostKinds))]
    public async Task Every_post_endpoint_answers_bad_bodies_without_a_server_error(string kind)
    {
        var (email, id, token) = await PlayerAsync();

        foreach (var path in RouteTable.Posts())
        {
            // The owner's own session and id make a deletion request that rightly closes the account.
            if (kind == "injection with a valid session" && path.Contains("delete_", StringComparison.Ordinal)) continue;
            // Built anew for each route, since the content is disposed at the end of the pass and
            // could not be sent a second time.
            var (content, unreadable) = PostBody(kind, email, id, token);
            using (content)
            using (var response = await Http.PostAsync(path, content))
            {
                var code = (int)response.StatusCode;
                var body = await response.Content.ReadAsStringAsync();
                Assert.True(code < 500, $"{path} with {kind}: {code} {body}");
                // A success answer would mean that the server acted on a body it could not read,
                // so being below 500 is not enough here.
                if (unreadable) Assert.True(code is >= 400 and < 500, $"{path} with {kind}: {code} {body}");
                // An exception's type name in the answer would show that internal error details
                // reach the client, even under a harmless status.
                Assert.DoesNotContain("Exception", body);
            }
        }

        await AssertStillServingAsync(email);
    }

    [SkippableTheory]
    [MemberData(nameof(GetKinds))]
    public async Task Every_get_endpoint_answers_bad_queries_without_a_server_error(string kind)
    {
        var (email, id, token) = await PlayerAsync();

        foreach (var path in RouteTable.Gets())
        {
            using var response = await Http.GetAsync(path + Query(kind, id, token));
            var code = (int)response.StatusCode;
            var body = await response.Content.ReadAsStringAsync();
            // Unlike an unreadable body, a bad query may be answered with success, for instance by
            // a route that ignores it; only server errors are ruled out.
            Assert.True(code < 500, $"{path} with {kind}: {code} {body}");
            Assert.DoesNotContain("Exception", body);
            Assert.DoesNotContain("<script>alert", body); // what came in is never echoed as markup
        }

        await AssertStillServingAsync(email);
    }
}
