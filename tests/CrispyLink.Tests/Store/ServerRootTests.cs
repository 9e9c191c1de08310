/*
 * Checks the two holders of server roots, to which endpoint names are appended as plain text, so a
 * root has to end in a slash. ServerUrl adds a missing slash, while the static UrlServer refuses
 * such a root; both refuse plain http to a remote host. UrlServer keeps its root for the whole
 * process, so its tests have a collection that does not run in parallel.
 */
using CrispyLink.Store;

namespace CrispyLink.Tests.Store;

public sealed class ServerUrlTests
{
    [Theory]
    [InlineData("https://games.example.com/server")]
    [InlineData("https://games.example.com/server/")]
    public void A_root_with_or_without_its_slash_gives_the_same_endpoint_addresses(string root)
    {
        var serverUrl = new ServerUrl(root);

        // RootURL is read before StoredRootURL on purpose, because that first read is what stores
        // the corrected form.
        Assert.Equal("https://games.example.com/server/login.php", serverUrl.RootURL + "login.php");
        Assert.Equal("https://games.example.com/server/", serverUrl.StoredRootURL); // stored back on the first read
        Assert.Equal("https://games.example.com/server/status_report.php?user_id=7", serverUrl.RootURL + "status_report.php?user_id=" + ServerAddress.Query("7"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("games.example.com/server/")]
    [InlineData("ftp://games.example.com/server/")]
    [InlineData("http://games.example.com/server/")] // passwords are posted under the root: never in clear over the network
    [InlineData("https://games.example.com/server/?x=1")]
    public void An_unusable_root_is_refused_when_the_layout_makes_it(string root)
    {
        Assert.Throws<ArgumentException>(() => new ServerUrl(root));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/server/")]
    [InlineData("http://localhost:5080/server")]
    [InlineData("http://[::1]:5080/server/")]
    public void Plain_http_is_accepted_on_this_machine(string root)
    {
        // Loopback names and addresses are exempt from the https rule, and the missing slash is
        // still added.
        Assert.EndsWith("/server/", new ServerUrl(root).RootURL);
    }

    [Theory]
    [InlineData("42", "42")]
    [InlineData("12 &user_id=1#x", "12%20%26user_id%3D1%23x")]
    [InlineData("../../admin", "..%2F..%2Fadmin")]
    [InlineData(null, "")]
    public void Query_values_are_percent_encoded(string? value, string expected)
    {
        // Encoding & and # stops a value from starting another parameter or a fragment. A null
        // becomes an empty value.
        Assert.Equal(expected, ServerAddress.Query(value));
    }
}

[Collection("UrlServer")]
public sealed class UrlServerTests
{
    [Fact]
    public void The_configured_root_is_used_as_it_stands_and_a_bad_one_is_refused()
    {
        // RootOn appends the fixed path to a host address, giving a root that Configure accepts
        // unchanged.
        UrlServer.Configure(UrlServer.RootOn("https://games.example.com/"));
        Assert.Equal("https://games.example.com/launcher-server/server/", UrlServer.rootURL);
        Assert.Equal("https://games.example.com/launcher-server/server/register.php", UrlServer.rootURL + "register.php");

        Assert.Throws<ArgumentException>(() => UrlServer.Configure("https://games.example.com/launcher-server/server"));
        Assert.Throws<ArgumentException>(() => UrlServer.Configure("http://games.example.com/launcher-server/server/"));
        Assert.Equal("https://games.example.com/launcher-server/server/", UrlServer.rootURL); // the previous value stays
    }
}

[CollectionDefinition("UrlServer", DisableParallelization = true)]
public sealed class UrlServerCollection;
