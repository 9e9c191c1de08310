/*
 * Runs the hub's game list, launch buttons and version check against a loopback server and a
 * temporary XDG folder. The constructor registers the recording URL opener and the package manager
 * before a screen loads, so the components work with those. A test changes the server's answer,
 * steps the host until a counter, a file or the log shows the work is done, and then compares
 * buttons and opened addresses. Stepping by seconds moves the host's clock, while the real-time
 * waits cover network traffic and started processes.
 */
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Services.Packages;
using CrispyLink.Platform.Services.UrlOpener;
using CrispyLink.Platform.Ui;
using CrispyLink.Server.Hub;

namespace CrispyLink.Tests.Hub;

/// <summary>The game list's polling and buttons, the launch buttons on a temporary XDG data folder, the forced update.</summary>
public sealed class GameHubListTests : IDisposable
{
    private readonly HeadlessHost _host = TestHosts.Headless();
    private readonly RecordingUrlOpener _opener = new();
    private readonly GameHubTestServer _server;
    private readonly string _xdg = TestHosts.TempFolder();
    private readonly LogCapture _log;
    /// <summary>
    /// Body of the next /list answer, read on each request so a test can change it between polls.
    /// The word FAIL is a marker that turns the answer into a 500.
    /// </summary>
    private string _list = "[]";

    public GameHubListTests()
    {
        _host.Services.Add<IUrlOpener>(_opener);
        // Only the temporary folder is searched, so applications installed on the machine cannot
        // change the results.
        _host.Services.Add<IPackageManager>(new XdgPackageManager([_xdg]));
        _log = _host.Services.Log.Capture();
        byte[] icon = PngIcon.Create(16, 200, 40, 40);
        // Icon targets are matched by prefix, and those containing "missing" get a 404, which
        // gives the list an entry whose icon cannot load. Targets other than icons and /list also
        // get a 404.
        _server = new GameHubTestServer(t =>
            t.StartsWith("/icon", StringComparison.Ordinal) ? (t.Contains("missing") ? GameHubTestServer.Text(404, "") : (200, "image/png", icon))
            : t == "/list" ? (_list == "FAIL" ? GameHubTestServer.Text(500, "erro") : GameHubTestServer.Text(200, _list))
            : GameHubTestServer.Text(404, ""));
    }

    /// <summary>
    /// The host goes before the server, so components stop running before the address they poll
    /// disappears. Each folder has its own try, so failing to delete one does not keep the other.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        string folder = _host.Services.DataFolder.Path;
        _host.Dispose();
        _server.Dispose();
        foreach (var dir in new[] { folder, _xdg })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Neither value is escaped, so callers must pass text without quotes or backslashes.
    /// </summary>
    private string Entry(string icon, string link) => $"{{\"icon\":\"{_server.BaseUrl}/{icon}\",\"link\":\"{link}\"}}";

    private (GameListLoader Loader, ScreenObject Content) StartList()
    {
        GameListLoader loader = null!;
        ScreenObject content = null!;
        _host.LoadScreen(screen =>
        {
            var canvas = screen.Create("Canvas", RectTransform.Stretched());
            canvas.AddComponent<Canvas>();
            content = canvas.CreateChild("Content", RectTransform.Stretched());
            loader = screen.Create("Loader").AddComponent<GameListLoader>();
            loader.contentParent = content;
            loader.url = _server.BaseUrl + "/list";
            // The prefab is a function that builds a button under the given parent. It needs both
            // components: the Image receives the icon and the Button carries the link.
            loader.buttonPrefab = parent =>
            {
                var b = parent.CreateChild("GameButton", RectTransform.At(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(100, 100)));
                b.AddComponent<Image>();
                b.AddComponent<Button>();
                return b;
            };
        });
        return (loader, content);
    }

    /// <summary>
    /// Moves the host's clock one poll interval on, then waits for the pass to finish. Passes also
    /// grows for unchanged and failed answers, so it can be waited on where Rebuilds would stay
    /// still.
    /// </summary>
    private void Poll(GameListLoader loader)
    {
        int before = loader.Passes;
        _host.StepSeconds(GameListLoader.PollSeconds);
        _host.StepUntilReal(() => loader.Passes > before, 30, "the next poll");
    }

    [Fact]
    public void Polling_rebuilds_the_buttons_only_when_the_answer_changes()
    {
        _list = "[" + Entry("icon/1.png", "https://a.example/1") + "," + Entry("icon/missing.png", "https://a.example/2") + "," + Entry("icon/3.png", "https://a.example/3") + "]";
        var (loader, content) = StartList();
        _host.StepUntilReal(() => loader.Passes == 1, 30, "the first list");
        // Three entries, one with a failing icon, leave two buttons.
        Assert.Equal(2, content.Children.Count);
        Assert.Contains("Erro ao carregar imagem: ", string.Join("\n", _log.Entries.Select(e => e.Message)));
        // Copied to an array because the loader changes the child collection later, and the old
        // buttons are needed for comparison.
        var first = content.Children.ToArray();
        Assert.NotNull(first[0].GetComponent<Image>()!.Sprite);

        // A press opens that game's link; the entry whose icon failed got no button.
        first[1].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["https://a.example/3"], _opener.Opened);

        Poll(loader); // unchanged: the very same buttons
        Assert.Equal(1, loader.Rebuilds);
        Assert.Equal(first, content.Children.ToArray());

        _list = "FAIL"; // a failed poll keeps them
        Poll(loader);
        Assert.Equal(first, content.Children.ToArray());
        // The same text as before the failure must not rebuild, so a failed pass does not make the
        // loader forget its last good answer.
        _list = "[" + Entry("icon/1.png", "https://a.example/1") + "," + Entry("icon/missing.png", "https://a.example/2") + "," + Entry("icon/3.png", "https://a.example/3") + "]";
        Poll(loader);
        Assert.Equal(1, loader.Rebuilds);

        // The space lies outside the JSON and changes no entry, so a rebuild here shows that the
        // raw text is compared, not the parsed list.
        _list += " "; // one character more: the whole list again
        Poll(loader);
        Assert.Equal(2, loader.Rebuilds);
        Assert.Equal(2, content.Children.Count);
        Assert.DoesNotContain(first[0], content.Children);

        _list = "[]";
        Poll(loader);
        Assert.Empty(content.Children);

        _list = "{ not json";
        Poll(loader);
        Assert.Empty(content.Children);
        // The counter reaches 2 with the added space, 3 with the empty list and 4 with the broken
        // body, which counts as a rebuild even though it yields no buttons.
        Assert.Equal(4, loader.Rebuilds);
        Poll(loader); // the same broken body is not read twice
        Assert.Equal(4, loader.Rebuilds);

        // The brackets make this two characters longer than the limit. It is otherwise valid JSON
        // for an empty list, so only its length can be the reason it is refused.
        _list = "[" + new string(' ', GameListLoader.MaxListChars) + "]"; // too large to be a list: left as it was
        Poll(loader);
        Assert.Equal(4, loader.Rebuilds);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("grande demais", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes an application entry named after the id and returns a marker path. The marker is not
    /// created here: the Exec line in the body must write it, which is how a test sees that the app
    /// really ran.
    /// </summary>
    private string Desktop(string id, string body)
    {
        string dir = Path.Combine(_xdg, "applications");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, id + ".desktop"), "[Desktop Entry]\nType=Application\nName=Jogo\n" + body);
        return Path.Combine(_xdg, id + ".marker");
    }

    /// <summary>
    /// Runs setup while the screen is being built, so addresses and labels are in place before the
    /// single frame that follows. The canvas gives labels and buttons added by setup a place to
    /// live.
    /// </summary>
    private T Launcher<T>(Action<T> setup) where T : Component, new()
    {
        T component = null!;
        _host.LoadScreen(screen =>
        {
            var canvas = screen.Create("Canvas", RectTransform.Stretched());
            canvas.AddComponent<Canvas>();
            var obj = canvas.CreateChild("Launcher", RectTransform.Stretched());
            component = obj.AddComponent<T>();
            setup(component);
        });
        _host.Step();
        return component;
    }

    [Fact]
    public void An_installed_app_starts_from_its_desktop_entry_and_a_missing_one_opens_the_store()
    {
        string marker = Desktop("com.example.jogo", "Exec=/bin/sh -c \"echo jogou > '" + Path.Combine(_xdg, "com.example.jogo.marker") + "'\" %U\n");
        Label label = null!;
        var installed = Launcher<LauncherScript>(l =>
        {
            label = l.ScreenObject.AddComponent<Label>();
            l.statusButton = label;
            l.packageName = "com.example.jogo";
            l.storeDetailsUrl = "http://127.0.0.1:9/store/apps/details?id=";
        });
        Assert.Equal("Jogar", label.Text);
        installed.OpenOtherApp();
        // The content is checked as well as the file's existence, because the shell creates the
        // file before echo has written to it.
        TestHosts.StepUntilReal(_host, () => File.Exists(marker) && File.ReadAllText(marker).Trim() == "jogou", 30, "the app's marker file");
        Assert.Empty(_opener.Opened);

        // The name is changed on the running component, so it has to be read at the moment of the
        // press and not only at start.
        installed.packageName = "com.example.ausente";
        installed.OpenOtherApp();
        Assert.Equal(["http://127.0.0.1:9/store/apps/details?id=com.example.ausente"], _opener.Opened);
        // This path leads back to the entry that does exist, so a false answer shows that an id
        // with path parts is not resolved as a file path.
        Assert.False(installed.CheckIfAppIsInstalled("../applications/com.example.jogo"));
    }

    [Fact]
    public void An_app_without_a_launcher_entry_opens_nothing_and_logs()
    {
        // NoDisplay leaves the app installed but without anything to launch. That differs from a
        // missing app: an error is logged and the store stays closed.
        Desktop("com.example.semtela", "Exec=/bin/true\nNoDisplay=true\n");
        var launcher = Launcher<LauncherScript>(l => { l.packageName = "com.example.semtela"; l.storeDetailsUrl = "http://127.0.0.1:9/store?id="; });
        launcher.OpenOtherApp();
        Assert.True(_log.Contains(LogLevel.Error, "Intent is null, cannot open app."));
        Assert.Empty(_opener.Opened);
    }

    [Fact]
    public void LauncherUI_always_says_play_now_and_opens_its_own_store_address_for_a_missing_app()
    {
        Label text = null!;
        Button button = null!;
        Launcher<LauncherUI>(l =>
        {
            text = l.ScreenObject.AddComponent<Label>();
            button = l.ScreenObject.CreateChild("B", RectTransform.Stretched()).AddComponent<Button>();
            l.buttonText = text;
            l.actionButton = button;
            l.packageName = "com.example.ausente";
            l.googlePlayUrl = "https://loja.example/app/ausente";
        });
        Assert.Equal("Play now", text.Text);
        button.OnClick.Invoke();
        // The address is opened exactly as set, whereas LauncherScript appends the package name to
        // its store address.
        Assert.Equal(["https://loja.example/app/ausente"], _opener.Opened);
        Assert.True(_log.Contains(LogLevel.Warning, "Pacote não encontrado: com.example.ausente"));
    }

    /// <summary>
    /// {0} stands for the running app's version. Surrounding white space is ignored, but the rest
    /// is compared as text, so an added ".0" or a leading "v" opens the store, as does an empty
    /// body. A 404 or an overlong body is an error and opens nothing.
    /// </summary>
    [Theory]
    [InlineData("{0}\n", 200, false)]
    [InlineData("  {0}  ", 200, false)]
    [InlineData("{0}.0", 200, true)]
    [InlineData("v{0}", 200, true)]
    [InlineData("", 200, true)]
    [InlineData("{0}", 404, false)]
    [InlineData("HUGE", 200, false)]
    public void The_forced_update_opens_the_store_on_any_difference(string published, int status, bool opens)
    {
        string body = published == "HUGE" ? new string('9', 5000) : string.Format(System.Globalization.CultureInfo.InvariantCulture, published, ForceUpdateChecker.AppVersion());
        _server.Script = _ => GameHubTestServer.Text(status, body);
        var checker = Launcher<ForceUpdateChecker>(c =>
        {
            c.versionCheckURL = _server.BaseUrl + "/gameupdate/CrispyLink_versao_atual.txt";
            c.playStoreURL = "http://127.0.0.1:9/store/apps/details?id=com.crispylink.hub";
        });
        _host.StepUntilReal(() => _server.Targets.Count > 0, 30, "the version request");
        // No busy task could also mean the check has not begun, so the request is awaited first.
        // Only after both waits does an empty list of opened addresses mean that the store was not
        // opened.
        _host.StepUntilReal(() => _host.Engine.Tasks.BusyCount(c => c == checker) == 0, 30, "the end of the version check");
        Assert.Equal(opens ? ["http://127.0.0.1:9/store/apps/details?id=com.crispylink.hub"] : [], _opener.Opened);
        Assert.Equal(status != 200 || published == "HUGE", _log.Entries.Any(e => e.Message.StartsWith("Erro ao verificar versão: ", StringComparison.Ordinal)));
        Assert.NotEmpty(checker.localVersion);
    }

    /// <summary>
    /// Field codes such as %F are dropped and %% becomes one percent sign. Quotes keep spaces
    /// inside one word, and an escaped quote within them stays as a plain quote.
    /// </summary>
    [Theory]
    [InlineData("jogo --start \"com espaço\" %F", new[] { "jogo", "--start", "com espaço" })]
    [InlineData("\"/opt/meu jogo/bin\" -x 100%%", new[] { "/opt/meu jogo/bin", "-x", "100%" })]
    [InlineData("sh -c \"echo \\\"oi\\\"\"", new[] { "sh", "-c", "echo \"oi\"" })]
    public void Exec_lines_split_as_desktop_entries_quote_them(string exec, string[] words) =>
        Assert.Equal(words, XdgPackageManager.SplitExec(exec));
}
