/*
 * Checks the static SaveSystem by two routes: through its own save and load calls, and by decoding
 * or planting the files on disk directly. xUnit makes a new instance for each test case, so the
 * constructor gives the case its own headless host, points SaveSystem at it and captures its log,
 * and Dispose takes this down and deletes the folder. Log texts are asserted as behaviour, because
 * they are the visible trace of how often a load was tried. As SaveSystem holds global state, the
 * class must stay in the collection that turns parallel runs off.
 */
using System.Diagnostics;
using System.Formats.Nrbf;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Services.Nrbf;
using CrispyLink.Store;

namespace CrispyLink.Tests.Store;

/// <summary>The save system is static: its tests configure it per test and never run in parallel with each other.</summary>
[CollectionDefinition("SaveSystem", DisableParallelization = true)]
public sealed class SaveSystemCollection;

[Collection("SaveSystem")]
public sealed class SaveSystemTests : IDisposable
{
    private readonly HeadlessHost _host = TestHosts.Headless();
    private readonly LogCapture _log;
    private readonly string _folder;

    /// <summary>
    /// SaveSystem is static, so without this Configure it would still use the services of whichever
    /// test ran before. The folder path is kept in a field so that Dispose can use it after the
    /// host is gone.
    /// </summary>
    public SaveSystemTests()
    {
        SaveSystem.Configure(_host.Services);
        _log = _host.Services.Log.Capture();
        _folder = _host.Services.DataFolder.Path;
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        // Deleted after the host is disposed, so the host is no longer using the folder. An
        // IOException, such as a file still in use, is swallowed so that cleanup cannot fail a
        // test that passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Joined with a plain slash, not Path.Combine: the expected log lines are built from this
    /// text, and a backslash on Windows would make them differ from what SaveSystem logs.
    /// </summary>
    private string UserFile => _folder + "/userdata.dat";

    /// <summary>
    /// Returns a new object on each call, so a change made to one record cannot reach another. The
    /// accents, the space and the @ exercise the string encoding, and levelComplete is 2 so that a
    /// lost value shows up as 0.
    /// </summary>
    private static User_Data Ana() => new()
    {
        email = "ana@example.com",
        password = "s3nh@ forte",
        user_id = "1234",
        nome_completo = "Ana Luíza Conceição",
        chavepix = "123.456.789-00",
        score_user = 0,
        levelComplete = 2,
    };

    // ---------------- the files as other readers see them ----------------

    [Fact]
    public void Userdata_dat_is_one_User_Data_class_record_with_the_members_in_order_and_the_password_encrypted()
    {
        SaveSystem.SaveUserData(Ana());

        // Decoded with the .NET NRBF reader instead of LoadUserData: a mistake made alike in the
        // app's writer and reader would cancel out in a round trip, but not here.
        using var stream = File.OpenRead(UserFile);
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream));
        Assert.Equal("User_Data", root.TypeName.FullName);
        Assert.Equal(UserRecordFiles.Library, root.TypeName.AssemblyName!.FullName);
        // Sequence equality, so a member that is added, dropped or moved fails the test, even if
        // LoadUserData could still find it by name.
        Assert.Equal(["email", "password", "user_id", "nome_completo", "chavepix", "score_user", "levelComplete"], root.MemberNames);
        Assert.Equal("ana@example.com", root.GetString("email"));
        Assert.Equal("1234", root.GetString("user_id"));
        Assert.Equal("Ana Luíza Conceição", root.GetString("nome_completo"));
        Assert.Equal("123.456.789-00", root.GetString("chavepix"));
        Assert.IsType<int>(root.GetRawValue("score_user"));
        Assert.Equal(2, root.GetInt32("levelComplete"));

        // Three checks, because inequality alone would pass if the clear text were merely wrapped
        // or prefixed. The fragment "s3nh" must be absent too, and the stored value must carry the
        // prefix.
        string stored = Assert.IsType<string>(root.GetRawValue("password"));
        Assert.NotEqual("s3nh@ forte", stored);
        Assert.DoesNotContain("s3nh", stored);
        Assert.StartsWith("dks1:", stored);
    }

    [Fact]
    public void LocalHighscore_dat_is_a_boxed_Int32_and_Levels_dat_an_Int32_array()
    {
        SaveSystem.SaveLocalHighscore(1500);
        SaveSystem.SaveLevels([0, 2, 5]);

        using (var stream = File.OpenRead(_folder + "/LocalHighscore.dat"))
            Assert.Equal(1500, Assert.IsAssignableFrom<PrimitiveTypeRecord<int>>(NrbfDecoder.Decode(stream)).Value);
        using (var stream = File.OpenRead(_folder + "/Levels.dat"))
            Assert.Equal([0, 2, 5], Assert.IsAssignableFrom<SZArrayRecord<int>>(NrbfDecoder.Decode(stream)).GetArray());
    }

    // ---------------- userdata.dat ----------------

    [Fact]
    public void A_saved_record_loads_back_whole_with_the_password_in_clear_in_memory()
    {
        SaveSystem.SaveUserData(Ana());

        var back = SaveSystem.LoadUserData()!;

        Assert.Equal(("ana@example.com", "s3nh@ forte", "1234", "Ana Luíza Conceição", "123.456.789-00", 0, 2),
            (back.email, back.password, back.user_id, back.nome_completo, back.chavepix, back.score_user, back.levelComplete));
        // An empty log shows that the first attempt succeeded, since a failed one would have left
        // a warning.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Without_userdata_dat_LoadUserData_returns_none_at_once_without_retrying()
    {
        Assert.Null(SaveSystem.LoadUserData());

        // Every attempt that fails logs a line of its own: one line, and no retry warning, is one look.
        Assert.Equal([new LogLine(LogLevel.Info, "Save file not found in " + UserFile)], _log.Entries.Select(e => new LogLine(e.Level, e.Message)));
    }

    /// <summary>
    /// Keeps level and text alone, and as a record struct compares by value, so expected lines can
    /// be matched without the other data of a log entry.
    /// </summary>
    private readonly record struct LogLine(LogLevel Level, string Message);

    [Fact]
    public void A_record_saved_with_only_the_email_loads_with_empty_strings_and_zeros()
    {
        // The null! values get past the compiler to store real nulls. They come back as empty
        // strings, the password included, so callers of LoadUserData need no null checks on the
        // fields.
        SaveSystem.SaveUserData(new User_Data { email = "so@email.com", password = null!, user_id = null!, nome_completo = null!, chavepix = null! });

        var back = SaveSystem.LoadUserData()!;

        Assert.Equal(("so@email.com", "", "", "", "", 0, 0),
            (back.email, back.password, back.user_id, back.nome_completo, back.chavepix, back.score_user, back.levelComplete));
    }

    /// <summary>
    /// These names are also the keys of the switch in the test below. "a boxed Int32" is served by
    /// its default arm, so a new name needs an arm of its own or it will silently test the boxed
    /// integer again.
    /// </summary>
    public static TheoryData<string> OtherRoots() => new() { "UserData", "a foreign class", "an Int32 array", "a boxed Int32" };

    [Theory]
    [MemberData(nameof(OtherRoots))]
    public void A_userdata_dat_whose_root_is_not_a_User_Data_loads_as_none(string root)
    {
        File.WriteAllBytes(UserFile, root switch
        {
            "UserData" => UserRecordFiles.Encode(new UserData { userId = 7, loginEmail = "velho@example.com" }),
            "a foreign class" => NrbfWriter.EncodeClass(new NrbfClass("Evil.Payload", "Other, Version=1.0.0.0", NrbfMember.String("email", "x"))),
            "an Int32 array" => NrbfWriter.EncodeInt32Array([1, 2]),
            _ => NrbfWriter.EncodeBoxedInt32(5),
        });

        // Well-formed data of the wrong type gives null, not an exception, and the absence of
        // warnings shows it was not retried: reading the same bytes again would change nothing.
        Assert.Null(SaveSystem.LoadUserData());
        Assert.DoesNotContain(_log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("cut in the middle of a record")]
    [InlineData("empty")]
    public void A_file_that_cannot_be_read_whole_costs_three_attempts_then_none(string damage)
    {
        // A real save is cut so that the first half is valid and the data simply stops; a file of
        // 301 bytes would keep 150. Such a file looks like one still being written, so it is
        // retried, unlike the wrong root above.
        SaveSystem.SaveUserData(Ana());
        byte[] whole = File.ReadAllBytes(UserFile);
        File.WriteAllBytes(UserFile, damage == "empty" ? [] : whole[..(whole.Length / 2)]);

        Assert.Null(SaveSystem.LoadUserData());

        AssertThreeFailedAttempts();
    }

    [SkippableFact]
    public void A_file_held_open_elsewhere_costs_three_attempts_and_300_ms_before_none()
    {
        SaveSystem.SaveUserData(Ana());
        using var holder = new FileStream(UserFile, FileMode.Open, FileAccess.Read, FileShare.None);
        // The probe must run while holder is open. If a second exclusive open succeeds, the file
        // system ignores the sharing mode and the test could not produce the failure it needs, so
        // it is skipped.
        Skip.IfNot(CannotOpenExclusively(UserFile), "this file system does not enforce FileShare.None between handles (file locking disabled)");

        var watch = Stopwatch.StartNew();
        Assert.Null(SaveSystem.LoadUserData());
        watch.Stop();

        AssertThreeFailedAttempts();
        // Only a lower bound: a slow machine may take longer, but finishing sooner would mean that
        // the pauses between attempts were lost.
        Assert.True(watch.ElapsedMilliseconds >= 300, $"blocked only {watch.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// An IOException on the second open is taken as proof that the first handle excludes others.
    /// Other exceptions pass through and fail the test.
    /// </summary>
    private static bool CannotOpenExclusively(string path)
    {
        try
        {
            using var again = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>
    /// The last attempt logs the "trying again" warning as well, so three attempts give three
    /// warnings and not two, followed by a single error.
    /// </summary>
    private void AssertThreeFailedAttempts()
    {
        Assert.Equal(3, _log.Messages(LogLevel.Warning).Count(m => m == "Tentativa de carregar o arquivo falhou. Tentando novamente..."));
        Assert.Equal(["Falha ao carregar o arquivo após várias tentativas."], _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Bytes_that_do_not_decode_reach_the_caller_and_leave_the_lock_free()
    {
        File.WriteAllBytes(UserFile, "<html>not a record</html>"u8.ToArray());

        Assert.ThrowsAny<NrbfFormatException>(() => SaveSystem.LoadUserData());

        // Another thread can take the lock at once: it was released on the failure path.
        var other = new Thread(() => SaveSystem.SaveUserData(Ana()));
        other.Start();
        // A second thread is needed because a reentrant lock would let the thread that holds it in
        // again. The timed Join turns a lock left held into a failed assertion after 5 seconds.
        Assert.True(other.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal("1234", SaveSystem.LoadUserData()!.user_id);
    }

    [Fact]
    public void A_password_that_cannot_be_decrypted_here_loads_as_empty()
    {
        SaveSystem.SaveUserData(Ana());
        // The key is gone (another device, a restored backup): a new start on the same folder makes a new one.
        File.Delete(Path.Combine(_folder, "keys", "device.key"));
        using var restarted = new PlatformServices(new PlatformOptions { DataFolder = _folder, LogToConsole = false, LogToFile = false });
        using var log = restarted.Log.Capture();
        // SaveSystem now uses the restarted services, so its messages go to the new capture and
        // not to _log. The next test's constructor points it elsewhere again.
        SaveSystem.Configure(restarted);

        var back = SaveSystem.LoadUserData()!;

        // Only the password is lost; the rest of the record is still returned, so the user stays
        // known and just has to type the password again.
        Assert.Equal(("", "ana@example.com", "1234"), (back.password, back.email, back.user_id));
        Assert.Single(log.Messages(LogLevel.Warning));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("s3nh", StringComparison.Ordinal));
    }

    [Fact]
    public void A_password_kept_in_clear_by_an_old_file_is_not_trusted()
    {
        // storedPassword puts the given text into the password member as it is, without
        // encryption.
        File.WriteAllBytes(UserFile, UserRecordFiles.Encode(Ana(), storedPassword: "s3nh@ forte"));

        Assert.Equal("", SaveSystem.LoadUserData()!.password);
    }

    [Fact]
    public void SaveUserData_given_no_record_logs_and_writes_nothing()
    {
        SaveSystem.SaveUserData(null);

        Assert.Equal(["Erro: O objeto User_Data é nulo e não pode ser salvo."], _log.Messages(LogLevel.Error));
        Assert.False(File.Exists(UserFile));
    }

    [Fact]
    public void Saving_writes_atomically_for_the_owner_only_and_never_creates_userData_dat()
    {
        // Saved twice on purpose: the first save creates the file, the second has to replace an
        // existing one.
        SaveSystem.SaveUserData(Ana());
        SaveSystem.SaveUserData(Ana());

        Assert.True(File.Exists(UserFile));
        Assert.False(File.Exists(_folder + "/userData.dat"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(UserFile));
    }

    [Fact]
    public void Configure_sweeps_temporary_files_left_by_a_killed_save()
    {
        // Follows the name pattern of a temporary save file. It is created after the constructor's
        // Configure, so the second call below is the one that must remove it.
        string leftover = Path.Combine(_folder, ".userdata.dat." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllBytes(leftover, [1, 2, 3]);

        SaveSystem.Configure(_host.Services);

        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void SaveLevelCompletion_updates_only_levelComplete_and_creates_no_file_when_there_is_none()
    {
        // With no record on disk there is nothing to update, and creating one here would leave a
        // user file without a user.
        SaveSystem.SaveLevelCompletion(3);
        Assert.False(File.Exists(UserFile));

        SaveSystem.SaveUserData(Ana());
        SaveSystem.SaveLevelCompletion(5);

        var back = SaveSystem.LoadUserData()!;
        Assert.Equal((5, "s3nh@ forte", "1234"), (back.levelComplete, back.password, back.user_id));
    }

    [Fact]
    public void A_new_login_record_sets_levelComplete_back_to_0()
    {
        SaveSystem.SaveUserData(Ana());
        SaveSystem.SaveLevelCompletion(4);

        // levelComplete is not set, so it is 0. A save replaces the whole record and does not
        // merge with the 4 already on disk.
        SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", password = "x", user_id = "1234" });

        Assert.Equal(0, SaveSystem.LoadUserData()!.levelComplete);
    }

    [Fact]
    public void DeleteUserData_removes_the_file_or_only_warns_when_there_is_none()
    {
        SaveSystem.DeleteUserData();
        Assert.Equal([new LogLine(LogLevel.Warning, "Nenhum arquivo de dados do usuário encontrado para exclusão.")],
            _log.Entries.Select(e => new LogLine(e.Level, e.Message)));

        SaveSystem.SaveUserData(Ana());
        SaveSystem.DeleteUserData();
        Assert.False(File.Exists(UserFile));
        Assert.True(_log.Contains(LogLevel.Info, "Arquivo de dados do usuário excluído com sucesso."));
    }

    // ---------------- LocalHighscore.dat and Levels.dat ----------------

    [Fact]
    public void Without_their_files_the_balance_is_0_and_the_levels_empty_each_after_an_error_log()
    {
        Assert.False(SaveSystem.LocalHighscoreExists());
        Assert.False(SaveSystem.LevelsExist());

        Assert.Equal(0, SaveSystem.LoadLocalHighscore());
        Assert.Empty(SaveSystem.LoadLevels());

        // Two entries exactly, so the Exists calls above log no error for a missing file. For
        // these two files absence is an Error, while for userdata.dat it is only Info.
        Assert.Equal(["Save file not found in " + _folder + "/LocalHighscore.dat", "Arquivo de níveis não encontrado em " + _folder + "/Levels.dat"],
            _log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(-1, new[] { 7 })]
    [InlineData(int.MaxValue, new[] { 3, 1, 4, 1, 5, int.MinValue })]
    public void The_balance_and_the_levels_round_trip(int balance, int[] levels)
    {
        // The first row saves an empty array, which must still create a file: "no levels" and
        // "never saved" differ in LevelsExist. The extreme integers would show any narrowing or
        // lost sign.
        SaveSystem.SaveLocalHighscore(balance);
        SaveSystem.SaveLevels(levels);

        Assert.True(SaveSystem.LocalHighscoreExists());
        Assert.True(SaveSystem.LevelsExist());
        Assert.Equal(balance, SaveSystem.LoadLocalHighscore());
        Assert.Equal(levels, SaveSystem.LoadLevels());
    }

    [Fact]
    public void A_Levels_dat_whose_root_is_not_an_integer_array_reaches_the_caller_as_an_error()
    {
        // Valid NRBF with the wrong root. LoadLevels throws here, whereas LoadUserData answers
        // null in the same situation.
        File.WriteAllBytes(_folder + "/Levels.dat", NrbfWriter.EncodeBoxedInt32(3));
        Assert.ThrowsAny<NrbfFormatException>(() => SaveSystem.LoadLevels());
    }
}
