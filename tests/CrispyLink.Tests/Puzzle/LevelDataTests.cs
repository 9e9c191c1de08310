/*
 * Checks how GameManager stores progress and serves level texts, along with the shipped level
 * files and the dark shade of a colour. Progress is a JSON record per game name in the
 * preferences, kept in memory once loaded; level texts come from the resources and are cached per
 * game, pack and number. Both work on the game that is current, so a test first sets
 * currentGameName or calls LoadGameData. GameManager keeps all this in statics, which Dispose
 * resets after each test.
 */
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Puzzle;

namespace CrispyLink.Tests.Puzzle;

[Collection(PuzzleCollection.Name)]
public sealed class LevelDataTests : IDisposable
{
    private readonly Platform.Core.HeadlessHost _host = PuzzleTestHost.Create();

    /// <summary>
    /// No screen is loaded here, so the services are handed to GameManager directly. The field
    /// initialiser has already run at this point, so the host exists.
    /// </summary>
    public LevelDataTests() => GameManager.Platform = _host.Services;

    public void Dispose()
    {
        _host.Dispose();
        PuzzleTestHost.ResetStatics();
    }

    [Fact]
    public void A_first_load_stores_an_empty_record_at_once()
    {
        GameManager.currentGameName = "DazIviv";
        GameManager.LoadDataSave();

        Assert.Equal("{\"beginner\":[],\"medium\":[],\"expert\":[],\"master\":[],\"bestTimes\":[]}", _host.Services.Prefs.GetString("DazIviv"));
        // The empty record is not only set but also saved by the load itself.
        Assert.False(_host.Services.Prefs.HasUnsavedChanges);
        Assert.Empty(GameManager.dataSaveDict!["DazIviv"].beginner);
    }

    [Fact]
    public void Stored_progress_is_read_and_never_replaces_the_record_in_memory()
    {
        // This text has no bestTimes at all; reading it has to leave an empty list, not null.
        _host.Services.Prefs.SetString("DazIviv", "{\"beginner\":[1,2,5],\"medium\":[],\"expert\":[3],\"master\":[]}");
        GameManager.currentGameName = "DazIviv";
        GameManager.LoadDataSave();
        var record = GameManager.dataSaveDict!["DazIviv"];
        Assert.Equal(new[] { 1, 2, 5 }, record.beginner);
        Assert.Equal(new[] { 3 }, record.expert);
        Assert.Empty(record.bestTimes); // stored before best times were kept

        // The stored text is changed behind the record's back. A second load must keep the object
        // in memory, or levels passed since the last save would be lost.
        _host.Services.Prefs.SetString("DazIviv", "{\"beginner\":[9],\"medium\":[],\"expert\":[],\"master\":[]}");
        GameManager.LoadDataSave();
        Assert.Same(record, GameManager.dataSaveDict["DazIviv"]);
        Assert.Equal(new[] { 1, 2, 5 }, GameManager.dataSaveDict["DazIviv"].beginner);
    }

    [Fact]
    public void Saving_writes_the_four_lists_under_the_game_name()
    {
        GameManager.currentGameName = "Trilho";
        GameManager.LoadDataSave();
        // GetListLevelPassed picks its list by the current pack, so the pack has to be set first.
        // It returns the record's own list: adding to it is enough for SaveData to write the
        // numbers.
        GameManager.currentPackType = PackType.Beginner;
        GameManager.GetListLevelPassed().AddRange(new[] { 1, 2, 5 });
        GameManager.SaveData();

        Assert.Equal("{\"beginner\":[1,2,5],\"medium\":[],\"expert\":[],\"master\":[],\"bestTimes\":[]}", _host.Services.Prefs.GetString("Trilho"));
        // Reads the preferences file itself, since GetString alone would also succeed for a value
        // that never reached the disk.
        string file = File.ReadAllText(_host.Services.Prefs.FilePath);
        Assert.Contains("Trilho", file);
    }

    /// <summary>
    /// Four ways to be unreadable: a string where a list belongs, no JSON, an array in place of the
    /// object, and blanks only.
    /// </summary>
    [Theory]
    [InlineData("{\"beginner\":\"x\"}")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("   ")]
    public void Unreadable_progress_is_kept_aside_and_the_game_starts_without_passed_levels(string stored)
    {
        _host.Services.Prefs.SetString("DazIviv", stored);
        // Capturing has to start before the load, which is what logs the warning.
        using var log = _host.Services.Log.Capture();
        GameManager.currentGameName = "DazIviv";
        GameManager.LoadDataSave();

        Assert.Equal(0, GameManager.dataSaveDict!["DazIviv"].TotalPassed);
        // The load leaves the stored text as it was, and Assert.Single below also demands exactly
        // one copy beside it.
        Assert.Equal(stored, _host.Services.Prefs.GetString("DazIviv"));
        var kept = Directory.GetFiles(Path.Combine(_host.Services.DataFolder.Path, "puzzle"), "DazIviv.unreadable-*.json");
        Assert.Equal(stored, File.ReadAllText(Assert.Single(kept)));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("DazIviv"));
    }

    [Fact]
    public void A_level_is_read_once_and_then_served_from_the_cache()
    {
        GameManager.LoadGameData("DazIviv");
        string first = GameManager.LoadLevel("Beginner", 1);
        string second = GameManager.LoadLevel("Beginner", 1);

        // The text holds width, height and then the cells of the solution. Here a 3 by 3 board is
        // crossed 0, 3, 6, 7, 4, 5, 2, each cell a neighbour of the one before.
        Assert.Equal("3,3,0,3,6,7,4,5,2", first.Trim());
        Assert.Same(first, second); // a second read would make a new string
        Assert.Same(first, GameManager.GameData!["DazIviv"].Data["Beginner"][1]);
    }

    [Fact]
    public void A_missing_level_is_empty_every_time_and_never_cached()
    {
        GameManager.LoadGameData("DazIviv");
        Assert.Equal("", GameManager.LoadLevel("Beginner", 101));
        Assert.Equal("", GameManager.LoadLevel("Beginner", 101));
        // The empty answer must not end up in the cache, so an entry there stands for a level that
        // exists.
        Assert.False(GameManager.GameData!["DazIviv"].Data["Beginner"].ContainsKey(101));
    }

    [Theory]
    [InlineData("DazIviv", "Beginner", 1, "Data/DazIviv/Beginner/Level_1")]
    [InlineData("DazIviv", "Beginner", 10, "Data/DazIviv/Beginner/Level_10")]
    [InlineData("Trilho", "Master", 150, "Data/Trilho/Master/Level_150")]
    public void Level_paths_have_no_leading_zeros(string game, string pack, int level, string path)
    {
        Assert.Equal(path, GameManager.LevelPath(game, pack, level));
        Assert.True(_host.Services.Resources.Exists(path));
        GameManager.LoadGameData(game);
        Assert.Equal(_host.Services.Resources.LoadText(path), GameManager.LoadLevel(pack, level));
    }

    [Fact]
    public void Each_game_has_its_own_cache()
    {
        GameManager.LoadGameData("DazIviv");
        var daz = GameManager.currentGameData;
        GameManager.LoadGameData("Trilho");
        Assert.NotSame(daz, GameManager.currentGameData);
        Assert.Equal("Trilho", GameManager.currentGameData!.gameName);
        // Going back to the first game must find its earlier cache object again, with the levels
        // already read.
        GameManager.LoadGameData("DazIviv");
        Assert.Same(daz, GameManager.currentGameData);
    }

    [Fact]
    public void Every_configured_level_exists_and_none_beyond()
    {
        foreach (var game in PuzzleCatalog.Create().listGames)
        foreach (var pack in game.levelPacks)
        {
            // Level numbers start at 1 and LevelsCount is the last one.
            for (int level = 1; level <= pack.LevelsCount; level++)
            {
                string? text = _host.Services.Resources.LoadText(GameManager.LevelPath(game.gameName, pack.packType.ToString(), level));
                Assert.True(text != null, $"{game.gameName} {pack.packType} {level} is missing");
                Assert.True(DazIvivGameplayControl.TryParseLevel(text!, out int w, out int h, out var path), $"{game.gameName} {pack.packType} {level}: {text}");
                // A board may not have more cells than PreloadedBlocks; a larger level file fails
                // here and not during play.
                Assert.True(w * h <= DazIvivGameplayControl.PreloadedBlocks);
                Assert.NotEmpty(path);
            }
            // The number after the last must not exist, so adding a level file without raising
            // LevelsCount fails the test.
            Assert.False(_host.Services.Resources.Exists(GameManager.LevelPath(game.gameName, pack.packType.ToString(), pack.LevelsCount + 1)));
        }
    }

    /// <summary>
    /// A step is 1/255 and the shade is 20 steps down: 0.5 is 127.5 steps and becomes 107.5, 21
    /// steps become 1. Channels of 20 steps or fewer end at 0, such as 0.05 with its 12.75 steps.
    /// Alpha stays as it was.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 107.5f / 255f)]
    [InlineData(1f, 235f / 255f)]
    [InlineData(20f / 255f, 0f)]
    [InlineData(0.05f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(21f / 255f, 1f / 255f)]
    public void The_dark_shade_is_20_steps_darker_and_clamped(float channel, float expected)
    {
        var dark = GameManager.GetDarkColor(new Color(channel, channel, channel, 0.3f));
        Assert.Equal(expected, dark.R, 4);
        Assert.Equal(expected, dark.G, 4);
        Assert.Equal(expected, dark.B, 4);
        Assert.Equal(0.3f, dark.A);
    }

    [Fact]
    public void The_progress_record_maps_by_member_name()
    {
        // The keys are out of order, medium is missing and extra is unknown: members are matched
        // by name, a missing list is empty and an unknown key is ignored.
        var record = JsonMapper.FromJson<DataSaveModule>("{\"master\":[4],\"beginner\":[1,2,5],\"extra\":true}")!;
        Assert.Equal(new[] { 1, 2, 5 }, record.beginner);
        Assert.Empty(record.medium);
        Assert.Equal(new[] { 4 }, record.master);
        Assert.Equal(new[] { 4 }, record.ListOf(PackType.Master));
        // A pack value outside the enum gives null, so callers of ListOf can't count on a list.
        Assert.Null(record.ListOf((PackType)7));
    }
}
