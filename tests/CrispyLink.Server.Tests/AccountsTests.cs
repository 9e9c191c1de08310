/*
 * Exercises registration, sign-in and account deletion over HTTP, through the forms under both the
 * Main and the Launcher paths. The cases live in an abstract class whose two subclasses each
 * choose a storage backend, so the same expectations hold for Sqlite and Postgres. A test usually
 * registers players, posts form fields, then checks the status and the body, and often looks in
 * IServerStore to see what was really kept. Sign-in answers are read as JSON, while registration
 * and deletion answer text whose parts are split by a pipe. Tests that need other limits start a
 * server of their own and send all their requests through its client.
 */
using System.Net;
using System.Text.Json;
using CrispyLink.Server.Accounts;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests;

public sealed class AccountsTestsSqlite : AccountsTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class AccountsTestsPostgres : AccountsTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>
/// xUnit does not run an abstract class itself, so a case added here runs once per subclass and has
/// to hold on both backends.
/// </summary>
public abstract class AccountsTests : ServerTestBase
{
    /// <summary>
    /// Parsing throws on a body that is not JSON, so each use also checks that the answer has that
    /// shape, refusals included. The document is left undisposed because the returned element reads
    /// from it.
    /// </summary>
    static JsonElement Json(Answer a) => JsonDocument.Parse(a.Body).RootElement;

    [SkippableFact]
    public async Task Registered_user_signs_in_with_the_login_panels_json()
    {
        // The address is registered in mixed case and signed in with other capitals and outer
        // spaces; the answer must carry the trimmed lower-case form. No password or key is given,
        // so the sign-in below relies on the helper registering with BirthDate.
        var id = await RegisterAsync("Ana@Example.com", "Ana Paula Souza");

        var a = await Post(Main + "login.php", ("email", " ana@example.COM "), ("password", BirthDate));

        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.StartsWith("application/json", a.ContentType);
        var j = Json(a);
        Assert.Equal("Success", j.GetProperty("status").GetString());
        // The id is a JSON string here, whereas the unique-id sign-in under Launcher answers it as
        // a number; each client depends on its own type.
        Assert.Equal(id.ToString(), j.GetProperty("user_id").GetString());
        Assert.Equal("ana@example.com", j.GetProperty("email").GetString());
        Assert.Equal("Ana Paula Souza", j.GetProperty("nome_completo").GetString());
        // This test passes no key, so the expected value is the default of RegisterAsync and has
        // to change along with it.
        Assert.Equal("123.456.789-01", j.GetProperty("chavepix").GetString());
        // Only the kind is checked: the property must be present and be a string, but its wording
        // is free to change.
        Assert.Equal(JsonValueKind.String, j.GetProperty("messages").ValueKind);
    }

    /// <summary>
    /// The first row pairs a registered address with a wrong password, the second an unregistered
    /// address with the password that Ana does have. Both must look alike to the caller.
    /// </summary>
    [SkippableTheory]
    [InlineData("ana@example.com", "01021991")]
    [InlineData("nobody@example.com", BirthDate)]
    public async Task Wrong_credentials_answer_a_status_other_than_Success(string email, string password)
    {
        await RegisterAsync("ana@example.com");

        var a = await Post(Main + "login.php", ("email", email), ("password", password));

        // A refused sign-in is still HTTP 200; the client learns of it from the status property,
        // and user_id is present but empty.
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal("Error", Json(a).GetProperty("status").GetString());
        Assert.Equal("", Json(a).GetProperty("user_id").GetString());
    }

    [SkippableFact]
    public async Task A_body_that_is_not_a_form_signs_no_one_in()
    {
        await RegisterAsync("ana@example.com");
        // The credentials are sent as JSON instead of form fields, so only the encoding of the
        // body is on trial.
        using var json = new StringContent("{\"email\":\"ana@example.com\",\"password\":\"01021990\"}", System.Text.Encoding.UTF8, "application/json");

        using var response = await Http.PostAsync(Main + "login.php", json);

        // Unlike wrong credentials, an unreadable body is an HTTP error with pipe-separated text,
        // so the Json helper would throw on it.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.StartsWith("Error|", await response.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Repeated_failed_sign_ins_lock_that_account_only()
    {
        // With a limit of 3, the three wrong passwords below use up the allowance and the fourth
        // attempt meets the lock even though its password is right.
        var server = await StartServerAsync(o => o.MaxFailedLoginsPerWindow = 3);
        var http = ClientFor(server);
        await RegisterAsync(http, "ana@example.com");
        await RegisterAsync(http, "bia@example.com");

        // Each of the three failures must still be answered as an ordinary Error; the lock shows
        // only on the attempt after them.
        for (var i = 0; i < 3; i++)
            Assert.Equal("Error", Json(await Post(http, Main + "login.php", ("email", "ana@example.com"), ("password", "xxxxxxxx"))).GetProperty("status").GetString());
        var locked = await Post(http, Main + "login.php", ("email", "ana@example.com"), ("password", BirthDate));
        // Bia signs in through the same client right after the lock, which shows that failures are
        // counted per account and not per caller.
        var other = await Post(http, Main + "login.php", ("email", "bia@example.com"), ("password", BirthDate));

        Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);
        // The locked answer has status 429 but must keep a JSON body with a status property, or
        // Json would throw here.
        Assert.NotEqual("Success", Json(locked).GetProperty("status").GetString());
        Assert.Equal("Success", Json(other).GetProperty("status").GetString());
    }

    [SkippableFact]
    public async Task Password_is_kept_only_as_a_salted_slow_hash()
    {
        // Both players get the same password on purpose: equal hashes would then mean that no
        // per-account salt was used.
        await RegisterAsync("ana@example.com", password: "31121999");
        await RegisterAsync("bia@example.com", password: "31121999");
        var store = Server.Services.GetRequiredService<IServerStore>();

        var ana = await store.FindByEmailAsync("ana@example.com");
        var bia = await store.FindByEmailAsync("bia@example.com");

        // The prefix pins both the algorithm and the count of 100000, so changing either in the
        // server means changing this line too.
        Assert.StartsWith("pbkdf2-sha256$100000$", ana!.PasswordHash);
        Assert.DoesNotContain("31121999", ana.PasswordHash);
        Assert.NotEqual(ana.PasswordHash, bia!.PasswordHash);
    }

    [SkippableFact]
    public async Task An_email_registers_once_whatever_its_letter_case()
    {
        await RegisterAsync("ana@example.com");

        // Every other field is valid, so the address, differing only in its capitals, is the sole
        // ground for refusal.
        var a = await Post(Main + "register.php",
            ("nameComplete", "Outra Ana"), ("loginEmail", "ANA@example.com"), ("password", BirthDate), ("keypix", "123.456.789-01"), ("typeCount", "1"));

        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.DoesNotContain("Success|Registered", a.Body);
        Assert.Equal("Error|E-mail já cadastrado.", a.Body);
    }

    [SkippableTheory]
    [InlineData("Ana", "ana@example.com", "0102199", "123.456.789-01", "1")]      // date of birth of 7 characters
    [InlineData("", "ana@example.com", BirthDate, "123.456.789-01", "1")]         // no name
    [InlineData("Ana", "ana.example.com", BirthDate, "123.456.789-01", "1")]      // not an address
    [InlineData("Ana", "ana@example.com", BirthDate, "123.456.789-01", "3")]      // neither PIX nor PayPal
    [InlineData("Ana", "ana@example.com", BirthDate, "123.456", "1")]             // incomplete CPF
    [InlineData("Ana", "ana@example.com", BirthDate, "(11) 98765-4321", "2")]     // PayPal needs an address
    public async Task Invalid_registrations_are_refused(string name, string email, string password, string key, string type)
    {
        // Each row spoils one field of an otherwise acceptable form, so a row that starts to pass
        // points at the rule that was lost.
        var a = await Post(Main + "register.php", ("nameComplete", name), ("loginEmail", email), ("password", password), ("keypix", key), ("typeCount", type));

        Assert.StartsWith("Error|", a.Body);
        // The store is checked too, because a refusal sent after the account was written would
        // still begin with Error.
        Assert.Null(await Server.Services.GetRequiredService<IServerStore>().FindByEmailAsync("ana@example.com"));
    }

    /// <summary>
    /// The counterpart of the refused rows above: the same phone number that is turned down with
    /// type 2 is accepted with type 1.
    /// </summary>
    [SkippableTheory]
    [InlineData("(11) 98765-4321", "1")]
    [InlineData("ana.paypal@example.com", "2")]
    public async Task Phone_pix_keys_and_paypal_addresses_register(string key, string type)
    {
        var a = await Post(Main + "register.php", ("nameComplete", "Ana"), ("loginEmail", "ana@example.com"), ("password", BirthDate), ("keypix", key), ("typeCount", type));

        Assert.StartsWith("Success|Registered|", a.Body);
    }

    [SkippableFact]
    public async Task Deleting_by_email_closes_the_account_and_frees_the_address()
    {
        var first = await RegisterAsync("ana@example.com");

        // The order matters: sign-in and score are tried while the address is closed, before
        // registering it again would make it valid once more.
        var deleted = await Post(Main + "delete_user.php", ("email", "ana@example.com"));
        var login = await Post(Main + "login.php", ("email", "ana@example.com"), ("password", BirthDate));
        var score = await Post(Main + "get_score.php", ("email", "ana@example.com"));
        var again = await RegisterAsync("ana@example.com");

        Assert.Contains("Success|Deleted", deleted.Body);
        Assert.Equal("Error", Json(login).GetProperty("status").GetString());
        Assert.Equal(HttpStatusCode.Forbidden, score.Status); // the closed account's session no longer counts
        // A different id shows that the second registration made a new account and did not reopen
        // the closed one.
        Assert.NotEqual(first, again);
    }

    [SkippableFact]
    public async Task Deleting_an_unknown_email_answers_email_not_found()
    {
        // The deletion form's own phrase, as an older app without sessions sees it.
        var http = ClientFor(await StartServerAsync(o => o.AcceptUnsignedRequests = true));
        var a = await Post(http, Main + "delete_user.php", ("email", "nobody@example.com"));

        // An unknown address is not an HTTP error either, so the form can tell the outcome only by
        // the phrase in the body.
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Contains("E-mail não encontrado", a.Body);
        Assert.DoesNotContain("Success|Deleted", a.Body);
    }

    [SkippableFact]
    public async Task Deletions_are_limited_per_client()
    {
        // The allowance of 2 is shared by both deletion forms. One post goes to Main and one to
        // Launcher, neither naming the registered account, and both still count, so the third is
        // refused.
        var server = await StartServerAsync(o => o.MaxDeletionsPerClientPerHour = 2);
        var http = ClientFor(server);
        await RegisterAsync(http, "c@example.com");

        await Post(http, Main + "delete_user.php", ("email", "a@example.com"));
        await Post(http, Launcher + "delete_account.php", ("user_id", "999"));
        var third = await Post(http, Main + "delete_user.php", ("email", "c@example.com"));

        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        Assert.DoesNotContain("Success|Deleted", third.Body);
        // The third request names an account that does exist, so finding it afterwards proves that
        // the limit acted before the deletion.
        Assert.NotNull(await server.Services.GetRequiredService<IServerStore>().FindByEmailAsync("c@example.com"));
    }

    // The three registration forms and how each says "refused": the registration panel and the hub
    // manager with 200 "Error|...", the legacy unique-id panel with an HTTP error.
    public static TheoryData<string, string> HostileKeys => new()
    {
        { "panel", "<img src=x onerror=alert(1)>" },
        { "hub", "<img src=x onerror=alert(1)>" },
        { "legacy", "<img src=x onerror=alert(1)>" },
        { "hub", "k" },
        { "legacy", "qualquer coisa" },
        { "hub", "123.456" },
        { "legacy", "javascript:alert(1)@x" },
    };

    /// <summary>
    /// Runs each form with keys it must turn down. The last row contains an @ and still has to be
    /// refused, so looking for that character alone is not enough to accept an address.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(HostileKeys))]
    public async Task Every_registration_form_refuses_a_key_that_is_neither_pix_nor_paypal(string form, string key)
    {
        var a = await RegisterThrough(form, "ana@example.com", key);

        // The legacy form is judged by its HTTP status; the other two answer 200, so the first
        // part of their text has to be checked as well.
        if (form == "legacy") Assert.Equal(HttpStatusCode.BadRequest, a.Status);
        else Assert.Equal((HttpStatusCode.OK, "Error"), (a.Status, a.Body.Split('|')[0]));
        Assert.Null(await Server.Services.GetRequiredService<IServerStore>().FindByEmailAsync("ana@example.com"));
    }

    /// <summary>
    /// The expected type is 1 in every row, even for the e-mail addresses: the hub and legacy forms
    /// send no typeCount, and an address given there is kept under type 1.
    /// </summary>
    [SkippableTheory]
    [InlineData("panel", "123.456.789-01", 1)]
    [InlineData("hub", "(11) 98765-4321", 1)]
    [InlineData("hub", "bia.paypal@example.com", 1)]
    [InlineData("legacy", "123e4567-e89b-12d3-a456-426614174000", 1)]
    [InlineData("legacy", "  caio@pix.com ", 1)]
    public async Task Every_registration_form_keeps_a_pix_key_or_paypal_address(string form, string key, int payoutType)
    {
        var a = await RegisterThrough(form, "ana@example.com", key);

        Assert.StartsWith("Success|", a.Body);
        var user = await Server.Services.GetRequiredService<IServerStore>().FindByEmailAsync("ana@example.com");
        Assert.Equal((key.Trim(), payoutType), (user!.PixKey, user.PayoutType));
    }

    /// <summary>
    /// Puts one address and key into the field names of the chosen form; a name other than panel or
    /// hub falls to legacy. Hub and legacy post to the same URL, so the server tells them apart by
    /// their fields, a username and password against a uniqueID. The fresh GUID keeps each legacy
    /// call from meeting a device that is already registered.
    /// </summary>
    Task<Answer> RegisterThrough(string form, string email, string key) => form switch
    {
        "panel" => Post(Main + "register.php", ("nameComplete", "Ana"), ("loginEmail", email), ("password", BirthDate), ("keypix", key), ("typeCount", "1")),
        "hub" => Post(Launcher + "register.php", ("nome_completo", "Ana"), ("email", email), ("username", "ana"), ("password", "segredo123"), ("chavepix", key)),
        _ => Post(Launcher + "register.php", ("uniqueID", "device-" + Guid.NewGuid().ToString("N")), ("nameComplete", "Ana"), ("loginEmail", email), ("keypix", key)),
    };

    [SkippableFact]
    public async Task Hub_manager_registration_answers_three_parts_and_its_refusals_a_reason()
    {
        (string, string)[] form = [("nome_completo", "Bia Lima"), ("email", "bia@example.com"), ("username", "bia"), ("password", "segredo123"), ("chavepix", "bia@pix.com")];

        var created = await Post(Launcher + "register.php", form);
        // The identical form is posted again, so the taken address is what the second answer must
        // name in its second part.
        var again = await Post(Launcher + "register.php", form);
        var noUser = await Post(Launcher + "register.php", ("nome_completo", "Bia"), ("email", "x@example.com"), ("username", ""), ("password", "segredo123"), ("chavepix", "k"));

        var parts = created.Body.Split('|');
        Assert.True(parts.Length >= 3);
        Assert.Equal(("Success", "Registered"), (parts[0], parts[1]));
        Assert.Equal("E-mail já cadastrado.", again.Body.Split('|')[1]);
        Assert.Equal(HttpStatusCode.OK, noUser.Status);
        Assert.Equal("Error", noUser.Body.Split('|')[0]);
        // The account was made under Launcher and signs in under Main, which shows that both sets
        // of forms work on the same accounts.
        var login = await Post(Main + "login.php", ("email", "bia@example.com"), ("password", "segredo123"));
        Assert.Equal("Success", Json(login).GetProperty("status").GetString());
    }

    [SkippableFact]
    public async Task Delete_account_by_id_answers_Success_only_for_an_open_account()
    {
        var id = await RegisterAsync("ana@example.com");

        var first = await Post(Launcher + "delete_account.php", ("user_id", id.ToString()));
        // The same id is sent twice: the first call closes the account, and the second must not
        // claim success for one that is already closed.
        var second = await Post(Launcher + "delete_account.php", ("user_id", id.ToString()));
        var junk = await Post(Launcher + "delete_account.php", ("user_id", "abc"));

        Assert.StartsWith("Success", first.Body);
        Assert.False(second.Body.StartsWith("Success"));
        // An id that is not a number must fail at the HTTP level, while the repeated deletion is
        // judged only by its text.
        Assert.False(junk.IsSuccess);
    }

    [SkippableFact]
    public async Task Legacy_panel_registers_and_signs_in_by_unique_id()
    {
        var reg = await Post(Launcher + "register.php", ("uniqueID", "device-7f3a"), ("nameComplete", "Caio Reis"), ("loginEmail", "caio@example.com"), ("keypix", "caio@pix.com"));
        // Repeating the registration with the same unique id and details succeeds, unlike the hub
        // form, which refuses a taken address. A device can therefore send it again without harm.
        var again = await Post(Launcher + "register.php", ("uniqueID", "device-7f3a"), ("nameComplete", "Caio Reis"), ("loginEmail", "caio@example.com"), ("keypix", "caio@pix.com"));

        var login = await Post(Launcher + "login.php", ("uniqueID", "device-7f3a"));

        Assert.True(reg.IsSuccess);
        Assert.True(again.IsSuccess);
        var j = Json(login);
        // The third part of the registration text is the account's id, and it must equal the
        // number that the sign-in answers.
        Assert.Equal(int.Parse(reg.Body.Split('|')[2]), j.GetProperty("userId").GetInt32());
        Assert.Equal("device-7f3a", j.GetProperty("uniqueID").GetString());
        Assert.Equal("Caio Reis", j.GetProperty("nameComplete").GetString());
        Assert.Equal("caio@example.com", j.GetProperty("loginEmail").GetString());
        Assert.Equal("caio@pix.com", j.GetProperty("keypix").GetString());
        // The store is searched by the hash of the unique id, so the test has to derive it with
        // the server's own AccountRules to find the account.
        var stored = await Server.Services.GetRequiredService<IServerStore>().FindByUniqueIdHashAsync(AccountRules.HashUniqueId("device-7f3a"));
        Assert.NotNull(stored);
    }

    /// <summary>
    /// These refusals differ by status: 409 for an address that another account holds, 400 for
    /// unusable fields and 404 for a unique id that was never registered.
    /// </summary>
    [SkippableFact]
    public async Task Legacy_panel_refusals_are_http_errors()
    {
        await RegisterAsync("ana@example.com");

        var takenEmail = await Post(Launcher + "register.php", ("uniqueID", "dev-1"), ("nameComplete", "X"), ("loginEmail", "ana@example.com"), ("keypix", "x@pix.com"));
        var noId = await Post(Launcher + "register.php", ("uniqueID", " "), ("nameComplete", "X"), ("loginEmail", "x@example.com"), ("keypix", "k"));
        var unknown = await Post(Launcher + "login.php", ("uniqueID", "never-registered"));

        Assert.Equal(HttpStatusCode.Conflict, takenEmail.Status);
        Assert.Equal(HttpStatusCode.BadRequest, noId.Status);
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
    }
}
