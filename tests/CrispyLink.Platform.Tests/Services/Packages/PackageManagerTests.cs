/*
 * Checks how XdgPackageManager answers questions about installed apps from .desktop files, and
 * which addresses the URL opener takes. Entry writes such files into two temporary data folders,
 * one acting as the user's and one as the system's, and the manager is then built over them in
 * order of precedence. An unknown or unacceptable package makes GetPackageInfo throw, while
 * GetLaunchIntentForPackage returns null.
 */
using CrispyLink.Platform.Services.Packages;
using CrispyLink.Platform.Services.UrlOpener;

namespace CrispyLink.Platform.Tests.Services.Packages;

/// <summary>The package manager on desktop entries in temporary XDG data folders, and the URL opener's rules.</summary>
public sealed class PackageManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the folders are not shared between cases
    /// and Dispose removes them afterwards.
    /// </summary>
    private readonly string _user = TestHosts.TempFolder();
    private readonly string _system = TestHosts.TempFolder();

    public void Dispose()
    {
        // The try stands inside the loop, so an IOException on one folder does not keep the other
        // from being deleted.
        foreach (var d in new[] { _user, _system })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private void Entry(string dataDir, string id, string body)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "applications"));
        File.WriteAllText(Path.Combine(dataDir, "applications", id + ".desktop"), body);
    }

    [Fact]
    public void Entries_answer_as_installed_apps_the_users_copy_first()
    {
        Entry(_system, "com.example.a", "[Desktop Entry]\nType=Application\nName=A\nExec=/usr/bin/a %u\n");
        Entry(_system, "com.example.oculto", "[Desktop Entry]\nType=Application\nName=B\nExec=b\n");
        // The same id exists in both folders. The user's copy is found first and hides the app,
        // and the search must not go on to the visible system copy.
        Entry(_user, "com.example.oculto", "[Desktop Entry]\nType=Application\nHidden=true\n");
        Entry(_system, "com.example.link", "[Desktop Entry]\nType=Link\nURL=https://example.com\n");
        // Without Exec the app still counts as installed but offers nothing to launch.
        Entry(_system, "com.example.semexec", "[Desktop Entry]\nType=Application\nName=C\n");
        // The second Exec belongs to an action group; the launch program must remain "d" from the
        // main group.
        Entry(_system, "com.example.acao", "[Desktop Entry]\nType=Application\nName=D\nExec=d\n[Desktop Action nova]\nExec=outra\n");
        var packages = new XdgPackageManager([_user, _system]);

        Assert.Equal("A", packages.GetPackageInfo("com.example.a", 0).Name);
        var intent = packages.GetLaunchIntentForPackage("com.example.a")!;
        Assert.Equal("/usr/bin/a", intent.Program);
        Assert.Empty(intent.Arguments); // the field code %u carries nothing
        Assert.Throws<NameNotFoundException>(() => packages.GetPackageInfo("com.example.oculto", 0));
        Assert.Throws<NameNotFoundException>(() => packages.GetPackageInfo("com.example.link", 0));
        Assert.NotNull(packages.GetPackageInfo("com.example.semexec", 0));
        Assert.Null(packages.GetLaunchIntentForPackage("com.example.semexec"));
        Assert.Equal("d", packages.GetLaunchIntentForPackage("com.example.acao")!.Program);
    }

    [Theory]
    [InlineData("../applications/com.example.a")]
    [InlineData("com.example.a/../../x")]
    [InlineData("semponto")]
    [InlineData("")]
    [InlineData("com..example")]
    public void Names_that_are_not_package_ids_name_no_file(string name)
    {
        // This entry gives the first row something to hit: from the applications folder,
        // "../applications/com.example.a" leads back to this very file, so only a check of the
        // name can make that row throw.
        Entry(_system, "com.example.a", "[Desktop Entry]\nType=Application\nExec=a\n");
        var packages = new XdgPackageManager([_system]);
        Assert.Throws<NameNotFoundException>(() => packages.GetPackageInfo(name, 0));
        Assert.Null(packages.GetLaunchIntentForPackage(name));
    }

    /// <summary>
    /// The scheme decides: http, https and mailto pass, while other schemes, plain paths and bare
    /// desktop names do not.
    /// </summary>
    [Theory]
    [InlineData("https://loja.example/app?id=1", true)]
    [InlineData("http://127.0.0.1:5080/store/apps/details?id=com.a.b", true)]
    [InlineData("mailto:suporte@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("com.example.jogo.desktop", false)]
    public void The_url_opener_takes_web_and_mail_addresses_only(string url, bool allowed)
    {
        Assert.Equal(allowed, UrlOpenerRules.IsAllowed(url));
        var recorder = new RecordingUrlOpener();
        // The recorder must apply the same rule, so a test that uses it sees the refusals too.
        Assert.Equal(allowed, recorder.Open(url));
    }
}
