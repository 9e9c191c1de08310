/*
 * Checks the small components around the games: the language table and its labels, the alpha
 * control, the spinner, the orientation setter, the language picker and the animated header. Most
 * tests register a tiny screen whose layout adds the component, load it on a headless host, step
 * some frames and read the result. The picker test instead registers the app's real screens and
 * follows a language change from the hub through the splash and back.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Tests.Shell;

/// <summary>
/// The language module keeps its instance and table in static members. Classes that name the same
/// collection do not run in parallel, so they do not change that state under each other.
/// </summary>
[Collection("SaveSystem")]
public class SmallEffectsTests
{
    [Fact]
    public void Language_files_split_at_the_first_equals_skip_comments_and_make_line_breaks()
    {
        // AddEntries fills the dictionary it is given and returns the first repeated key, or null
        // when there is none.
        var fields = new Dictionary<string, string>();
        string? repeated = GameMultiLang.AddEntries(
            "# comment=not an entry\r\ntitle=Olá\nmulti=linha um\\nlinha dois\nformula=a=b\nno equals here\n\nKey=case matters\nkey=lower\n",
            fields);
        Assert.Null(repeated);
        Assert.Equal("Olá", fields["title"]);
        // The source holds a backslash and an "n" as two characters; reading turns them into a
        // real line break.
        Assert.Equal("linha um\nlinha dois", fields["multi"]);
        Assert.Equal("a=b", fields["formula"]);
        Assert.False(fields.ContainsKey("# comment"));
        // title, multi, formula and Key, plus key, which differs only in case. The comment, the
        // line without "=" and the empty line add nothing.
        Assert.Equal(4 + 1, fields.Count);
    }

    [Fact]
    public void A_repeated_key_stops_the_reading_and_keeps_what_came_before()
    {
        var fields = new Dictionary<string, string>();
        // Reading stops at the second "a": b is already in, c is never reached, and "a" keeps its
        // first value, 1.
        Assert.Equal("a", GameMultiLang.AddEntries("a=1\nb=2\na=3\nc=4\n", fields));
        Assert.Equal(new[] { "a", "b" }, fields.Keys.Order());
        Assert.Equal("1", fields["a"]);
    }

    [Fact]
    public void The_module_survives_screens_a_second_copy_destroys_itself_and_labels_translate_on_start()
    {
        using var host = TestHosts.Headless();
        using var log = host.Services.Log.Capture();
        Label? label = null;
        host.Engine.Screens.Register(0, "A", s =>
        {
            // No language is stored in this new host, so the default decides which file is loaded.
            s.Create("Lang").AddComponent<GameMultiLang>().defaultLang = "pt-BR";
            label = s.Create("Label", RectTransform.Stretched()).AddComponent<Label>();
            label.ScreenObject.AddComponent<TextTranslator>().key = "hub_welcome";
            s.Create("Missing", RectTransform.Stretched()).AddComponent<Label>().ScreenObject.AddComponent<TextTranslator>().key = "no_such_key";
        });
        host.Engine.Screens.Register(1, "B", s => s.Create("Lang").AddComponent<GameMultiLang>());
        host.Engine.Screens.Load(0);
        host.Step();
        Assert.Equal("Bem-vindo ao CrispyLink!\nGanhe moedas jogando e troque por dinheiro.", label!.Text);
        Assert.True(log.Contains(LogLevel.Error, "There is no key with name: [no_such_key] in your text files"));
        // The fallback of -1 tells a stored index 0 apart from no stored index at all.
        Assert.Equal(0, host.Services.Prefs.GetInt("_language_index", -1));

        var first = GameMultiLang.Instance;
        // Screen B brings its own module. The one from screen A must outlive the change of screen,
        // and the newcomer must be gone after one frame.
        host.Engine.Screens.Load(1);
        host.Step();
        Assert.Same(first, GameMultiLang.Instance);
        Assert.Single(host.Engine.FindObjectsOfType<GameMultiLang>());
    }

    [Fact]
    public void A_missing_language_file_leaves_the_table_empty()
    {
        using var host = TestHosts.Headless();
        // Stored before the screen loads, because the module picks its file as it is created.
        host.Services.Prefs.SetString("_language", "xx-YY");
        using var log = host.Services.Log.Capture();
        host.Engine.Screens.Register(0, "A", s => s.Create("Lang").AddComponent<GameMultiLang>());
        host.Engine.Screens.Load(0);
        // The table exists but is empty, so a lookup gives null instead of throwing.
        Assert.Empty(GameMultiLang.Fields!);
        Assert.Null(GameMultiLang.GetTraduction("hub_title"));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void SetAlpha_clamps_to_the_unit_range(float asked, float set)
    {
        using var host = TestHosts.Headless();
        CanvasAlphaControl? control = null;
        host.Engine.Screens.Register(0, "A", s =>
        {
            var o = s.Create("Group", RectTransform.Stretched());
            o.AddComponent<CanvasGroup>();
            control = o.AddComponent<CanvasAlphaControl>();
        });
        host.Engine.Screens.Load(0);
        host.Step();
        control!.SetAlpha(asked);
        Assert.Equal(set, control.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void The_spinner_turns_by_its_speed_in_scaled_time_and_the_orientation_setters_act_when_created()
    {
        using var host = TestHosts.Headless();
        // Ten frames of 0.1 s make one second, so the 50 expected below is the spinner's turn per
        // second.
        host.FrameDuration = 0.1f;
        RotationScript? spinner = null;
        host.Engine.Screens.Register(0, "A", s =>
        {
            spinner = s.Create("Spinner").AddComponent<RotationScript>();
            s.Create("Landscape").AddComponent<SettingLandscape>();
        });
        host.Engine.Screens.Load(0);
        // Read before any frame is stepped, so the setter has to act on creation, not on its first
        // update.
        Assert.Equal(ScreenOrientation.LandscapeLeft, host.Orientation.Orientation);
        host.StepFrames(10);
        Assert.Equal(50f, spinner!.Transform.LocalRotation, 2);
        // With the time scale at 0 the frames still run but scaled time stands still, so the angle
        // must stay at 50.
        host.Engine.Clock.TimeScale = 0;
        host.StepFrames(10);
        Assert.Equal(50f, spinner.Transform.LocalRotation, 2);
    }
}

[Collection("SaveSystem")]
public class LanguagePickerTests
{
    [Fact]
    public void Picking_a_language_stores_it_reloads_the_first_screen_and_its_labels_show_the_new_language()
    {
        using var host = TestHosts.Headless();
        using var log = host.Services.Log.Capture();
        var settings = new AppSettings();
        settings.ResolveAddresses("http://127.0.0.1:9");
        CrispyLink.Screens.AppScreens.Register(host, settings);
        // Goes straight to the hub, without the splash.
        host.Engine.Screens.Load(1);
        host.Step();
        // The picker sits in the hub's side menu.
        CrispyLink.Screens.HubScreen.Current!.MenuController.ToggleMenu();
        host.StepSeconds(0.5f);
        var picker = host.Engine.FindObjectOfType<LangDropDown>()!;
        Assert.Equal(0, picker.drp!.Value);

        // Setting the value stands in for the player's tap and sets off the same change handler.
        picker.drp.Value = 1;   // the player picks "English"
        host.Step();
        Assert.Equal(1, host.Services.Prefs.GetInt("_language_index"));
        Assert.Equal("en", host.Services.Prefs.GetString("_language"));
        Assert.True(log.Contains(Platform.Services.Logging.LogLevel.Info, "language changed to en"));
        Assert.Equal(CrispyLink.Screens.SplashScreen.Name, host.Engine.Screens.Active!.Name);
        // Labels take their translation when they start, so the new splash gets a frame before its
        // text is read.
        host.Step();
        Assert.Equal("Play, earn coins and cash out by PIX or PayPal", host.Engine.FindObject("Tagline")!.GetComponent<Label>()!.Text);

        // The hub built after the splash speaks English too, and its picker shows the stored entry.
        host.StepSeconds(5.2f);
        Assert.Equal(CrispyLink.Screens.HubScreen.Name, host.Engine.Screens.Active!.Name);
        host.Step();
        // This is a newly built hub with its menu closed, so the menu and the picker must be
        // opened and looked up again.
        CrispyLink.Screens.HubScreen.Current!.MenuController.ToggleMenu();
        host.StepSeconds(0.5f);
        Assert.Equal("Language", host.Engine.FindObject("SideMenu")!.Find("Drawer/LanguageLabel")!.GetComponent<Label>()!.Text);
        Assert.Equal(1, host.Engine.FindObjectOfType<LangDropDown>()!.drp!.Value);
        Assert.Equal("English", host.Engine.FindObjectOfType<LangDropDown>()!.drp!.CaptionText!.Text);
    }
}

public class AnimationHeaderTests
{
    [Fact]
    public void The_header_plays_FadeOn_while_active_and_FadeOff_otherwise()
    {
        using var host = TestHosts.Headless();
        // 0.7 s is 14 frames of 0.05 s, past the 10 that a 0.5 s fade takes, so each fade is over
        // when its alpha is read.
        host.FrameDuration = 0.05f;
        CanvasGroup? group = null;
        AnimationHeader? header = null;
        host.Engine.Screens.Register(0, "A", s =>
        {
            var o = s.Create("Header", RectTransform.Stretched());
            group = o.AddComponent<CanvasGroup>();
            // Starts invisible, so reaching 1 proves that the fade in was really played.
            group.Alpha = 0;
            var player = o.AddComponent<Platform.Tweens.AnimationPlayer>();
            // The header picks its animations by these names, so they must match the ones it asks
            // for.
            player.AddFade("FadeOn", group, 1f, 0.5f).AddFade("FadeOff", group, 0f, 0.5f);
            header = o.AddComponent<AnimationHeader>();
            header.activeAnime = true;
        });
        host.Engine.Screens.Load(0);
        host.StepSeconds(0.7f);
        Assert.Equal(1f, group!.Alpha, 3);
        Assert.Equal("FadeOn", header!._animator!.CurrentState);
        // Only the flag changes; the header has to notice it in a later frame and switch
        // animations itself.
        header.activeAnime = false;
        host.StepSeconds(0.7f);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal("FadeOff", header._animator.CurrentState);
    }
}
