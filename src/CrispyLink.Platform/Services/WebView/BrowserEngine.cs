using System.Diagnostics;
using System.Runtime.InteropServices;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Logging;
using PuppeteerSharp;

namespace CrispyLink.Platform.Services.WebView;

/// <summary>
/// The browser engine behind every web view of a host: one headless Chromium, driven over a
/// private DevTools pipe (no debugging port is opened), started lazily the first time a view
/// loads a page and shut down with the host's services — the browser and every process it
/// started are killed and its temporary profile folder removed, also when a page crashed.
/// A browser left running by an app that was killed (its profile folder names the dead app's
/// process id) is swept away at the next start.
/// <para>
/// Threads: <see cref="CreatePage"/> and the properties are for the main thread; the launch and
/// all DevTools traffic run on the thread pool, so no call here ever waits for the browser.
/// </para>
/// </summary>
public sealed partial class BrowserEngine : IDisposable
{
    /// <summary>Prefix of the temporary profile folders, followed by the owner's process id and a dash.</summary>
    public const string ProfilePrefix = "crispylink-browser-";

    private readonly object _gate = new();
    private readonly List<BrowserPage> _pages = new();
    private Task<IBrowser>? _launch;
    private IBrowser? _browser;
    private string? _profile;
    private int _processId;
    private bool _disposed;

    public BrowserEngine(string? executablePath, Log log)
    {
        ExecutablePath = executablePath;
        Log = log;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException += OnProcessExit;
        Settings.MuteAudioChanged += () =>
        {
            BrowserPage[] pages;
            lock (_gate) pages = _pages.ToArray();
            foreach (var page in pages) page.ApplyAudio();
        };
    }

    /// <summary>
    /// The host's engine, adding one to <paramref name="services"/> if there is none yet. The browser
    /// is the one <paramref name="browserPath"/> names (a file or a command), else chromium or chrome
    /// found on PATH.
    /// </summary>
    public static BrowserEngine Install(PlatformServices services, string? browserPath = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet<BrowserEngine>() is { } existing) return existing;
        var engine = new BrowserEngine(BrowserLocator.Find(browserPath), services.Log);
        if (services.TryGet<IDisplay>() is WindowHost window) engine.PixelScale = () => window.CanvasScale;
        engine.FrameSignal = services.TryGet<CrispyLink.Platform.Core.FrameSignal>();
        services.Add(engine);
        if (engine.ExecutablePath == null)
            services.Log.Warning("Nenhum navegador (chromium, chrome) encontrado: o hub mostra seus jogos no navegador do sistema.");
        return engine;
    }

    public Log Log { get; }

    /// <summary>The browser executable; null when none was found (the views then show their fallback panel).</summary>
    public string? ExecutablePath { get; }

    /// <summary>False when there is no browser or it failed to start.</summary>
    public bool IsAvailable => ExecutablePath != null && !LaunchFailed;

    public bool LaunchFailed { get; private set; }

    /// <summary>Why the launch failed, for the fallback panel and the log.</summary>
    public string? LaunchError { get; private set; }

    /// <summary>Whether the browser process is running (started and not yet shut down).</summary>
    public bool IsStarted => _browser != null && !_disposed;

    /// <summary>The browser's process id once it runs; 0 before.</summary>
    public int ProcessId => _processId;

    /// <summary>The temporary profile folder of the running browser.</summary>
    public string? ProfileFolder => _profile;

    public WebViewGlobalSettings Settings { get; } = new();

    /// <summary>Wakes the window host when a page's new picture is ready (none on headless hosts).</summary>
    public CrispyLink.Platform.Core.FrameSignal? FrameSignal { get; set; }

    /// <summary>Window pixels per canvas unit (the window host's scale): a view's page is as many CSS pixels wide as the view is on screen.</summary>
    public Func<float> PixelScale { get; set; } = () => 0.5f;

    /// <summary>A page for one view. Its browser starts now if it has not yet.</summary>
    public BrowserPage CreatePage(WebViewOptions options)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var page = new BrowserPage(this, options);
        lock (_gate) _pages.Add(page);
        return page;
    }

    internal void Forget(BrowserPage page)
    {
        lock (_gate) _pages.Remove(page);
    }

    /// <summary>The running browser, launched on first use.</summary>
    internal Task<IBrowser> BrowserAsync()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _launch ??= Task.Run(LaunchAsync);
        }
    }

    /// <summary>
    /// The fewest processes that keep a page apart from the app: the page's renderer keeps a process
    /// (and its sandbox) of its own, away from the app and from the browser; the GPU process (there
    /// is no GPU: software drawing), the network service and the spare renderer kept warm for a next
    /// page, none of which a single embedded view needs, fold into the browser process or go.
    /// Site isolation stays: a page's frames from other sites still get renderers of their own.
    /// </summary>
    internal static readonly string[] FewestProcesses =
    {
        "--in-process-gpu", "--enable-features=NetworkServiceInProcess2",
        "--disable-features=SpareRendererForSitePerProcess,Translate,MediaRouter,OptimizationHints",
        "--disable-breakpad", "--disable-crash-reporter",
    };

    private async Task<IBrowser> LaunchAsync()
    {
        if (ExecutablePath == null) throw new InvalidOperationException("No browser is installed.");
        SweepOrphans(Log);
        var started = Stopwatch.StartNew();
        string profile = Directory.CreateTempSubdirectory($"{ProfilePrefix}{Environment.ProcessId}-").FullName;
        _profile = profile;
        var args = new List<string>
        {
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-default-apps", "--disable-extensions",
            "--hide-scrollbars", "--deny-permission-prompts",
        };
        // No --mute-audio: it cannot be undone while the browser runs; the pages' sound follows the
        // setting by script instead (see BrowserPage.AudioScript).
        if (Settings.MediaAutoplay) args.Add("--autoplay-policy=no-user-gesture-required");
        args.AddRange(FewestProcesses);
        // The sandbox cannot start as root; everyone else keeps it (and the zygote that starts its renderers).
        if (!OperatingSystem.IsWindows() && geteuid() == 0) args.AddRange(new[] { "--no-sandbox", "--no-zygote" });
        var options = new LaunchOptions
        {
            ExecutablePath = ExecutablePath,
            Headless = true,
            Pipe = true,
            UserDataDir = profile,
            Args = args.ToArray(),
            DefaultViewport = null,
            Timeout = 30_000,
            ProtocolTimeout = 30_000,
        };
        try
        {
            var browser = await LaunchWatchingExitAsync(options).ConfigureAwait(false);
            _processId = browser.Process?.Id ?? 0;
            lock (_gate)
            {
                if (_disposed)
                {
                    KillTree(browser.Process);
                    throw new ObjectDisposedException(nameof(BrowserEngine));
                }
                _browser = browser;
            }
            browser.TargetCreated += OnTargetCreated;
            try
            {
                var session = await browser.Target.CreateCDPSessionAsync().ConfigureAwait(false);
                await session.SendAsync("Browser.setDownloadBehavior", new { behavior = "deny" }).ConfigureAwait(false);
            }
            catch (Exception e) when (e is PuppeteerException or InvalidOperationException)
            {
                Log.Warning("Browser: downloads could not be switched off: " + e.Message);
            }
            Log.Info($"Navegador iniciado em {started.ElapsedMilliseconds} ms (pid {_processId}).");
            return browser;
        }
        catch (Exception e) when (e is not ObjectDisposedException)
        {
            LaunchFailed = true;
            LaunchError = e.Message;
            Log.Error("O navegador não pôde ser iniciado: " + e.Message);
            TryDelete(profile);
            throw;
        }
    }

    /// <summary>
    /// Launches the browser, failing as soon as its process ends while starting. Over a pipe the
    /// launcher notices a browser that died at start only when its launch time-out runs out (it
    /// waits for the pipe to connect), which would leave a player with a broken browser looking at
    /// a blank view for half a minute; so the process is watched here too.
    /// </summary>
    private static async Task<IBrowser> LaunchWatchingExitAsync(LaunchOptions options)
    {
        var launcher = new Launcher();
        var launching = launcher.LaunchAsync(options);
        while (!launching.IsCompleted)
        {
            if (ExitCodeOf(launcher.Process?.Process) is int code)
            {
                // The launch still ends on its own (at its time-out); what it ends with is dropped.
                _ = launching.ContinueWith(t =>
                {
                    if (t.IsCompletedSuccessfully) t.Result.Dispose();
                    else _ = t.Exception;
                }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                throw EndedWhileStarting(code, null);
            }
            await Task.WhenAny(launching, Task.Delay(25)).ConfigureAwait(false);
        }
        try
        {
            return await launching.ConfigureAwait(false);
        }
        catch (PuppeteerException e) when (ExitCodeOf(launcher.Process?.Process) is int code)
        {
            // The launcher may notice the end first: the reason is the same either way.
            throw EndedWhileStarting(code, e);
        }
    }

    private static InvalidOperationException EndedWhileStarting(int exitCode, Exception? inner) =>
        new($"o processo do navegador terminou ao iniciar (código {exitCode}).", inner);

    // The exit code of a started process that has ended; null while it runs or before it started.
    private static int? ExitCodeOf(Process? process)
    {
        if (process == null) return null;
        try { return process.HasExited ? process.ExitCode : null; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return null; }
    }

    // Pages opened by a page (window.open, target=_blank) are closed at once: a view shows one page.
    private void OnTargetCreated(object? sender, TargetChangedArgs e)
    {
        if (e.Target.Type != TargetType.Page || e.Target.Opener == null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var popup = await e.Target.PageAsync().ConfigureAwait(false);
                if (popup != null) await popup.CloseAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is PuppeteerException or InvalidOperationException) { }
        });
    }

    /// <summary>Kills browsers whose owner process is gone (an app that crashed or was killed) and removes their profiles.</summary>
    public static void SweepOrphans(Log? log = null)
    {
        if (!OperatingSystem.IsLinux()) return;
        string temp = Path.GetTempPath();
        string marker = "--user-data-dir=" + Path.Combine(temp, ProfilePrefix);
        try
        {
            foreach (string dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                string cmdline;
                try { cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                int at = cmdline.IndexOf(marker, StringComparison.Ordinal);
                if (at < 0) continue;
                int ownerStart = at + marker.Length;
                int dash = cmdline.IndexOf('-', ownerStart);
                if (dash < 0 || !int.TryParse(cmdline.AsSpan(ownerStart, dash - ownerStart), out int owner)) continue;
                if (owner == Environment.ProcessId || Directory.Exists("/proc/" + owner)) continue;
                try
                {
                    using var orphan = Process.GetProcessById(pid);
                    orphan.Kill();
                    log?.Warning($"Navegador abandonado encerrado (pid {pid}).");
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
            }
            foreach (string profile in Directory.EnumerateDirectories(temp, ProfilePrefix + "*"))
            {
                string rest = Path.GetFileName(profile)[ProfilePrefix.Length..];
                int dash = rest.IndexOf('-');
                if (dash > 0 && int.TryParse(rest.AsSpan(0, dash), out int owner) && owner != Environment.ProcessId && !Directory.Exists("/proc/" + owner))
                    TryDelete(profile);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Shutdown(graceful: false);

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException -= OnProcessExit;
        Shutdown(graceful: true);
    }

    private void Shutdown(bool graceful)
    {
        IBrowser? browser;
        BrowserPage[] pages;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            browser = _browser;
            _browser = null;
            pages = _pages.ToArray();
            _pages.Clear();
        }
        foreach (var p in pages) p.Detach();
        if (browser == null && _launch != null && !_launch.IsCompleted)
        {
            // Still launching: wait briefly so the process can be killed rather than left behind.
            try { _launch.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
            browser = _launch.IsCompletedSuccessfully ? _launch.Result : null;
        }
        if (browser != null)
        {
            var process = browser.Process;
            if (graceful)
            {
                try { browser.CloseAsync().Wait(TimeSpan.FromSeconds(3)); }
                catch (AggregateException) { }
            }
            KillTree(process);
        }
        if (_profile != null) TryDelete(_profile);
    }

    private static void KillTree(Process? process)
    {
        if (process == null) return;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(3000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    private static void TryDelete(string folder)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(100); // the browser may still be writing its last files
            }
        }
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial uint geteuid();
}
