/*
 * Opens each view of the puzzle in each language on a fresh data folder and looks for texts that
 * did not come from the language file. A switch brings the view up, by clicks, a played level or a
 * key; then the whole canvas is searched for untranslated texts and the captured log for missing
 * keys.
 */
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Puzzle;
using CrispyLink.Tests.Hub;

namespace CrispyLink.Tests.Puzzle;

/// <summary>Every text of the puzzle's windows and pop-ups comes from the language files, in both languages.</summary>
[Collection(PuzzleCollection.Name)]
public class PuzzleLanguageTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // Two languages by seven views give 14 cases.
        foreach (var language in new[] { "pt-BR", "en" })
            foreach (var view in new[] { "games", "packs", "levels", "board", "hint", "win", "pause" })
                data.Add(language, view);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_visible_text_of_the_puzzle_has_a_key_in_the_language_shown(string language, string view)
    {
        string data = TestHosts.TempFolder();
        try
        {
            using var p = new PuzzleScreenDriver(dataFolder: data, language: language);
            using var log = p.Host.Services.Log.Capture();
            // "games" needs no branch: the driver's constructor has already waited for the game
            // selection window.
            switch (view)
            {
                case "packs":
                    p.Click(GW_GAME_SELECT.instance!.listGameSelectButtons[0]);
                    p.WaitForWindow(WindowName.GW_LEVEL_PACK);
                    break;
                case "levels":
                    p.Click(GW_GAME_SELECT.instance!.listGameSelectButtons[0]);
                    p.WaitForWindow(WindowName.GW_LEVEL_PACK);
                    p.Click(p.Host.Engine.FindObjectsOfType<LevelPackItem>().First(i => i.levelPack?.packType == PackType.Beginner));
                    p.WaitForWindow(WindowName.GW_LEVEL_SELECT);
                    break;
                case "board":
                    p.OpenLevel();
                    break;
                case "hint":
                    p.OpenLevel();
                    // Switched on directly, so the case does not depend on how a player gets to
                    // the hint.
                    GW_GAME_PLAY.instance!.popupHint!.ScreenObject.SetActive(true);
                    break;
                case "win":
                    p.PlayText("3,2,0,1,2,5,4");
                    p.Stroke(0, 1, 2, 5, 4);
                    p.Host.StepUntil(() => GW_GAME_PLAY.instance!.popupWin!.ScreenObject.ActiveSelf, 5f, "the win pop-up");
                    break;
                case "pause":
                    p.PlayText("3,2,0,1,2,5,4");
                    p.Host.PressKey(Platform.Core.Key.Escape);
                    break;
            }
            // Lets a second of frames pass, so that the view's labels have started and taken their
            // texts.
            p.Host.StepSeconds(1f);

            var canvas = p.Host.Engine.FindObject("PuzzleCanvas")!;
            Assert.Empty(HubLanguageTests.Untranslated(language, [canvas], _ => false));
            // The translator logs this message when a lookup fails, so a missing key shows up here
            // by its name.
            Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("There is no key", StringComparison.Ordinal));
        }
        finally
        {
            // The log capture and the driver are disposed at the end of the try block, before this
            // runs, so the host is closed by then.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
