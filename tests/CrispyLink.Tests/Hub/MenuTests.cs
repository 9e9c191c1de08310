/*
 * Checks the hub's section menu, fading notice, side menu, tutorial, welcome, toggle group and
 * payment panel without loading the real hub. A test builds a small screen in a headless host,
 * assigns the component's fields by hand, moves time on with Step or StepSeconds where the
 * behaviour needs it, and reads the objects back. Buttons are mostly pressed by calling their
 * handlers directly. The state that can outlive a screen is the static login flag, reset around
 * each test, and the host's stored preferences, which the tutorial and welcome tests use to play a
 * second start.
 */
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Tweens;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Tests.Hub;

/// <summary>The hub's menus and pop-up controllers on small screens of their own.</summary>
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a host and its preferences are
    /// never shared between two tests here.
    /// </summary>
    private readonly HeadlessHost _host = TestHosts.Headless();

    // The hub manager's login flag is process-wide: whatever a test before this class left, these
    // tests start with a guest.
    public MenuTests() => ManagerSystem.isLoggedIn = false;

    /// <summary>
    /// Runs after each test, passed or failed, and leaves the static flag at guest for whichever
    /// class runs next.
    /// </summary>
    public void Dispose()
    {
        ManagerSystem.isLoggedIn = false;
        // The path has to be read while the host still exists; the folder goes after the host is
        // disposed, when its files are no longer in use. An IOException during the deletion is
        // swallowed so that a leftover folder does not fail a test that passed.
        string folder = _host.Services.DataFolder.Path;
        _host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_section_buttons_show_exactly_their_panel_and_set_the_title()
    {
        ManagerMenuUI menu = null!;
        var panels = new ScreenObject[4];
        _host.LoadScreen(s =>
        {
            for (int i = 0; i < 4; i++) panels[i] = s.Create("Section" + i);
            menu = s.Create("Menu").AddComponent<ManagerMenuUI>();
            menu.panelContainerGames = panels[0];
            menu.panelContainerWallet = panels[1];
            menu.panelContainerPayments = panels[2];
            menu.panelContainerMyProfile = panels[3];
            menu.titleHeader = s.Create("Title", new RectTransform()).AddComponent<Label>();
            menu.options = MenuOptions.Payments;
        });
        // The first frame applies the preset option: Payments is the third panel, so only index 2
        // is active although no button was pressed.
        _host.Step();
        Assert.Equal(new[] { false, false, true, false }, panels.Select(p => p.ActiveSelf));

        // Shown is an index into the panels array, so the order in which the panels were assigned
        // above must match these numbers.
        var cases = new (Action Press, int Shown, string Title)[]
        {
            (menu.ButtonGames, 0, "Games"), (menu.ButtonWallet, 1, "Wallet"), (menu.ButtonPayments, 2, "Payments"), (menu.ButtonProfile, 3, "Profile"),
        };
        foreach (var (press, shown, title) in cases)
        {
            press();
            _host.Step();
            // Compares the whole row and not just the chosen panel: for shown = 1 the expected
            // sequence is false, true, false, false, so a panel left open by the previous press
            // fails too.
            Assert.Equal(Enumerable.Range(0, 4).Select(i => i == shown), panels.Select(p => p.ActiveSelf));
            Assert.Equal(title, menu.titleHeader!.Text);
        }
    }

    [Fact]
    public void The_notice_fades_in_holds_and_fades_out_and_a_second_call_decides_the_end()
    {
        ManagerMenuUI menu = null!;
        CanvasGroup group = null!;
        _host.LoadScreen(s =>
        {
            menu = s.Create("Menu").AddComponent<ManagerMenuUI>();
            group = s.Create("Notice", new RectTransform()).AddComponent<CanvasGroup>();
            menu.popupCanvasGroup = group;
        });
        Assert.Equal(0f, group.Alpha);
        // Frames of 0.05 s are fine enough to catch the fade half-way. The readings below fall at
        // 0.75 s (about half), 1.75 s (full), 4.25 s (still full) and 6.05 s (gone) after
        // ShowPopup.
        _host.FrameDuration = 0.05f;
        menu.ShowPopup();
        _host.StepSeconds(0.75f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        _host.StepSeconds(1f);
        Assert.Equal(1f, group.Alpha);
        _host.StepSeconds(2.5f);
        Assert.Equal(1f, group.Alpha);
        _host.StepSeconds(1.8f);
        Assert.Equal(0f, group.Alpha);

        // Two runs on one opacity: the one started last decides.
        menu.ShowPopup();
        _host.StepSeconds(2f);
        // This second run starts 2 s into the notice, while it is being held. The last reading
        // comes at 7 s, later than the 6.05 s by which a notice on its own had vanished, so it
        // sees the value left after both runs have ended.
        menu.StartCoroutine(menu.Fade(1f, 0.3f, 0.5f));
        _host.StepSeconds(5f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void The_side_menu_toggles_through_its_two_animation_states()
    {
        MenuController menu = null!;
        AnimationPlayer player = null!;
        var played = new List<string>();
        _host.LoadScreen(s =>
        {
            var obj = s.Create("Menu");
            player = obj.AddComponent<AnimationPlayer>();
            player.AddState(MenuController.SlideIn, p => { played.Add(MenuController.SlideIn); return p.Tweens().To(() => 0f, _ => { }, 1f, 0.2f); });
            player.AddState(MenuController.SlideOut, p => { played.Add(MenuController.SlideOut); return p.Tweens().To(() => 0f, _ => { }, 1f, 0.2f); });
            menu = obj.AddComponent<MenuController>();
            menu.menuAnimation = player;
            menu.titleText = s.Create("Title", new RectTransform()).AddComponent<Label>();
        });
        // Closing a menu that is not open must do nothing; otherwise a SlideOut would be listed
        // before the first SlideIn.
        menu.Close();
        Assert.Empty(played);
        menu.ToggleMenu();
        // No frame is stepped between the calls: the flag and the title change inside ToggleMenu
        // itself and do not wait for the slide to finish.
        Assert.True(menu.isMenuActive);
        Assert.Equal("MENU", menu.titleText!.Text);
        menu.ToggleMenu();
        Assert.False(menu.isMenuActive);
        Assert.Equal(new[] { MenuController.SlideIn, MenuController.SlideOut }, played);
        menu.ToggleMenu();
        // Close on an open menu takes the same way out as a second toggle: the flag drops and
        // SlideOut becomes the current state.
        menu.Close();
        Assert.False(menu.isMenuActive);
        Assert.Equal(MenuController.SlideOut, player.CurrentState);
    }

    [Fact]
    public void The_tutorial_shows_five_seconds_after_the_first_start_and_never_after_it_was_closed()
    {
        TutorialPopupController tutorial = null!;
        // The screen is registered, not just loaded, so that it can be loaded again below. The
        // builder runs anew on each load and reassigns the captured variable, so later checks look
        // at the new controller and pop-up.
        _host.Engine.Screens.Register(0, "Test", s =>
        {
            var popup = s.Create("Tutorial", new RectTransform());
            var close = popup.CreateChild("Close", new RectTransform()).AddComponent<Button>();
            tutorial = s.Create("Controller").AddComponent<TutorialPopupController>();
            tutorial.tutorialPopup = popup;
            tutorial.closeButton = close;
        });
        _host.Engine.Screens.Load(0);
        _host.Step();
        _host.FrameDuration = 0.1f;
        // The two readings bracket the five seconds: after 4.8 s the pop-up is still hidden, and
        // 0.4 s more, about 5.2 s in total, has to bring it up.
        _host.StepSeconds(4.8f);
        Assert.False(tutorial.tutorialPopup!.ActiveSelf);
        _host.StepSeconds(0.4f);
        Assert.True(tutorial.tutorialPopup.ActiveSelf);
        tutorial.closeButton!.OnClick.Invoke();
        Assert.False(tutorial.tutorialPopup.ActiveSelf);
        // Closing writes the mark and saves it at once; without the save it would remain an
        // unsaved change.
        Assert.Equal(1, _host.Services.Prefs.GetInt(TutorialPopupController.ShownKey));
        Assert.False(_host.Services.Prefs.HasUnsavedChanges);

        _host.Engine.Screens.Load(0);
        // Eight seconds is well past the five-second delay, so a pop-up that is still hidden was
        // held back by the stored mark and is not merely late.
        _host.StepSeconds(8f);
        Assert.False(tutorial.tutorialPopup!.ActiveSelf);
    }

    [Fact]
    public void The_welcome_pop_up_shows_once_to_a_guest_on_the_first_screen_only()
    {
        WelcomePopupController welcome = null!;
        ScreenObject popup = null!;
        _host.Engine.Screens.Register(0, "First", s =>
        {
            popup = s.Create("Welcome");
            popup.SetActive(false);
            welcome = s.Create("Controller").AddComponent<WelcomePopupController>();
            welcome.welcomePopup = popup;
            welcome.showOnStart = true;
        });
        // The second screen's controller gets no pop-up at all, because there it is expected to
        // remove itself before needing one.
        _host.Engine.Screens.Register(1, "Second", s => s.Create("Controller").AddComponent<WelcomePopupController>());
        _host.FrameDuration = 0.1f;
        _host.Engine.Screens.Load(0);
        // The delay is bracketed again: hidden after 2.8 s, shown by 3.2 s.
        _host.StepSeconds(2.8f);
        Assert.False(popup.ActiveSelf);
        _host.StepSeconds(0.4f);
        Assert.True(popup.ActiveSelf);
        Assert.True(welcome.popupActive && welcome.isShowPopupsCoroutineRunning);
        // The seen mark is already there while the pop-up is open, so a player who quits without
        // closing it is not welcomed again.
        Assert.True(_host.Services.Prefs.HasKey(WelcomePopupController.SeenKey));
        welcome.ClosePopup();
        // The waiting coroutine notices the closing when it next runs, so a frame has to pass
        // before its running flag is checked.
        _host.Step();
        Assert.False(popup.ActiveSelf);
        Assert.False(welcome.isShowPopupsCoroutineRunning);

        // Seen once: a later start shows nothing; on another screen the controller removes itself.
        _host.Engine.Screens.Load(0);
        _host.StepSeconds(4f);
        Assert.False(popup.ActiveSelf);
        _host.Engine.Screens.Load(1);
        _host.StepFrames(3);
        Assert.Null(_host.Engine.FindObjectOfType<WelcomePopupController>());
    }

    [Fact]
    public void A_signed_in_player_never_sees_the_welcome()
    {
        // Set before the screen is built, so the controller finds a signed-in player from its
        // first frame.
        ManagerSystem.isLoggedIn = true;
        ScreenObject popup = null!;
        _host.LoadScreen(s =>
        {
            popup = s.Create("Welcome");
            popup.SetActive(false);
            var welcome = s.Create("Controller").AddComponent<WelcomePopupController>();
            welcome.welcomePopup = popup;
            welcome.showOnStart = true;
        });
        _host.StepSeconds(4f);
        Assert.False(popup.ActiveSelf);
        // The welcome is not marked as seen either, so skipping it for a signed-in player does not
        // use up its one showing.
        Assert.False(_host.Services.Prefs.HasKey(WelcomePopupController.SeenKey));
    }

    [Fact]
    public void In_a_toggle_group_at_most_one_is_on_and_the_group_may_end_with_none()
    {
        var toggles = new Toggle[3];
        _host.LoadScreen(s =>
        {
            for (int i = 0; i < 3; i++) toggles[i] = s.Create("T" + i, new RectTransform()).AddComponent<Toggle>();
            s.Create("Group").AddComponent<ToggleManager>().toggles = toggles;
        });
        // A frame passes before the first change so that the manager has started and is following
        // the toggles.
        _host.Step();
        toggles[0].IsOn = true;
        toggles[2].IsOn = true;
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // Turning off the last one must not switch another on: the group enforces at most one, not
        // exactly one.
        toggles[2].IsOn = false;
        Assert.Equal(new[] { false, false, false }, toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void A_payment_panel_shown_again_offers_its_request_button_not_its_close_button()
    {
        ScreenObject panel = null!, request = null!, close = null!;
        _host.LoadScreen(s =>
        {
            panel = s.Create("Panel");
            request = panel.CreateChild("Request");
            close = panel.CreateChild("Close");
            var active = panel.AddComponent<ButtonActive>();
            active.buttonRequestPayments = request;
            active.buttonClose = close;
        });
        // Puts the panel in the state opposite to the expected one, so the checks cannot pass on
        // what the builder left behind.
        request.SetActive(false);
        close.SetActive(true);
        // The panel has to go off first, since switching on an active object changes nothing. No
        // frame is stepped, so the buttons are reset during the activation itself.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.True(request.ActiveSelf);
        Assert.False(close.ActiveSelf);
    }
}
