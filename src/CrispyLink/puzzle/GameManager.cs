using System.Globalization;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Services.Json;

namespace CrispyLink.Puzzle;

/// <summary>
/// The puzzle's state for the life of the process: the current game, pack and level, the level
/// caches, every loaded game's progress and the game state. Leaving and re-entering the puzzle
/// screen keeps all of it. Main thread only.
/// </summary>
public static class GameManager
{
    public const string DefaultGameName = "DazIviv";

    public static int currentGameColorModeID;
    public static string currentGameName = DefaultGameName;
    public static Dictionary<string, GameDataModule>? GameData;
    public static GameDataModule? currentGameData;
    public static string? currentPackName;
    public static PackType currentPackType;
    public static int currentLevel;
    public static Dictionary<string, DataSaveModule>? dataSaveDict;
    public static GameTypeModule? currentGameType;
    public static LevelPackModule? currentPackModule;
    public static GameState gameState;

    /// <summary>
    /// The platform the static state reads level texts from and keeps progress in: the services
    /// of the host whose puzzle screen was created last (<see cref="GameDefine"/> sets it).
    /// </summary>
    public static PlatformServices? Platform;

    /// <summary>Back to the values of a fresh process (tests and benchmarks share one process).</summary>
    public static void Reset()
    {
        currentGameColorModeID = 0;
        currentGameName = DefaultGameName;
        GameData = null;
        currentGameData = null;
        currentPackName = null;
        currentPackType = PackType.Beginner;
        currentLevel = 0;
        dataSaveDict = null;
        currentGameType = null;
        currentPackModule = null;
        gameState = GameState.SELECT_GAME;
        Platform = null;
    }

    private static PlatformServices Services =>
        Platform ?? throw new InvalidOperationException("The puzzle has no platform yet: GameDefine sets it when the puzzle screen is created.");

    /// <summary>Makes the level cache of <paramref name="gameName"/> the current one, creating it empty the first time.</summary>
    public static void LoadGameData(string gameName)
    {
        GameData ??= new Dictionary<string, GameDataModule>(StringComparer.Ordinal);
        if (!GameData.TryGetValue(gameName, out var data))
        {
            data = new GameDataModule(gameName);
            GameData[gameName] = data;
        }
        currentGameData = data;
    }

    /// <summary>The resource path of a level: Data/{game}/{pack}/Level_{n}, n in decimal without leading zeros.</summary>
    public static string LevelPath(string gameName, string packName, int level) =>
        "Data/" + gameName + "/" + packName + "/Level_" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The text of a level of the current game, read once and then kept; the empty string when the
    /// game has no such level (nothing is cached then, so a later call looks again).
    /// </summary>
    public static string LoadLevel(string packName, int level)
    {
        if (currentGameData == null) LoadGameData(currentGameName);
        var data = currentGameData!;
        if (!data.Data.TryGetValue(packName, out var pack))
        {
            pack = new Dictionary<int, string>();
            data.Data[packName] = pack;
        }
        else if (pack.TryGetValue(level, out var cached)) return cached;

        string? text = Services.Resources.LoadText(LevelPath(data.gameName, packName, level));
        if (text == null) return "";
        pack[level] = text;
        return text;
    }

    /// <summary>
    /// Loads the stored progress of <see cref="currentGameName"/> into <see cref="dataSaveDict"/>.
    /// A record already in memory is never replaced. Without stored progress an empty record is
    /// made and stored at once.
    /// </summary>
    public static void LoadDataSave()
    {
        dataSaveDict ??= new Dictionary<string, DataSaveModule>(StringComparer.Ordinal);
        var services = Services;
        string stored = services.Prefs.GetString(currentGameName, "");
        if (string.IsNullOrEmpty(stored))
        {
            dataSaveDict.TryAdd(currentGameName, new DataSaveModule());
            SaveData();
            return;
        }

        DataSaveModule? record;
        try
        {
            record = JsonMapper.FromJson<DataSaveModule>(stored);
        }
        catch (JsonMapperException e)
        {
            services.Log.Warning($"The puzzle progress of '{currentGameName}' could not be read ({e.Message}).");
            record = null;
        }
        if (record == null)
        {
            // An unreadable value would otherwise leave the game without a record, and the first
            // win would crash or overwrite it unseen: keep a copy of the text, then start afresh.
            KeepUnreadableProgress(services, currentGameName, stored);
            dataSaveDict.TryAdd(currentGameName, new DataSaveModule());
            return;
        }
        RemoveDuplicates(record);
        dataSaveDict.TryAdd(currentGameName, record);
    }

    /// <summary>Writes the progress of <see cref="currentGameName"/> to the preference store and flushes it.</summary>
    public static void SaveData()
    {
        var services = Services;
        if (dataSaveDict == null || !dataSaveDict.TryGetValue(currentGameName, out var record))
        {
            services.Log.Error($"The puzzle progress of '{currentGameName}' was never loaded; nothing was stored.");
            return;
        }
        services.Prefs.SetString(currentGameName, JsonMapper.ToJson(record));
        try
        {
            services.Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record stays in memory and in the store; the next save (or shutdown) writes it.
            services.Log.Error($"The puzzle progress could not be saved: {e.Message}");
        }
    }

    /// <summary>The first configured game named <paramref name="gameName"/>, or null.</summary>
    public static GameTypeModule? GetGameConfigByName(string gameName)
    {
        var games = GameDefine.instance?.gameTypeConfig?.listGames;
        if (games == null) return null;
        foreach (var game in games)
            if (game.gameName == gameName) return game;
        return null;
    }

    /// <summary>
    /// The live list of passed levels of <see cref="currentPackType"/> in the progress of
    /// <see cref="currentGameName"/> (a record is made in memory if the game has none yet).
    /// </summary>
    public static List<int> GetListLevelPassed()
    {
        dataSaveDict ??= new Dictionary<string, DataSaveModule>(StringComparer.Ordinal);
        if (!dataSaveDict.TryGetValue(currentGameName, out var record))
        {
            record = new DataSaveModule();
            dataSaveDict[currentGameName] = record;
        }
        return record.ListOf(currentPackType) ?? new List<int>();
    }

    /// <summary>Preference key of the game and pack last played, as "game/pack".</summary>
    public const string LastPlayedKey = "PuzzleLastPlayed";

    /// <summary>Remembers the current game and pack as the last played, for "Continuar".</summary>
    public static void RememberLastPlayed()
    {
        var services = Platform;
        if (services == null || string.IsNullOrEmpty(currentGameName)) return;
        services.Prefs.SetString(LastPlayedKey, currentGameName + "/" + currentPackType);
        services.Prefs.Save();
    }

    /// <summary>
    /// Where "Continuar" leads: the first unsolved level of the last pack played, else of the packs
    /// after it in the same game; false when nothing was played yet, the game or pack is no longer
    /// configured, or every level from that pack on is solved.
    /// </summary>
    public static bool TryFindContinue(out GameTypeModule game, out LevelPackModule pack, out int level)
    {
        game = null!;
        pack = null!;
        level = 0;
        string stored = Platform?.Prefs.GetString(LastPlayedKey, "") ?? "";
        int slash = stored.IndexOf('/');
        if (slash <= 0) return false;
        var config = GetGameConfigByName(stored[..slash]);
        if (config == null || !Enum.TryParse<PackType>(stored[(slash + 1)..], out var packType) || !Enum.IsDefined(packType)) return false;
        DataSaveModule? record = null;
        dataSaveDict?.TryGetValue(config.gameName, out record);
        bool reached = false;
        foreach (var candidate in config.levelPacks)
        {
            reached |= candidate.packType == packType;
            if (!reached) continue;
            var passed = record?.ListOf(candidate.packType);
            for (int n = 1; n <= candidate.LevelsCount; n++)
            {
                if (passed != null && passed.Contains(n)) continue;
                game = config;
                pack = candidate;
                level = n;
                return true;
            }
        }
        return false;
    }

    /// <summary>The progress record of <see cref="currentGameName"/> (made in memory when the game has none yet).</summary>
    public static DataSaveModule CurrentRecord()
    {
        GetListLevelPassed();
        return dataSaveDict![currentGameName];
    }

    /// <summary>The shade 20/255 darker per colour channel, clamped at black; alpha unchanged.</summary>
    public static Color GetDarkColor(Color col) => new(Darker(col.R), Darker(col.G), Darker(col.B), col.A);

    private static float Darker(float channel)
    {
        float x = channel * 255f;
        return x > 20f ? (x - 20f) / 255f : 0f;
    }

    private static void RemoveDuplicates(DataSaveModule record)
    {
        foreach (var list in new[] { record.beginner, record.medium, record.expert, record.master })
        {
            var seen = new HashSet<int>();
            list.RemoveAll(n => !seen.Add(n));
        }
    }

    private static void KeepUnreadableProgress(PlatformServices services, string gameName, string text)
    {
        string safeName = string.Concat(gameName.Select(ch => char.IsLetterOrDigit(ch) ? ch : '_'));
        try
        {
            string path = services.DataFolder.Combine(Path.Combine("puzzle", $"{safeName}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}.json"));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            services.Log.Warning($"The unreadable puzzle progress of '{gameName}' was kept in {path}; the game starts without passed levels.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            services.Log.Error($"The unreadable puzzle progress of '{gameName}' could not be kept: {e.Message}");
        }
    }
}
