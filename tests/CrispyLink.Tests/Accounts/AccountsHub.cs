using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Store;
using static CrispyLink.Screens.UiBuild;

namespace CrispyLink.Tests.Accounts;

/// <summary>
/// A small stand-in for the hub screen: the places the accounts subsystem fills, empty
/// balance, payout and web-view components where the other subsystems put theirs, and the
/// accounts attach step. One per headless host on a data folder; a "restart" is a new one on
/// the same folder.
/// </summary>
public sealed class AccountsHub : IDisposable
{
    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public HubLayout Hub { get; private set; } = null!;
    public int Loads { get; private set; }

    public AccountsHub(string dataFolder, string serverRoot)
    {
        Host = TestHosts.Headless(dataFolder: dataFolder);
        Log = Host.Services.Log.Capture();
        SaveSystem.Configure(Host.Services);
        WebRequests.Install(Host.Services);
        UrlServer.Configure(serverRoot.Replace("/server/", "/launcher-server/server/"));
        var settings = new AppSettings();
        Host.Engine.Screens.Register(0, "Hub", screen =>
        {
            Loads++;
            Hub = Build(screen, settings, new ServerUrl(serverRoot));
        });
        Host.Engine.Screens.Load(0);
        Host.Step();
        Host.Step();
    }

    public static HubLayout Build(Screen screen, AppSettings settings, ServerUrl serverUrl)
    {
        var hub = new HubLayout { Screen = screen, Settings = settings, ServerUrl = serverUrl };
        hub.Canvas = Canvas(screen, "HubCanvas");
        Panel(Fill(hub.Canvas, "Background"), Palette.Night);
        hub.Overlay = Canvas(screen, "HubOverlay", 300);

        hub.AccountWindow = Fill(hub.Canvas, "AccountWindow");
        hub.LoginPanel = Fill(hub.AccountWindow, "LoginPanel");
        hub.RegisterPanel = Fill(hub.AccountWindow, "RegisterPanel");
        hub.RegisterSuccessPanel = Fill(hub.Canvas, "RegisterSuccessPanel");
        hub.RegisterSuccessPanel.SetActive(false);

        hub.WorkSpace = Fill(hub.Canvas, "WorkSpace");
        hub.WorkSpace.SetActive(false);
        hub.BalanceArea = Fill(hub.WorkSpace, "BalanceArea");
        var downScores = hub.BalanceArea.AddComponent<DownScores>();
        downScores.textCoinReward = Text(Fill(hub.BalanceArea, "Coins"), "120", 40f, Palette.Paper);
        var payments = hub.BalanceArea.AddComponent<ManagerPayments>();
        payments.currentScoreText = Text(Fill(hub.BalanceArea, "Progress"), "120/1000", 40f, Palette.Paper);
        payments.niveisPagamento = [new NivelPagamento { maxScore = 1000, valorSaque = 1 }, new NivelPagamento { maxScore = 2000, valorSaque = 2 }];
        hub.GameHubArea = Fill(hub.WorkSpace, "GameHubArea");
        hub.GameHubArea.AddComponent<HubWebView>();
        foreach (var name in new[] { "EarnButtons", "TickerStripTop", "TickerStripBottom", "GameListStrip", "StatusLine" })
            Fill(hub.WorkSpace, name);
        hub.ReportWindow = Hidden(hub.Canvas, "ReportWindow");
        hub.LeaderboardWindow = Hidden(hub.Canvas, "LeaderboardWindow");
        hub.PayoutWindow = Hidden(hub.Canvas, "PayoutWindow");
        hub.AllGamesPanel = Hidden(hub.Canvas, "AllGamesPanel");
        hub.EmailBox = Hidden(hub.Canvas, "EmailBox");
        hub.SideMenu = Hidden(hub.Canvas, "SideMenu");
        hub.GamesSection = Hidden(hub.Canvas, "GamesSection");
        hub.WalletSection = Hidden(hub.Canvas, "WalletSection");
        hub.PaymentsSection = Hidden(hub.Canvas, "PaymentsSection");
        hub.ProfileSection = Hidden(hub.Canvas, "ProfileSection");

        hub.DeleteAccountPopup = Fill(hub.Overlay, "DeleteAccountPopup");
        hub.DeleteConfirmButton = Button(At(hub.DeleteAccountPopup, "Confirm", Bottom, new Vector2(400, 120), new Vector2(-300, 40)), "Excluir", Palette.Danger, Palette.Ink).Button;
        hub.LogoutPopup = Fill(hub.Overlay, "LogoutPopup");
        hub.LogoutConfirmButton = Button(At(hub.LogoutPopup, "Confirm", Bottom, new Vector2(400, 120), new Vector2(300, 40)), "Sair", Palette.Danger, Palette.Ink).Button;

        HubAccounts.Attach(hub);
        return hub;
    }

    private static ScreenObject Hidden(ScreenObject parent, string name)
    {
        var obj = Fill(parent, name);
        obj.SetActive(false);
        return obj;
    }

    public LoginManager Login => Hub.LoginPanel.GetComponent<LoginManager>()!;
    public RegisterManager Register => Hub.RegisterPanel.GetComponent<RegisterManager>()!;
    public DownScores DownScores => Hub.BalanceArea.GetComponent<DownScores>()!;
    public ManagerPayments Payments => Hub.BalanceArea.GetComponent<ManagerPayments>()!;
    public HubWebView WebView => Hub.GameHubArea.GetComponent<HubWebView>()!;

    public string DataFolder => Host.Services.DataFolder.Path;
    public string UserFile => DataFolder + "/userdata.dat";
    public string HighscoreFile => DataFolder + "/LocalHighscore.dat";

    /// <summary>Presses a widget at the centre of its rectangle, as a finger or mouse would.</summary>
    public void Click(Component widget)
    {
        Host.Step();
        var rect = ((RectTransform)widget.Transform).CanvasRect;
        Host.Click(rect.Center);
    }

    /// <summary>Clicks a field and types <paramref name="text"/> into it, one character a frame.</summary>
    public void TypeInto(InputField field, string text)
    {
        Click(field);
        foreach (char c in text) Host.Type(c.ToString());
    }

    public void WaitFor(Func<bool> condition, string what, double seconds = 20) => Host.StepUntilReal(condition, seconds, what);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>A scripted loopback server that also records each request's form body.</summary>
public sealed class FormServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, (int Status, string Body)> _script;
    private readonly CancellationTokenSource _stop = new();

    public FormServer(Func<string, (int Status, string Body)> script)
    {
        _script = script;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public FormServer(int status, string body) : this(_ => (status, body)) { }

    public string Root => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/server/";

    /// <summary>(target, decoded form fields in order) of each request.</summary>
    public ConcurrentQueue<(string Target, List<KeyValuePair<string, string>> Form)> Requests { get; } = new();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one) == 0) return;
                    head.Append((char)one[0]);
                }
                string headers = head.ToString();
                string target = headers.Split(' ')[1];
                int length = 0;
                foreach (var line in headers.Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                var body = new byte[length];
                int read = 0;
                while (read < length)
                {
                    int n = await stream.ReadAsync(body.AsMemory(read));
                    if (n == 0) break;
                    read += n;
                }
                var form = Encoding.ASCII.GetString(body, 0, read).Split('&', StringSplitOptions.RemoveEmptyEntries)
                    .Select(p => p.Split('=', 2))
                    .Select(p => new KeyValuePair<string, string>(WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p.Length > 1 ? p[1] : "")))
                    .ToList();
                Requests.Enqueue((target, form));
                var (status, answer) = _script(target);
                byte[] bytes = Encoding.UTF8.GetBytes(answer);
                string reply = $"HTTP/1.1 {status} {(status < 400 ? "OK" : "Internal Server Error")}\r\nContent-Type: text/html; charset=UTF-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
                await stream.WriteAsync(bytes);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
