/*
 * Checks how SettingsFile turns JSON into AppSettings, once with the shipped file and once with a
 * file holding wrong types. Errors are kept per member, so one bad value must not cost the values
 * around it.
 */
using CrispyLink.Platform.Services.Settings;

namespace CrispyLink.Tests.Store;

public class AppSettingsFileTests
{
    [Fact]
    public void The_shipped_settings_file_is_read_whole_without_a_problem()
    {
        var load = SettingsFile.Load<AppSettings>(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName));
        Assert.Empty(load.Problems);
        // A rejected value leaves this member false, as the next test shows, so true here must
        // have been read from the file.
        Assert.True(load.Settings.DeveloperGallery);
        Assert.Equal(0, load.Settings.EmbeddedServerPort);
    }

    [Fact]
    public void A_member_of_the_wrong_type_costs_only_itself_the_data_folder_and_server_beside_it_hold()
    {
        string path = Path.Combine(TestHosts.TempFolder(), AppSettings.FileName);
        File.WriteAllText(path, """
            {
              "DataFolder": "/srv/crispylink-data",
              "ServerBaseUrl": "https://games.example.com",
              "DeveloperGallery": "yes",
              "EmbeddedServerPort": "5080",
              "Addresses": { "HubPage": "https://hub.example.com/", "IpEcho": false }
            }
            """);
        // The quoted "yes" and "5080" are not converted; they are refused and leave false and 0.
        // IpEcho fails inside Addresses while HubPage beside it is kept.
        var load = SettingsFile.Load<AppSettings>(path);

        Assert.Equal("/srv/crispylink-data", load.Settings.DataFolder);
        Assert.Equal("https://games.example.com", load.Settings.ServerBaseUrl);
        Assert.Equal("https://hub.example.com/", load.Settings.Addresses.HubPage);
        Assert.False(load.Settings.DeveloperGallery);
        Assert.Equal(0, load.Settings.EmbeddedServerPort);
        Assert.Equal("", load.Settings.Addresses.IpEcho);
        // Assert.Collection also fixes the number and order of the errors: exactly three, in file
        // order, with nested members named by their path.
        Assert.Collection(load.MemberErrors,
            e => Assert.Contains("'DeveloperGallery' must be true or false", e),
            e => Assert.Contains("'EmbeddedServerPort' must be a whole number", e),
            e => Assert.Contains("'Addresses.IpEcho' must be a text", e));
    }
}
