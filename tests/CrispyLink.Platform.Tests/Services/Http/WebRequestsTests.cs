/*
 * Runs the HTTP client against a scripted loopback server and checks how each kind of answer or
 * failure is classified, what goes out on the wire, and when an outcome becomes visible. Most
 * tests send one request, block in Done until it completes, then read its result, status, text and
 * error. The later tests use a headless host and a small component whose coroutine yields the
 * request, to check main-thread visibility, cancellation and the lifetime of the per-host service.
 */
using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;
using static CrispyLink.Platform.Tests.Services.Http.ScriptedHttpServer;

namespace CrispyLink.Platform.Tests.Services.Http;

public sealed class WebRequestsTests : IDisposable
{
    /// <summary>
    /// Upper bound for each blocking wait, so that a hang becomes a failed assertion instead of a
    /// stuck run. Timeouts under test must stay well below it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly WebRequests _http = new();

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Blocks until the request has completed and hands the same request back, so that it can sit
    /// inside a using declaration. It asserts completion only; the outcome may still be a failure.
    /// </summary>
    private static WebRequest Done(WebRequest request)
    {
        Assert.True(request.WaitForCompletion(Patience), "the request did not complete");
        return request;
    }

    /// <summary>
    /// The status survives when the headers were readable and only the body failed, hence 200
    /// beside DataProcessingError; it is 0 when no status line could be read. A body that fails
    /// part-way is dropped whole, so the caller reads an empty text and not a fragment. A null
    /// error text on a failing row means that the wording is not pinned.
    /// </summary>
    public static TheoryData<string, WebRequestResult, int, string?, string> Answers() => new()
    {
        // script, outcome, status, error text, body the caller may read
        { "200 text", WebRequestResult.Success, 200, null, "Success|Registered" },
        { "204 empty", WebRequestResult.Success, 204, null, "" },
        { "500 text", WebRequestResult.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error", "Erro: usuário não encontrado" },
        { "404 no reason", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found", "nada" },
        { "truncated body", WebRequestResult.DataProcessingError, 200, null, "" },
        { "bad content-length", WebRequestResult.DataProcessingError, 200, null, "" },
        { "negative content-length", WebRequestResult.DataProcessingError, 200, null, "" },
        { "conflicting content-lengths", WebRequestResult.DataProcessingError, 200, null, "" },
        { "broken chunk", WebRequestResult.DataProcessingError, 200, null, "" },
        { "garbage status line", WebRequestResult.DataProcessingError, 0, null, "" },
        { "hang-up before answer", WebRequestResult.ConnectionError, 0, null, "" },
    };

    /// <summary>
    /// Malformed answers are written out as raw HTTP, since a helper that computes the headers
    /// could not produce them. The truncated body promises 100 bytes and sends 11, the conflicting
    /// lengths say 5 and 7, and zz is no hexadecimal chunk size. The 404 row leaves the reason
    /// phrase empty, yet the expected error reads Not Found, so the client has to supply the
    /// standard phrase itself.
    /// </summary>
    private static Answer Script(string name) => name switch
    {
        "200 text" => Answer.Of(200, "OK", "Success|Registered"),
        "204 empty" => Answer.Raw("HTTP/1.1 204 No Content\r\nConnection: close\r\n\r\n"),
        "500 text" => Answer.Of(500, "Internal Server Error", "Erro: usuário não encontrado"),
        "404 no reason" => Answer.Raw("HTTP/1.1 404 \r\nContent-Length: 4\r\nConnection: close\r\n\r\nnada"),
        "truncated body" => Answer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n{\"saques\":["),
        "bad content-length" => Answer.Raw("HTTP/1.1 200 OK\r\nContent-Length: dez\r\nConnection: close\r\n\r\nSuccess"),
        "negative content-length" => Answer.Raw("HTTP/1.1 200 OK\r\nContent-Length: -5\r\nConnection: close\r\n\r\nSuccess"),
        "conflicting content-lengths" => Answer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nContent-Length: 7\r\nConnection: close\r\n\r\nSuccess"),
        "broken chunk" => Answer.Raw("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nzz\r\nSuccess"),
        "garbage status line" => Answer.Raw("HELLO THERE\r\n\r\n"),
        "hang-up before answer" => Answer.Hangup(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_ends_in_its_outcome_class(string script, WebRequestResult outcome, int status, string? error, string body)
    {
        using var server = new ScriptedHttpServer(Script(script));
        using var request = Done(_http.Get(server.Url("/status_report.php?user_id=7")));

        Assert.Equal(outcome, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(body, request.Text);
        // Success must have no error at all, HTTP failures must match their status line exactly,
        // and the remaining failures need only some non-blank message.
        if (outcome == WebRequestResult.Success) Assert.Null(request.Error);
        else if (error != null) Assert.Equal(error, request.Error);
        else Assert.False(string.IsNullOrWhiteSpace(request.Error));

        // The two ways of testing an outcome.
        Assert.Equal(outcome == WebRequestResult.Success, request.Succeeded);
        // Only transport failures count here: a 500 or a broken body is a failure, but not a
        // connection error.
        Assert.Equal(outcome == WebRequestResult.ConnectionError, request.IsConnectionError);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_with_the_clients_message()
    {
        // With nothing listening on the port, the system itself refuses the connection, so no
        // scripted server is needed. The message is matched by one word because its full wording
        // differs between platforms.
        using var request = Done(_http.Post($"http://127.0.0.1:{ClosedPort()}/login.php", new WebForm().AddField("email", "a@b.c")));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsConnectionError);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
    }

    /// <summary>
    /// Covers an empty address, a relative one, a scheme other than HTTP and a host with a space.
    /// Callers can therefore handle a bad address in the same branch as a lost connection, without
    /// a try block.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("status_report.php")]
    [InlineData("ftp://example.com/x")]
    [InlineData("http://exa mple.com/")]
    public void A_bad_address_fails_like_an_unreachable_one_instead_of_throwing(string url)
    {
        using var request = Done(_http.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void White_space_around_a_JSON_answer_is_kept_and_still_maps()
    {
        const string body = "\n  {\"saques\": [ {\"amount\":\"10.50\"} ] }  \r\n";
        using var server = new ScriptedHttpServer(Answer.Of(200, "OK", body, "application/json"));
        using var request = Done(_http.Get(server.Url()));

        Assert.Equal(body, request.Text);
        Assert.Equal("10.50", JsonMapper.FromJson<Report>(request.Text)!.saques[0].amount);
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text()
    {
        // The body is the three UTF-8 mark bytes followed by the seven of Success. Text drops the
        // mark, while Bytes keeps the body as received, which gives the 10 checked below.
        using var server = new ScriptedHttpServer(Answer.Of(200, "OK", [0xEF, 0xBB, 0xBF, .. "Success"u8], "text/plain"));
        using var request = Done(_http.Get(server.Url()));
        Assert.Equal("Success", request.Text);
        Assert.Equal(10, request.Bytes.Length);
    }

    /// <summary>
    /// The field names have to equal the JSON member names, which is why they are lower case.
    /// </summary>
    private sealed class Report { public Line[] saques = []; }
    private sealed class Line { public string amount = ""; }

    [Fact]
    public void A_form_goes_out_url_encoded_in_utf8_with_its_fields_in_order_and_nothing_else()
    {
        using var server = new ScriptedHttpServer(Answer.Of(200, "OK", "ok", "text/plain", "Set-Cookie: session=abc"));
        // The values exercise the encoding: a space becomes a plus sign, so a literal plus must
        // become %2B; an accented letter becomes two escaped UTF-8 bytes, é giving %C3%A9; and a
        // null value still sends its name, as vazio= with nothing after it.
        var form = new WebForm()
            .AddField("user_id", 42)
            .AddField("nome", "João da Silva")
            .AddField("amount", "10.50")
            .AddField("chave", "a+b&c=d/é")
            .AddField("level", -3)
            .AddField("vazio", null);

        Done(_http.Post(server.Url("/submit_saque.php"), form)).Dispose();
        Done(_http.Get(server.Url("/again"))).Dispose(); // after a Set-Cookie: still no cookie

        var requests = server.Requests.ToArray();
        var post = requests.Single(r => r.Method == "POST");
        Assert.Equal("/submit_saque.php", post.Target);
        Assert.Equal("user_id=42&nome=Jo%C3%A3o+da+Silva&amount=10.50&chave=a%2Bb%26c%3Dd%2F%C3%A9&level=-3&vazio=", post.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", post.Header("Content-Type"));
        // The header list is compared whole, so an added User-Agent, Accept or Cookie would fail
        // the test. It is sorted first because the order of headers on the wire is not part of the
        // rule.
        Assert.Equal(["Content-Length", "Content-Type", "Host"], post.Headers.Select(h => h.Key).Order(StringComparer.OrdinalIgnoreCase));

        var get = requests.Single(r => r.Target == "/again");
        Assert.Equal(["Host"], get.Headers.Select(h => h.Key));
    }

    [Fact]
    public void A_time_out_ends_a_silent_server_as_a_connection_error()
    {
        using var server = new ScriptedHttpServer(Answer.Silence());
        // The 300 ms limit belongs to this request alone and is far shorter than Patience, so Done
        // returns because the request gave up and not because the wait did.
        using var request = Done(_http.Get(server.Url("/generate_204"), TimeSpan.FromMilliseconds(300)));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void An_answer_over_the_size_limit_is_a_data_processing_error()
    {
        // A separate client with a 16-byte limit meets a 100-byte body. The result is an error
        // with no text, not the first 16 bytes.
        using var small = new WebRequests(maxResponseBytes: 16);
        using var server = new ScriptedHttpServer(Answer.Of(200, "OK", new string('x', 100)));
        using var request = Done(small.Get(server.Url()));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void An_image_request_decodes_a_png_into_a_texture()
    {
        // Red and green encode the pixel's own coordinates, so swapped axes or flipped rows would
        // show. Pixel (2, 1) is 2 * 100 = 200 red and 1 * 100 = 100 green, as asserted below.
        byte[] png = TestPng.Encode(3, 2, 6, 8, (x, y) => [x * 100, y * 100, 7, 255]);
        using var server = new ScriptedHttpServer(Answer.Of(200, "OK", png, "image/png"));
        using var request = Done(_http.GetTexture(server.Url("/icon.png")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        var texture = request.Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Platform.Rendering.Color.FromBytes(200, 100, 7, 255), texture.GetPixel(2, 1));
    }

    /// <summary>
    /// With status 200 the HTML body fails to decode as an image, which is a data error. With 404
    /// the status decides first, so the outcome stays a protocol error.
    /// </summary>
    [Theory]
    [InlineData(200, WebRequestResult.DataProcessingError)]
    [InlineData(404, WebRequestResult.ProtocolError)]
    public void An_image_request_without_an_image_has_no_texture(int status, WebRequestResult outcome)
    {
        using var server = new ScriptedHttpServer(Answer.Of(status, status == 200 ? "OK" : "Not Found", "<html>not here</html>", "text/html"));
        using var request = Done(_http.GetTexture(server.Url("/icon.png")));

        Assert.Equal(outcome, request.Result);
        Assert.Null(request.Texture);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void The_outcome_becomes_visible_in_the_task_step_of_the_main_thread_only()
    {
        using var server = new ScriptedHttpServer(Answer.Of(200, "OK", "Success"));
        using var host = TestHosts.Headless();
        var requester = host.LoadSingleScreen(s => s.Create("Requester").AddComponent<Requester>()).GetComponent<Requester>()!;
        requester.Url = server.Url("/get_score.php");
        requester.Go();
        var request = requester.Request!;

        // TransferFinished can be observed before the outcome is published, which lets the test
        // wait for the network without triggering the change it is about to check.
        SpinWait.SpinUntil(() => request.TransferFinished, Patience);
        // Finished on the thread pool, but nothing shows until the main thread looks.
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        // Reading IsDone from a foreign thread must not publish the outcome either; it stays false
        // although the transfer is over.
        Assert.False(OnAnotherThread(() => request.IsDone));
        Assert.Null(requester.SeenText);

        // One step is enough: the host sees the finished request, publishes its outcome and
        // resumes the coroutine, which copies the text and ends.
        host.Step();

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("Success", requester.SeenText);
        Assert.Throws<ObjectDisposedException>(() => request.Text); // released when the task ended
    }

    [Fact]
    public void Hiding_the_component_stops_its_task_and_releases_the_request_in_flight()
    {
        using var server = new ScriptedHttpServer(Answer.Silence());
        using var host = TestHosts.Headless();
        var obj = host.LoadSingleScreen(s => s.Create("Requester").AddComponent<Requester>());
        var requester = obj.GetComponent<Requester>()!;
        requester.Url = server.Url("/status_report.php?user_id=1");
        requester.Go();
        // The request must have reached the server before the component is hidden; otherwise there
        // might be no open connection whose closing could be observed.
        Assert.True(SpinWait.SpinUntil(() => !server.Requests.IsEmpty, Patience), "the request did not arrive");
        host.Step();

        obj.SetActive(false);

        Assert.True(Within(server.ClientHungUp.Task, Patience), "the connection was not closed");
        // Result and Error can still be read after the release, unlike Text in the test above.
        Assert.True(requester.Request!.WaitForCompletion(Patience));
        Assert.Equal(WebRequestResult.ConnectionError, requester.Request.Result);
        Assert.Equal("Request aborted", requester.Request.Error);
        Assert.Null(requester.SeenText);
    }

    [Fact]
    public void Services_Http_makes_one_service_per_host_and_disposes_it_with_the_host()
    {
        WebRequests first;
        // The block form of using ends the host's life before the last assertion, which needs a
        // disposed service.
        using (var host = TestHosts.Headless())
        {
            first = host.Services.Http();
            Assert.Same(first, host.Services.Http());
            // Install on a host that already has the service returns the existing one instead of
            // replacing it.
            Assert.Same(first, WebRequests.Install(host.Services));
        }
        // Using a disposed service throws from Get itself, whereas a bad address is reported
        // through the request's result.
        Assert.Throws<ObjectDisposedException>(() => first.Get("http://127.0.0.1/"));
    }

    // The main-thread rules are the point of these tests, so they block instead of awaiting.
    private static T OnAnotherThread<T>(Func<T> read)
    {
        // Join returns only after the thread has ended, so the value it wrote is visible here.
        T value = default!;
        var thread = new Thread(() => value = read());
        thread.Start();
        thread.Join();
        return value;
    }

    /// <summary>
    /// WaitAny returns the index of the finished task, 0 here, or -1 on a time-out. Unlike
    /// Task.Wait, it does not throw when the task has failed.
    /// </summary>
    private static bool Within(Task task, TimeSpan timeout) => Task.WaitAny([task], timeout) == 0;

    /// <summary>
    /// Stands in for a screen component that makes a request. Its fields stay readable after the
    /// coroutine has ended, which is how the tests look inside.
    /// </summary>
    private sealed class Requester : Component
    {
        public string Url = "";
        public WebRequest? Request;
        public string? SeenText;

        public void Go() => StartCoroutine(Fetch());

        private IEnumerator Fetch()
        {
            // The using declaration ties the request to the coroutine: it is released when the
            // method runs to its end, and also when a stopped coroutine's iterator is disposed,
            // which aborts a transfer in flight.
            using var request = Services.Http().Get(Url);
            Request = request;
            yield return request;
            SeenText = request.Text;
        }
    }
}
