using CrispyLink.Platform.Services;
using CrispyLink.Platform.Services.Files;
using CrispyLink.Platform.Services.KeyStore;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Services.Nrbf;

namespace CrispyLink.Store;

/// <summary>
/// Save, load, exists and delete operations on the user record files (userdata.dat,
/// LocalHighscore.dat, Levels.dat) in the app's data folder. Every operation runs synchronously on
/// the caller's thread; the saves and loads hold <see cref="lockObject"/> for their whole run.
/// <para>
/// Setup: components reach the data folder, the log and the key store through the host that
/// runs them, but this class is static, so the host hands them over once at start with
/// <see cref="Configure"/>, before any screen is built. Calling an operation before that throws
/// <see cref="InvalidOperationException"/>.
/// </para>
/// <para>
/// Files are written whole and atomically (a temporary file, flushed to disk, then renamed over
/// the old one): a crash or a full disk in the middle of a save leaves the previous file intact,
/// never a truncated one. The <c>password</c> member is stored encrypted with the device key
/// (kept in keys/device.key in the data folder, not in any record file); a stored password that
/// cannot be decrypted (another device, a lost key, a file from elsewhere) loads as empty, so the
/// user signs in by hand once.
/// </para>
/// </summary>
public static class SaveSystem
{
    /// <summary>Serializes the saves and loads of the three files; never taken twice by one operation.</summary>
    internal static readonly object lockObject = new();

    /// <summary>Where the key that protects the saved password lives, inside the data folder.</summary>
    public const string KeyFileRelativePath = "keys/device.key";

    private const int LoadAttempts = 3;
    private const int RetryDelayMilliseconds = 100;

    private static readonly UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private sealed record Setup(string DataFolder, Log Log, DeviceKeyStore Keys);

    private static volatile Setup? s_setup;

    /// <summary>
    /// Points the save system at a host's data folder, log and device key store. Called by the
    /// host at start (again for each new host, as tests do). The key store is the host's
    /// <see cref="DeviceKeyStore"/> service; one on <see cref="KeyFileRelativePath"/> is added to
    /// the host's services when it has none.
    /// </summary>
    public static void Configure(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var keys = services.TryGet<DeviceKeyStore>();
        if (keys is null)
        {
            keys = new DeviceKeyStore(services.DataFolder.Combine(KeyFileRelativePath));
            services.Add(keys);
        }
        string folder = services.DataFolder.Path;
        // A save killed before its rename leaves a hidden temporary file; sweep them.
        foreach (string file in new[] { UserRecordFiles.UserDataFile, UserRecordFiles.LocalHighscoreFile, UserRecordFiles.LevelsFile })
        {
            try { AtomicFile.CleanLeftovers(UserRecordFiles.PathIn(folder, file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        s_setup = new Setup(folder, services.Log, keys);
        ServerSession.Instance.Keep(folder, keys);
        PlayerAccount.Restore(SavedIdentity(folder), services.Log.Error);
    }

    private static Setup Current => s_setup
        ?? throw new InvalidOperationException("SaveSystem.Configure(services) must be called by the host before the save system is used.");

    /// <summary>Full path of userdata.dat in the configured data folder.</summary>
    public static string UserDataPath => UserRecordFiles.PathIn(Current.DataFolder, UserRecordFiles.UserDataFile);

    /// <summary>Full path of LocalHighscore.dat in the configured data folder.</summary>
    public static string LocalHighscorePath => UserRecordFiles.PathIn(Current.DataFolder, UserRecordFiles.LocalHighscoreFile);

    /// <summary>Full path of Levels.dat in the configured data folder.</summary>
    public static string LevelsPath => UserRecordFiles.PathIn(Current.DataFolder, UserRecordFiles.LevelsFile);

    /// <summary>Full path of the legacy userData.dat in the configured data folder (never written here).</summary>
    public static string LegacyUserDataPath => UserRecordFiles.PathIn(Current.DataFolder, UserRecordFiles.LegacyUserDataFile);

    // ---------------- userdata.dat ----------------

    /// <summary>
    /// Writes <paramref name="data"/> to userdata.dat, replacing the file whole. Given no record it
    /// logs an error and writes nothing. A failure to write throws to the caller; the old file
    /// then stays as it was.
    /// </summary>
    public static void SaveUserData(User_Data? data)
    {
        var setup = Current;
        if (data is null)
        {
            setup.Log.Error("Erro: O objeto User_Data é nulo e não pode ser salvo.");
            return;
        }
        lock (lockObject)
        {
            byte[] bytes = UserRecordFiles.Encode(data, ProtectPassword(setup, data.password));
            AtomicFile.WriteAllBytes(UserRecordFiles.PathIn(setup.DataFolder, UserRecordFiles.UserDataFile), bytes, OwnerOnly);
        }
        PlayerAccount.FollowSaved(data);
    }

    /// <summary>
    /// Reads userdata.dat: the record, or null when the file is missing, holds another class, or
    /// could not be read in three attempts 100 ms apart (the calling thread blocks for those
    /// waits). A file that reads but does not decode throws <see cref="NrbfFormatException"/>.
    /// </summary>
    public static User_Data? LoadUserData()
    {
        var setup = Current;
        string path = UserRecordFiles.PathIn(setup.DataFolder, UserRecordFiles.UserDataFile);
        lock (lockObject)
        {
            if (!File.Exists(path))
            {
                setup.Log.Info("Save file not found in " + path);
                return null;
            }

            for (int attempt = 0; attempt < LoadAttempts; attempt++)
            {
                User_Data? record;
                string storedPassword;
                try
                {
                    using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
                    record = UserRecordFiles.DecodeUser_Data(stream, out storedPassword);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Locked, unreadable, or cut off in the middle of a record: perhaps only for a moment.
                    setup.Log.Warning("Tentativa de carregar o arquivo falhou. Tentando novamente...");
                    Thread.Sleep(RetryDelayMilliseconds);
                    continue;
                }

                if (record is null) return null; // a record of another class
                record.password = UnprotectPassword(setup, storedPassword);
                return record;
            }

            setup.Log.Error("Falha ao carregar o arquivo após várias tentativas.");
            return null;
        }
    }

    // The saved login's identity, read quietly (the password is not needed, so not decrypted); null when there is none.
    private static User_Data? SavedIdentity(string folder)
    {
        string path = UserRecordFiles.PathIn(folder, UserRecordFiles.UserDataFile);
        lock (lockObject)
        {
            try
            {
                if (!File.Exists(path)) return null;
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                return UserRecordFiles.DecodeUser_Data(stream, out _);
            }
            catch (Exception e) when (e is NrbfFormatException or IOException or UnauthorizedAccessException) { return null; }
        }
    }

    /// <summary>
    /// A deleted account's files on this computer: its user record with its sessions
    /// (<see cref="DeleteUserData"/>) and the local score. Throws what deleting a file throws.
    /// </summary>
    public static void DeleteAccountFiles()
    {
        DeleteUserData();
        if (File.Exists(LocalHighscorePath)) File.Delete(LocalHighscorePath);
    }

    /// <summary>Deletes userdata.dat if there is one; logs either way. Does not take the lock.</summary>
    public static void DeleteUserData()
    {
        var setup = Current;
        string path = UserRecordFiles.PathIn(setup.DataFolder, UserRecordFiles.UserDataFile);
        ServerSession.Instance.Clear(); // signed out: the server sessions go with the record
        if (File.Exists(path))
        {
            File.Delete(path);
            setup.Log.Info("Arquivo de dados do usuário excluído com sucesso.");
        }
        else
        {
            setup.Log.Warning("Nenhum arquivo de dados do usuário encontrado para exclusão.");
        }
        PlayerAccount.SignOut();
    }

    /// <summary>
    /// Sets <c>levelComplete</c> of the stored record to <paramref name="level"/>; does nothing
    /// when no record loads. The load and the save take the lock one after the other.
    /// </summary>
    public static void SaveLevelCompletion(int level)
    {
        var data = LoadUserData();
        if (data is null) return;
        data.levelComplete = level;
        SaveUserData(data);
    }

    // ---------------- LocalHighscore.dat ----------------

    /// <summary>Writes the last balance received from the server to LocalHighscore.dat.</summary>
    public static void SaveLocalHighscore(int highscore)
    {
        var setup = Current;
        lock (lockObject)
        {
            AtomicFile.WriteAllBytes(UserRecordFiles.PathIn(setup.DataFolder, UserRecordFiles.LocalHighscoreFile), NrbfWriter.EncodeBoxedInt32(highscore), OwnerOnly);
        }
    }

    /// <summary>The stored balance; 0 (after an error log) when there is no file. Read and decode failures throw.</summary>
    public static int LoadLocalHighscore()
    {
        var setup = Current;
        string path = UserRecordFiles.PathIn(setup.DataFolder, UserRecordFiles.LocalHighscoreFile);
        lock (lockObject)
        {
            if (!File.Exists(path))
            {
                setup.Log.Error("Save file not found in " + path);
                return 0;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return NrbfReader.ReadBoxedInt32(stream);
        }
    }

    public static bool LocalHighscoreExists() => File.Exists(LocalHighscorePath);

    // ---------------- Levels.dat ----------------

    /// <summary>Writes the registered level ids, in order, to Levels.dat.</summary>
    public static void SaveLevels(int[] levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var setup = Current;
        lock (lockObject)
        {
            AtomicFile.WriteAllBytes(UserRecordFiles.PathIn(setup.DataFolder, UserRecordFiles.LevelsFile), NrbfWriter.EncodeInt32Array(levels), OwnerOnly);
        }
    }

    /// <summary>The stored level ids; an empty array (after an error log) when there is no file. Read and decode failures throw.</summary>
    public static int[] LoadLevels()
    {
        var setup = Current;
        string path = UserRecordFiles.PathIn(setup.DataFolder, UserRecordFiles.LevelsFile);
        lock (lockObject)
        {
            if (!File.Exists(path))
            {
                setup.Log.Error("Arquivo de níveis não encontrado em " + path);
                return [];
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return NrbfReader.ReadInt32Array(stream);
        }
    }

    public static bool LevelsExist() => File.Exists(LevelsPath);

    // ---------------- the password at rest ----------------

    private static string? ProtectPassword(Setup setup, string? password)
    {
        if (password is null) return null;
        if (password.Length == 0) return "";
        try
        {
            return setup.Keys.Protect(password);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a usable device key the password is not kept at all (never in clear); the
            // rest of the record is still saved and the next start asks for the password.
            setup.Log.Warning("A chave do dispositivo não está disponível; a senha não foi guardada: " + e.Message);
            return "";
        }
    }

    private static string UnprotectPassword(Setup setup, string stored)
    {
        if (stored.Length == 0) return "";
        if (setup.Keys.TryUnprotect(stored, out string password)) return password;
        setup.Log.Warning("A senha guardada não pôde ser lida neste dispositivo; será pedida de novo.");
        return "";
    }
}
