/*
 * Exercises four small hub components, each on a screen built for the test and run on a headless
 * host. The test class is created anew for each case, so the host, its data folder and the log
 * capture are not shared between cases. Results are read from the objects, the captured log and
 * the files on disk. The download test talks to a real loopback server, so it steps the host until
 * a log message shows that the transfer has ended.
 */
using System.Globalization;
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Tests.Hub;

/// <summary>The banner switches, the screenshot names, the language pick and the content package.</summary>
public sealed class GameHubExtrasTests : IDisposable
{
    private readonly HeadlessHost _host = TestHosts.Headless();
    private readonly LogCapture _log;

    /// <summary>
    /// Capturing starts before a test loads its screen, so messages logged while components start
    /// are recorded.
    /// </summary>
    public GameHubExtrasTests() => _log = _host.Services.Log.Capture();

    /// <summary>
    /// The folder path is read while the host still exists, and the folder is deleted only after
    /// the host is disposed. A failed delete is ignored, so leftover files do not fail a test.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        string folder = _host.Services.DataFolder.Path;
        _host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Creates three active banner objects whose name suffix counts from 1, so id 1 in the XML is
    /// banners[0]. The XML is assigned while the screen is being built, and two frames then give
    /// the component time to apply it.
    /// </summary>
    private ScreenObject[] Banners(string? xml)
    {
        var banners = new ScreenObject[3];
        _host.LoadScreen(screen =>
        {
            var canvas = screen.Create("Canvas", RectTransform.Stretched());
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < 3; i++) banners[i] = canvas.CreateChild("GameObject_" + (i + 1), RectTransform.Stretched());
            screen.Create("Banners").AddComponent<PublisherImageLoade>().xmlFile = xml;
        });
        _host.StepFrames(2);
        return banners;
    }

    /// <summary>
    /// The last element sits outside gameObjects and would hide banner 3 if it were read. That is
    /// why the third digit is 1 in each expected result.
    /// </summary>
    private static string Xml(params string[] elements) =>
        "<?xml version=\"1.0\"?><root><gameObjects>" + string.Concat(elements) + "</gameObjects><gameObject id=\"3\" active=\"false\"/></root>";

    [Theory]
    // A missing object changes nothing and the next element still applies; only gameObjects' children count.
    [InlineData(new[] { "<gameObject id=\"1\" active=\" FALSE \"/>", "<gameObject id=\"9\" active=\"true\"/>", "<gameObject id=\"2\" active=\"false\"/>" }, "0 0 1", false)]
    // A malformed id or truth value, or a missing attribute, ends the pass there.
    [InlineData(new[] { "<gameObject id=\"1\" active=\"false\"/>", "<gameObject id=\"x\" active=\"false\"/>", "<gameObject id=\"2\" active=\"false\"/>" }, "0 1 1", true)]
    [InlineData(new[] { "<gameObject id=\"2\" active=\"false\"/>", "<gameObject active=\"false\"/>", "<gameObject id=\"1\" active=\"false\"/>" }, "1 0 1", true)]
    [InlineData(new[] { "<gameObject id=\"1\" active=\"sim\"/>", "<gameObject id=\"2\" active=\"false\"/>" }, "1 1 1", true)]
    public void Banner_elements_apply_in_order_until_one_does_not_read(string[] elements, string shown, bool logged)
    {
        var banners = Banners(Xml(elements));
        // One digit per banner in id order, so "0 1 1" means only the first was hidden.
        Assert.Equal(shown, string.Join(' ', banners.Select(b => b.ActiveSelf ? "1" : "0")));
        Assert.Equal(logged, _log.Entries.Any(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// The DTD case holds an otherwise valid element that would hide banner 1, so finding it still
    /// visible shows that the whole document was refused. Errors are compared by their beginning
    /// because the parser's own detail follows the colon.
    /// </summary>
    [Theory]
    [InlineData(null, "O arquivo XML não foi atribuído!")]
    [InlineData("<gameObjects><gameObject id=\"1\"", "Erro ao ler a configuração de banners: ")]
    [InlineData("<!DOCTYPE x [<!ENTITY a \"aaaa\">]><gameObjects><gameObject id=\"1\" active=\"false\"/></gameObjects>", "Erro ao ler a configuração de banners: ")]
    public void A_missing_broken_or_dtd_configuration_changes_nothing(string? xml, string error)
    {
        var banners = Banners(xml);
        Assert.All(banners, b => Assert.True(b.ActiveSelf));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Screenshots_keep_earlier_files_unless_told_to_replace_them()
    {
        Screenshoots shots = null!;
        _host.LoadScreen(screen => shots = screen.Create("Shots").AddComponent<Screenshoots>());
        string folder = _host.Services.DataFolder.Path;
        File.WriteAllText(Path.Combine(folder, "hub.png"), "");
        File.WriteAllText(Path.Combine(folder, "hub_1.png"), "");

        // hub.png and hub_1.png already exist, so the first free name is hub_2.png. With
        // ReplaceFile set the requested name is used as it is, and a free name without an
        // extension also comes through unchanged.
        shots.TakeScreenshot("hub.png", imageSize._2x);
        Assert.Equal("hub_2.png", shots._file);
        shots.ReplaceFile = true;
        shots.TakeScreenshot("hub.png", imageSize._1x);
        Assert.Equal("hub.png", shots._file);
        shots.ReplaceFile = false;
        shots.TakeScreenshot("semponto", imageSize._1x);
        Assert.Equal("semponto", shots._file);
        Assert.True(_log.Contains(LogLevel.Info, "Processing Screenshot..."));
        _host.Step();
    }

    /// <summary>
    /// The Portuguese text is second in the array. Both pt-BR and pt-PT choose it, so the language
    /// decides and not the region; other languages get the first text.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "Olá")]
    [InlineData("pt-PT", "Olá")]
    [InlineData("en-US", "Hello")]
    [InlineData("es-ES", "Hello")]
    public void Texts_pick_the_portuguese_one_on_a_portuguese_device(string culture, string expected) =>
        Assert.Equal(expected, Screenshoots.text(["Hello", "Olá"], CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void The_content_package_lands_in_storage_and_a_failed_download_keeps_the_old_one()
    {
        // The zero and 255 bytes would show up any handling of the package as text.
        byte[] bundle = [1, 2, 3, 0, 255];
        bool fail = false;
        // The lambda reads fail on each request, so flipping the variable later changes the next
        // answer without a new server.
        using var server = new GameHubTestServer(_ => fail ? GameHubTestServer.Text(500, "x") : (200, "application/octet-stream", bundle));
        GameDownloader downloader = null!;
        _host.LoadScreen(screen =>
        {
            downloader = screen.Create("Downloader").AddComponent<GameDownloader>();
            downloader.downloadUrl = server.BaseUrl + "/text.bundle";
        });
        string path = Path.Combine(_host.Services.DataFolder.Path, "Storage", "text.bundle");
        // The local name comes from the last segment of the download address, placed under Storage
        // in the data folder.
        Assert.Equal(path, downloader.localPath);
        downloader.DownloadGame();
        _host.StepUntilReal(() => _log.Contains(LogLevel.Info, "Jogo baixado com sucesso!"), 30, "the download");
        Assert.Equal(bundle, File.ReadAllBytes(path));

        fail = true;
        downloader.DownloadGame();
        // Waiting for the error message makes sure the second attempt has ended before the file is
        // compared; reading it earlier would prove nothing.
        _host.StepUntilReal(() => _log.Entries.Any(e => e.Message.StartsWith("Erro ao baixar o jogo: ", StringComparison.Ordinal)), 30, "the failure");
        Assert.Equal(bundle, File.ReadAllBytes(path));
    }
}
