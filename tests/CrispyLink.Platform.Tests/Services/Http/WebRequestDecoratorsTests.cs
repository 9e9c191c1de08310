/*
 * Checks that a registered decorator can extend outgoing forms and addresses and watch the
 * answers, and that one which throws leaves the request unharmed. The constructor gives each test
 * its own server, client and registered decorator; the tests send real requests and compare what
 * the server received with what the caller still holds. Dispose has to unregister the decorator,
 * because the registry outlives the test instance.
 */
using CrispyLink.Platform.Services.Http;
using static CrispyLink.Platform.Tests.Services.Http.ScriptedHttpServer;

namespace CrispyLink.Platform.Tests.Services.Http;

/// <summary>
/// Decorators are process-wide, so the one here acts only on the port of its own scripted server:
/// the other tests' requests, running beside it, pass untouched.
/// </summary>
public sealed class WebRequestDecoratorsTests : IDisposable
{
    private readonly ScriptedHttpServer _server = new(Answer.Of(200, "OK", "answer"));
    private readonly WebRequests _http = new();
    private readonly Decorator _decorator;

    public WebRequestDecoratorsTests()
    {
        // The decorator needs the server's port, and a field initialiser cannot read another
        // instance field, so it is built here, after the initialisers have run.
        _decorator = new Decorator(_server.Port);
        WebRequestDecorators.Add(_decorator);
    }

    public void Dispose()
    {
        WebRequestDecorators.Remove(_decorator);
        _http.Dispose();
        _server.Dispose();
    }

    private sealed class Decorator(int port) : IWebRequestDecorator
    {
        public List<(int Code, string Text, string Url)> Seen { get; } = new();
        public bool Throw;

        public void BeforeSend(OutgoingRequest request)
        {
            if (new Uri(request.Url).Port != port) return;
            if (Throw) throw new InvalidOperationException("broken convention");
            // A request with a form gets the extra value in its body. Any other gets it appended
            // with an ampersand, so its address must already have a query: /x.php?a=1 becomes
            // /x.php?a=1&added=sim.
            if (request.Form is { } form) form.AddField("added", "sim");
            else request.Url += "&added=sim";
        }

        public void AfterReceive(ReceivedAnswer answer)
        {
            if (new Uri(answer.Url).Port != port) return;
            lock (Seen) Seen.Add((answer.ResponseCode, answer.Text, answer.Url));
        }
    }

    private static WebRequest Done(WebRequest request)
    {
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        return request;
    }

    [Fact]
    public void A_decorator_adds_to_posts_and_gets_and_sees_the_answers_while_the_caller_keeps_its_own_form_and_address()
    {
        var form = new WebForm().AddField("email", "ana@example.com");
        string getUrl = _server.Url("/x.php?a=1");

        // The post is awaited before the get starts, which fixes the order that sent[0], sent[1]
        // and Seen are checked in.
        using var post = Done(_http.Post(_server.Url("/y.php"), form));
        using var get = Done(_http.Get(getUrl));

        var sent = _server.Requests.ToArray();
        Assert.Equal("email=ana%40example.com&added=sim", sent[0].BodyText);
        Assert.Equal("/x.php?a=1&added=sim", sent[1].Target);
        Assert.Single(form.Fields);
        Assert.Equal(getUrl, get.Url);
        Assert.Equal([(200, "answer", _server.Url("/y.php")), (200, "answer", getUrl)], _decorator.Seen);
        // DecorateUrl runs the same decorators on a bare address, without sending anything.
        Assert.Equal(_server.Url("/z?a=1&added=sim"), WebRequestDecorators.DecorateUrl(_server.Url("/z?a=1")));
    }

    [Fact]
    public void A_decorator_that_throws_leaves_the_request_as_the_caller_made_it()
    {
        _decorator.Throw = true;

        using var post = Done(_http.Post(_server.Url("/y.php"), new WebForm().AddField("email", "a")));

        Assert.True(post.Succeeded);
        Assert.Equal("email=a", _server.Requests.Single().BodyText);
    }
}
