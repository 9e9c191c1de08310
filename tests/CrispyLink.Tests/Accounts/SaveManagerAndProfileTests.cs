/*
 * Checks how the user record is saved and how the profile panel shows it, against a hub app built
 * on a temporary folder and a local form server. xUnit creates a new instance of the class for
 * each test, so the constructor and Dispose bracket every test with its own folder, server and
 * hub. The tests change state through SaveManager, the earnings components or files on disk, step
 * the host's frames, then read labels, the log or the saved file.
 */
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Tests.Accounts;

/// <summary>The save manager (one per process, saves on change), the user info labels and the profile panel.</summary>
public sealed class SaveManagerAndProfileTests : IDisposable
{
    private readonly string _data = TestHosts.TempFolder();
    private readonly FormServer _server = new(200, "");
    private readonly AccountsHub _app;

    public SaveManagerAndProfileTests() => _app = new AccountsHub(_data, _server.Root);

    public void Dispose()
    {
        // The hub goes first because it was given the server's address and the folder; an
        // IOException while deleting leaves the folder behind rather than failing the test.
        _app.Dispose();
        _server.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private ScreenObject Profile => _app.Hub.ProfileSection;

    /// <summary>
    /// A missing node or label throws here, so a renamed path fails the test instead of reading as
    /// empty text.
    /// </summary>
    private string Shown(string path) => Profile.Find("ProfileCard/" + path)!.GetComponent<Label>()!.Text;

    [Fact]
    public void A_reloaded_hub_keeps_the_first_save_manager()
    {
        var first = SaveManager.Instance;
        Assert.NotNull(first);
        _app.Host.Engine.Screens.Load(0);
        _app.Host.StepFrames(3);

        Assert.Same(first, SaveManager.Instance);
        Assert.False(first!.IsDestroyed);
        Assert.Equal(2, _app.Loads);
        // The identity check alone would miss a second manager living beside the first.
        Assert.Single(_app.Host.Engine.FindObjectsOfType<SaveManager>());
    }

    [Fact]
    public void Without_a_record_the_manager_holds_an_empty_one_and_the_labels_show_it()
    {
        Assert.True(_app.Log.Contains(LogLevel.Warning, "Nenhum dado de usuário encontrado. Criando novos dados..."));
        Assert.Equal("", SaveManager.Instance!.GetEmail());
        _app.ShowProfile();
        _app.Host.StepFrames(2);
        Assert.Equal("E-mail: ", Shown("Info/Email"));
        Assert.Equal("Chave Pix: ", Shown("Info/PixKey"));
    }

    [Fact]
    public void Setters_save_a_changed_value_and_write_nothing_for_an_equal_one()
    {
        var manager = SaveManager.Instance!;
        // Other components may keep their own record in the file meanwhile; an equal value leaves it alone.
        byte[]? before = File.Exists(_app.UserFile) ? File.ReadAllBytes(_app.UserFile) : null;
        manager.SetEmail("");                      // an empty record's member is "" already
        // Compares file contents, or null with null when no file existed before the call.
        Assert.Equal(before, File.Exists(_app.UserFile) ? File.ReadAllBytes(_app.UserFile) : null);
        manager.SetEmail("ana@example.com");
        Assert.True(File.Exists(_app.UserFile));
        var written = File.GetLastWriteTimeUtc(_app.UserFile);
        // Backdating by five minutes makes a rewrite visible even if it lands within the
        // timestamp's resolution.
        File.SetLastWriteTimeUtc(_app.UserFile, written.AddMinutes(-5));
        manager.SetEmail("ana@example.com");
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(_app.UserFile));
        manager.SetPassword("15031990");
        manager.SetChavePix("529.982.247-25");

        var saved = SaveSystem.LoadUserData()!;
        Assert.Equal(("ana@example.com", "15031990", "529.982.247-25"), (saved.email, saved.password, saved.chavepix));
        Assert.Equal("15031990", manager.GetPassword());
        Assert.DoesNotContain("15031990", File.ReadAllText(_app.UserFile));
    }

    [Fact]
    public void The_profile_shows_tiers_and_balance_and_the_legacy_user_name_after_0_3_s()
    {
        File.WriteAllBytes(_app.DataFolder + "/userData.dat", UserRecordFiles.Encode(new UserData { userId = 9, uniqueID = "ana-legacy" }));
        _app.DownScores.highestScore = 1500;
        _app.Payments.levelComplete = 1;

        _app.ShowProfile();
        Assert.Equal("1", Shown("Stats/Levels/Value"));
        // With levelComplete at 1, the tier at index 1 supplies the maximum after the slash.
        Assert.Equal("1500 / " + _app.Payments.niveisPagamento[1].maxScore, Shown("Stats/Progress/Value"));
        Assert.Equal((1500 - _app.Payments.GetTotalMaxScoreBeforeCurrent()).ToString(), Shown("Stats/InTier/Value"));
        Assert.Equal("", Shown("Avatar/UserName"));
        _app.Host.StepSeconds(0.35f);
        Assert.Equal("ana-legacy", Shown("Avatar/UserName"));

        _app.ShowProfile(false);
        // Count is one past the last index, so no tier is left to supply a maximum.
        _app.Payments.levelComplete = _app.Payments.niveisPagamento.Count; // every tier done: the balance alone
        _app.ShowProfile();
        Assert.Equal("1500", Shown("Stats/Progress/Value"));
    }

    [Fact]
    public void Without_the_legacy_file_the_user_name_becomes_empty_and_the_absence_is_logged()
    {
        _app.ShowProfile();
        _app.Host.StepSeconds(0.35f);
        Assert.Equal("", Shown("Avatar/UserName"));
        // The label is empty before the delay too, so this log entry is what shows the lookup ran.
        Assert.True(_app.Log.Contains(LogLevel.Info, "Nenhum arquivo de dados do usuário encontrado."));
        Assert.False(File.Exists(_app.DataFolder + "/userData.dat"));
    }
}
