/*
 * Exercises the small platform services through their public surface: settings loading, packaged
 * text, data folder paths, log rolling, and what a host reports about its network and language.
 * The settings and log tests work on real files under TestHosts.TempFolder(), so they cover what
 * reaches the disk. The settings tests share SampleSettings, whose property initialisers are the
 * defaults that a failed load or a refused member must fall back to. The host tests pass a
 * simulated state or language in when the host is built and read it back through host.Services.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Services.Network;
using CrispyLink.Platform.Services.Resources;
using CrispyLink.Platform.Services.Settings;
using CrispyLink.Platform.Services.Storage;

namespace CrispyLink.Platform.Tests.Services.Misc;

public class ServiceTests
{
    /// <summary>
    /// Host and Port start at values other than null and zero, so a test can tell a kept default
    /// from a value that was merely blanked. Changing an initialiser changes the results expected
    /// below.
    /// </summary>
    public sealed class SampleSettings
    {
        public string Host { get; set; } = "default-host";
        public int Port { get; set; } = 80;
        public bool Gallery { get; set; }
        public string Folder { get; set; } = "";
        public SampleAddresses Addresses { get; set; } = new();
    }

    public sealed class SampleAddresses
    {
        public string Hub { get; set; } = "";
        public string Mail { get; set; } = "";
    }

    /// <summary>
    /// Null content writes no file at all. The other rows are broken JSON, or valid JSON whose root
    /// is an array or null; in all of them the whole file is dropped, whereas a single bad member
    /// loses only itself.
    /// </summary>
    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{ \"Host\": \"a\", \"Port\": }", "is malformed at line 1")]
    [InlineData("[ 1, 2 ]", "holds no settings object")]
    [InlineData("null", "holds no settings object")]
    public void A_missing_or_malformed_settings_file_names_the_file_and_falls_back_to_defaults(string? content, string problem)
    {
        string path = Path.Combine(TestHosts.TempFolder(), "app.settings.json");
        if (content != null) File.WriteAllText(path, content);
        var load = SettingsFile.Load<SampleSettings>(path);
        Assert.True(load.UsedDefaults);
        Assert.Contains(path, load.Error);
        Assert.Contains(problem, load.Error);
        Assert.Equal("default-host", load.Settings.Host);
        Assert.Equal(80, load.Settings.Port);
    }

    [Theory]
    [InlineData("\"Gallery\": \"yes\"", "'Gallery' must be true or false, not a text")]
    [InlineData("\"Port\": \"eighty\"", "'Port' must be a whole number in range, not a text")]
    [InlineData("\"Port\": 99999999999", "'Port' must be a whole number in range, not a number")]
    [InlineData("\"Host\": null", "'Host' must be a text in quotes, not null")]
    [InlineData("\"Addresses\": { \"Hub\": 7, \"Mail\": \"smtp://kept\" }", "'Addresses.Hub' must be a text in quotes, not a number")]
    [InlineData("\"Addresses\": \"none\"", "'Addresses' must be an object, not a text")]
    [InlineData("\"Gallerie\": true", "'Gallerie' that is not a setting")]
    public void One_bad_member_is_reported_by_name_and_falls_back_alone_while_the_others_hold(string bad, string report)
    {
        string path = Path.Combine(TestHosts.TempFolder(), "app.settings.json");
        // Replace binds tighter than +, so it works on the last literal only. A row that sets
        // Gallery itself gets the trailing Gallery removed, which avoids a duplicate key;
        // "Gallerie" does not contain "Gallery", so that row keeps the trailing true.
        File.WriteAllText(path, "{ \"Folder\": \"/data/here\", " + bad + ", \"Gallery\": true }".Replace(", \"Gallery\": true", bad.Contains("Gallery") ? "" : ", \"Gallery\": true"));
        var load = SettingsFile.Load<SampleSettings>(path);

        Assert.False(load.UsedDefaults);
        var problem = Assert.Single(load.MemberErrors);
        Assert.Contains(path, problem);
        Assert.Contains(report, problem);
        // Problems must hold the member error and nothing more, so a bad member does not also
        // raise a load error.
        Assert.Equal(problem, Assert.Single(load.Problems));
        // The good members beside it hold; the bad one keeps its default.
        Assert.Equal("/data/here", load.Settings.Folder);
        Assert.Equal(!bad.Contains("Gallery"), load.Settings.Gallery);
        Assert.Equal("default-host", load.Settings.Host);
        Assert.Equal(80, load.Settings.Port);
        // Hub stays empty in all rows: it is not named, its number is refused, or the text given
        // for Addresses is refused and the default object remains.
        Assert.Equal("", load.Settings.Addresses.Hub);
        // Fallback also works inside a nested object: the bad Hub must not cost its sibling Mail.
        if (bad.Contains("smtp://kept")) Assert.Equal("smtp://kept", load.Settings.Addresses.Mail);
    }

    [Fact]
    public void A_settings_file_overrides_only_what_it_names_and_may_carry_comments()
    {
        string path = Path.Combine(TestHosts.TempFolder(), "app.settings.json");
        // Three leniencies in one text: lower-case host fills Host, and both the // comment and
        // the trailing comma are accepted.
        File.WriteAllText(path, "{\n  // the operator's host\n  \"host\": \"games.example\",\n}");
        var load = SettingsFile.Load<SampleSettings>(path);
        Assert.Null(load.Error);
        Assert.Equal("games.example", load.Settings.Host);
        Assert.Equal(80, load.Settings.Port);
    }

    [Fact]
    public void Packaged_resources_are_found_with_or_without_their_extension()
    {
        var resources = new TextResources(new[] { typeof(ServiceTests).Assembly });
        Assert.Equal("linha um\nação\n", resources.LoadText("Sample/hello"));
        Assert.Equal(resources.LoadText("Sample/hello"), resources.LoadText("Sample/hello.txt"));
        Assert.Null(resources.LoadText("Sample/missing"));
        // A name has to match whole; "hell" is only the start of "hello".
        Assert.False(resources.Exists("Sample/hell"));
    }

    [Fact]
    public void The_data_folder_refuses_paths_that_leave_it()
    {
        var folder = new DataFolder("CrispyLink", TestHosts.TempFolder());
        Assert.StartsWith(folder.Path, folder.Combine("userdata.dat"));
        Assert.Throws<ArgumentException>(() => folder.Combine("../outside.dat"));
    }

    [Fact]
    public void The_log_rolls_its_file_and_tests_capture_what_it_wrote()
    {
        string file = Path.Combine(TestHosts.TempFolder(), "logs", "app.log");
        // Each line is at least 41 characters, so 20 lines make 820 bytes or more against a limit
        // of 200 and the file must roll. With keepFiles at 3 no ".3" may appear.
        using var log = new Log(console: false, filePath: file, maxFileBytes: 200, keepFiles: 3);
        // Capture has to start before the first message, or the count of 20 + 2 = 22 entries below
        // would fall short.
        using var capture = log.Capture();
        for (int i = 0; i < 20; i++) log.Info($"line {i} with some padding to fill the file");
        log.Warning("careful");
        log.Error("broken");
        Assert.Equal(22, capture.Entries.Count);
        Assert.True(capture.Contains(LogLevel.Warning, "careful"));
        Assert.True(capture.Contains(LogLevel.Error, "broken"));
        Assert.True(File.Exists(file + ".1"));
        Assert.False(File.Exists(file + ".3"));
        // The log is still open here, so an entry must already be on disk and the file must admit
        // a second reader.
        Assert.Contains("[Error] broken", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void A_simulated_network_state_is_what_the_device_reports(NetworkReachability state)
    {
        using var host = new HeadlessHost(new HostOptions
        {
            Platform = new PlatformOptions { DataFolder = TestHosts.TempFolder(), LogToConsole = false, SimulatedReachability = state },
        });
        Assert.Equal(state, host.Services.Network.Current);
    }

    [Fact]
    public void The_device_language_follows_the_override()
    {
        using var host = TestHosts.Headless(language: "pt-BR");
        Assert.Equal("pt-BR", host.Services.Device.LanguageCode);
        Assert.Equal("Portuguese", host.Services.Device.Language);
    }
}
