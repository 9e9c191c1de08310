using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CrispyLink.Platform.Rendering;
using CrispyLink.TestSupport;

namespace CrispyLink.Tests.Window;

/// <summary>The built app as a user starts and ends it: without a display, and stopped by signals or its close button.</summary>
[Collection("Window")]
public class AppProcessTests
{
    public static TheoryData<string?> MissingDisplays()
    {
        // No display named at all, and one named that nobody serves.
        int free = Enumerable.Range(4242, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        return new TheoryData<string?> { null, ":" + free };
    }

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_display_the_app_says_so_on_the_console_and_in_its_log_and_ends_with_exit_code_1(string? display)
    {
        using var app = AppProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        int? exit = app.WaitForExit(60);
        Assert.True(exit != null, "the app is still running without a display");
        Assert.True(exit == 1, $"exit code {exit}\n{app.Output}");
        Assert.Contains("[Error] " + DisplayUnavailableException.Advice, app.Output);
        Assert.Contains(DisplayUnavailableException.Advice, File.ReadAllText(app.LogFile));
        // Nothing was started that would outlive the message: no window, no server.
        Assert.DoesNotContain("Servidor embutido em", app.Output);
        Assert.DoesNotContain("Exception", app.Output);
    }

    [SkippableTheory]
    [InlineData(2, "SIGINT")]
    [InlineData(15, "SIGTERM")]
    public async Task A_signal_ends_the_app_as_a_normal_exit_saving_its_preferences_and_stopping_its_server(int signal, string name)
    {
        WindowTest.RequireDisplay();
        using var app = AppProcess.Start();
        string server = app.WaitForServer();
        await AssertServerAnswers(server);

        var watch = Stopwatch.StartNew();
        app.Signal(signal);
        int? exit = app.WaitForExit(30);
        Assert.True(exit != null, $"{name} did not end the app:\n{app.Output}");
        Assert.True(exit == 0, $"exit code {exit}\n{app.Output}");
        AssertClosedAsNormal(app, server, name + " received");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"ending took {watch.Elapsed}");
    }

    [SkippableFact]
    public async Task The_close_button_ends_the_app_as_a_normal_exit_saving_its_preferences_and_stopping_its_server()
    {
        WindowTest.RequireDisplay();
        using var app = AppProcess.Start();
        string server = app.WaitForServer();
        await AssertServerAnswers(server);
        using var x = XDisplay.Open() ?? throw new InvalidOperationException("The test's display does not answer.");
        var windows = x.WindowsOf(app.Id);
        Assert.NotEmpty(windows);

        foreach (var w in windows) x.RequestClose(w);
        int? exit = app.WaitForExit(30);
        Assert.True(exit != null, $"the close request did not end the app:\n{app.Output}");
        Assert.True(exit == 0, $"exit code {exit}\n{app.Output}");
        AssertClosedAsNormal(app, server, null);
    }

    private static async Task AssertServerAnswers(string server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var answer = await http.GetAsync(server + "/generate_204");
        Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
    }

    private static void AssertClosedAsNormal(AppProcess app, string server, string? logged)
    {
        if (logged != null) Assert.Contains(logged, app.Output);
        Assert.Contains("Servidor embutido encerrado.", app.Output);
        Assert.DoesNotContain("Exception", app.Output);
        // Without a sound card the sound libraries' probing stays off the console (the log says it once).
        Assert.DoesNotContain("ALSA lib", app.Output);
        Assert.DoesNotContain("WARNING: AUDIO", app.Output);
        // The preference store was written at the end: the splash's language choice is in it.
        string prefs = Path.Combine(app.DataFolder, "prefs.json");
        Assert.True(File.Exists(prefs), "the preferences were not saved");
        Assert.Contains("_language_index", File.ReadAllText(prefs));
        // And the server no longer answers.
        int port = new Uri(server).Port;
        using var probe = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, port));
    }
}
