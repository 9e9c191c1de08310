using System.Text.RegularExpressions;
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Shell;

namespace CrispyLink.Tests.Hub;

/// <summary>Every text the hub shows comes from the language files, complete in both languages.</summary>
[Collection("UrlServer")]
public sealed class HubLanguageTests
{
    internal static Dictionary<string, string> File(string language)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        string path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "CrispyLink", "Resources", "Languages", language + ".txt");
        Assert.Null(GameMultiLang.AddEntries(System.IO.File.ReadAllText(path), entries));
        return entries;
    }

    [Fact]
    public void Both_language_files_hold_the_same_keys_and_no_value_is_empty()
    {
        var pt = File("pt-BR");
        var en = File("en");
        Assert.Empty(pt.Keys.Except(en.Keys));
        Assert.Empty(en.Keys.Except(pt.Keys));
        Assert.DoesNotContain(pt, e => e.Value.Trim().Length == 0);
        Assert.DoesNotContain(en, e => e.Value.Trim().Length == 0);
        // A value with placeholders has the same ones in both languages.
        static string Holes(string v) => string.Join(",", Regex.Matches(v, @"\{\d+(:[^}]*)?\}").Select(m => m.Value).Order());
        Assert.DoesNotContain(pt.Keys, k => Holes(pt[k]) != Holes(en[k]));
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var language in new[] { "pt-BR", "en" })
            foreach (var view in new[] { "account", "quick", "signup", "workspace", "report", "leaderboard", "topten", "payout", "menu", "wallet", "payments", "profile",
                         "games", "logout", "delete", "tutorial", "notices", "allgames", "email", "bonus" })
                data.Add(language, view);
        return data;
    }

    // What the player sees in each window, pop-up and the open menu, in each language: a text of
    // that language's file (or one of its texts with values filled in), or one without words.
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_visible_text_has_a_key_in_the_language_shown(string language, string view)
    {
        var host = TestHosts.Headless();
        using var log = host.Services.Log.Capture();
        try
        {
            HubTestBed.ResetStatics();
            var hub = HubTestBed.Load(host, new AppSettings { DeveloperGallery = true }, prefs: prefs => prefs.SetString("_language", language));
            Open(hub, view);
            host.StepSeconds(1.6f);

            var missing = Untranslated(language, [hub.Canvas, hub.Overlay], _ => false);
            Assert.Empty(missing);
            Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("There is no key", StringComparison.Ordinal));
        }
        finally
        {
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            HubTestBed.Dispose(host);
        }
    }

    /// <summary>
    /// The first character of <paramref name="text"/> that no loaded font has, or a pictograph
    /// (emoji planes), which only the monochrome symbol font has and which reads as a grey blot at
    /// text size: the hub draws its pictures with its own icons. Null when every character draws.
    /// </summary>
    internal static string? Undrawable(Label label, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp is ' ' or '\n' or '\t' or 0xA0 || FontLibrary.IsInvisible(cp)) continue;
            if (cp >= 0x1F000 || FontLibrary.SlotFor(label.Font, cp) < 0) return $"U+{cp:X4}";
        }
        return null;
    }

    /// <summary>
    /// Every shown text under <paramref name="roots"/> that is neither a value of the language's
    /// file (nor one of its texts with values filled in) nor without words, nor data
    /// (<paramref name="isData"/>: names, addresses); and every text with a character that does not draw.
    /// </summary>
    internal static List<string> Untranslated(string language, IEnumerable<ScreenObject> roots, Func<string, bool> isData)
    {
        var values = File(language).Values.ToHashSet(StringComparer.Ordinal);
        var patterns = values.Where(v => Regex.IsMatch(v, @"\{\d+(:[^}]*)?\}")).Select(Pattern).ToList();
        var missing = new List<string>();
        foreach (var root in roots)
            foreach (var label in root.GetComponentsInChildren<Label>())
            {
                if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
                string text = label.RichText ? Regex.Replace(label.Text, "<[^>]*>", "") : label.Text;
                if (Undrawable(label, text) is { } glyph) missing.Add(label.ScreenObject.Parent?.Name + "/" + label.Name + " draws " + glyph + " as a blot: \"" + label.Text + "\"");
                if (!Regex.IsMatch(text.Replace("R$", ""), @"\p{L}") || isData(text.Trim())) continue;
                if (values.Contains(label.Text) || values.Contains(text) || values.Contains(text.Trim()) || patterns.Any(p => p.IsMatch(label.Text) || p.IsMatch(text))) continue;
                // A value followed by a number ("Iniciante 1": a pack and its level).
                if (Regex.Match(text, @"^(.*\p{L}.*?) \d+$") is { Success: true } numbered && values.Contains(numbered.Groups[1].Value)) continue;
                missing.Add(label.ScreenObject.Parent?.Name + "/" + label.Name + " \"" + label.Text + "\"");
            }
        return missing;
    }

    private static Regex Pattern(string value)
    {
        var parts = Regex.Split(value, @"\{\d+(?::[^}]*)?\}");
        return new Regex("^" + string.Join("(.*?)", parts.Select(Regex.Escape)) + "$", RegexOptions.Singleline);
    }

    internal static void Open(HubLayout hub, string view)
    {
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        var sections = hub.Canvas.Find("MenuSections")!;
        switch (view)
        {
            case "account": ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login; break;
            case "quick": ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login; hub.ManagerModal.ButtonRegisterPanel(); break;
            case "signup": ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login; hub.PanelsManager.ShowRegisterPanel(); break;
            case "report": ManagerModal.currentWindow = ManagerModal.CurrentWindow.Report; break;
            case "leaderboard": ManagerModal.currentWindow = ManagerModal.CurrentWindow.Leaderbord; break;
            case "topten":
                ManagerModal.currentWindow = ManagerModal.CurrentWindow.Leaderbord;
                hub.Canvas.Find("LeaderboardSheet/Body/Tabs/TopTen")!.GetComponent<Button>()!.OnClick.Invoke();
                break;
            case "payout": ManagerModal.currentWindow = ManagerModal.CurrentWindow.ManagerPay; break;
            case "menu": hub.MenuController.ToggleMenu(); break;
            case "wallet": sections.SetActive(true); hub.ManagerMenuUI.ButtonWallet(); break;
            case "payments": sections.SetActive(true); hub.ManagerMenuUI.ButtonPayments(); break;
            case "profile": sections.SetActive(true); hub.ManagerMenuUI.ButtonProfile(); break;
            case "games": sections.SetActive(true); hub.ManagerMenuUI.ButtonGames(); break;
            case "logout": hub.ManagerPanelModal.OpenPanel(2); break;
            case "delete": hub.ManagerPanelModal.OpenPanel(1); break;
            case "tutorial": hub.Overlay.Find("TutorialPopup")!.SetActive(true); break;
            case "notices": hub.PopUpManager.OpenPanelById(1); break;
            case "allgames": hub.ManagerModal.OpenPanelAllGames(); break;
            case "email": hub.ManagerModal.OpenContainerEmail(); break;
            case "bonus": hub.Overlay.Find("BonusPopup")!.SetActive(true); break;
        }
    }
}
