/*
 * Loads the hub without a window and checks its structure, a guest's path through it by taps, and
 * the layout of its views. xUnit builds a new instance for each case, so the constructor gives
 * each one a fresh host, log capture and hub, and Dispose takes them down. The layout tests call
 * Open to bring up one view and let it settle, then measure rectangles in canvas units on a 1080
 * by 1920 canvas. The overlap test depends on VisibleItems, which walks both object trees in
 * drawing order and drops what is covered or masked away. Problems are gathered in a list and
 * asserted empty, so one failure names them all.
 */
using System.Numerics;
using System.Reflection;
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Shell;

namespace CrispyLink.Tests.Hub;

/// <summary>The real hub screen, headless: its places, its buttons, and texts that fit their boxes.</summary>
[Collection("UrlServer")]
public sealed class HubScreenTests : IDisposable
{
    private readonly HeadlessHost _host = TestHosts.Headless();
    private readonly LogCapture _log;
    private readonly HubLayout _hub;

    /// <summary>
    /// The order matters: the capture comes first to record what loading logs, and the statics are
    /// reset before Load because they may still hold the window an earlier test left.
    /// </summary>
    public HubScreenTests()
    {
        _log = _host.Services.Log.Capture();
        HubTestBed.ResetStatics();
        _hub = HubTestBed.Load(_host, new AppSettings { DeveloperGallery = true });
    }

    /// <summary>
    /// Resets the statics again for the next test, then releases the capture before the host whose
    /// log it listens to.
    /// </summary>
    public void Dispose()
    {
        HubTestBed.ResetStatics();
        _log.Dispose();
        HubTestBed.Dispose(_host);
    }

    /// <summary>
    /// Climbs the parents of obj looking for ancestor. It starts at the parent, so an object is not
    /// under itself; callers that must treat the two as one compare them separately.
    /// </summary>
    private static bool Under(ScreenObject obj, ScreenObject ancestor)
    {
        for (var o = obj.Parent; o != null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    [Fact]
    public void Every_place_is_made_inside_its_window_and_the_overlay_lies_above_them()
    {
        // Reflection covers public instance fields, so a place added to HubLayout as such a field
        // is checked without touching this test.
        foreach (var field in typeof(HubLayout).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(field.GetValue(_hub) != null, field.Name + " was not made");

        Assert.All(new[] { _hub.LoginPanel, _hub.RegisterPanel, _hub.RegisterSuccessPanel }, p => Assert.True(Under(p, _hub.AccountWindow), p.Name));
        Assert.All(new[] { _hub.BalanceArea, _hub.EarnButtons, _hub.GameHubArea, _hub.GameListStrip, _hub.StatusLine },
            p => Assert.True(Under(p, _hub.WorkSpace), p.Name));
        // The tickers' strips belong to every window: they sit on the hub's frame.
        Assert.All(new[] { _hub.TickerStripTop, _hub.TickerStripBottom }, p => Assert.True(Under(p, _hub.Canvas.Find("Frame")!), p.Name));
        Assert.All(new[] { _hub.DeleteAccountPopup, _hub.LogoutPopup, _hub.DeleteConfirmButton.ScreenObject, _hub.LogoutConfirmButton.ScreenObject },
            p => Assert.True(Under(p, _hub.Overlay), p.Name));
        Assert.All(new[] { _hub.WorkSpace, _hub.AccountWindow, _hub.ReportWindow, _hub.LeaderboardWindow, _hub.PayoutWindow, _hub.SideMenu, _hub.GamesSection, _hub.EmailBox, _hub.AllGamesPanel },
            p => Assert.True(Under(p, _hub.Canvas), p.Name));
        // Strictly greater, since VisibleItems walks the canvas first and the overlay second and
        // relies on the overlay being drawn on top.
        Assert.True(_hub.Overlay.GetComponent<Canvas>()!.SortOrder > _hub.Canvas.GetComponent<Canvas>()!.SortOrder);
        Assert.NotNull(_hub.ReportWindow.GetComponentInChildren<CrispyLink.Earnings.ReportViewer>(includeInactive: true));
        // Checks identity, not equality: the managers must hold the very objects the layout made,
        // or they would switch panels the player does not see.
        Assert.Same(_hub.LoginPanel, _hub.PanelsManager.panelLogin);
        Assert.Same(_hub.DeleteAccountPopup, _hub.ManagerPanelModal.gModalDeleteAccount);
        Assert.Equal(3, _hub.PopUpManager.panels.Count);
    }

    /// <summary>
    /// Clicks the centre of the object's canvas rectangle and steps once so that the hub can react.
    /// A rectangle at X 100 with width 200 is clicked at X 200. The position is read at the moment
    /// of the call, so a moving object must come to rest first. The cast throws for an object
    /// without a RectTransform.
    /// </summary>
    private void Tap(ScreenObject obj)
    {
        var rect = ((RectTransform)obj.Transform).CanvasRect;
        _host.Click(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        _host.Step();
    }

    /// <summary>
    /// One continuous path: every tap starts from the window the previous one left, so a step
    /// cannot be moved or removed without checking those after it.
    /// </summary>
    [Fact]
    public void A_guest_taps_through_the_windows_the_menu_and_a_pop_up()
    {
        Assert.True(_hub.AccountWindow.ActiveSelf);
        Assert.False(_hub.WorkSpace.ActiveSelf);
        Tap(_hub.AccountWindow.Find("Card/Tabs/SignUp")!);
        Assert.True(_hub.RegisterPanel.ActiveSelf);
        Assert.False(_hub.LoginPanel.ActiveSelf);
        Tap(_hub.AccountWindow.Find("Card/Tabs/Quick")!);
        Assert.True(_hub.AccountWindow.Find("Card/QuickRegisterPage")!.ActiveSelf);
        Tap(_hub.AccountWindow.Find("GuestButton")!);
        Assert.Equal(ManagerModal.CurrentWindow.WorkSpace, ManagerModal.currentWindow);
        Assert.True(_hub.WorkSpace.ActiveSelf && !_hub.AccountWindow.ActiveSelf);
        // A guest sees the way back to signing in, not the account button.
        Assert.True(_hub.WorkSpace.Find("TopBar/ExitButton")!.ActiveSelf);
        Assert.False(_hub.WorkSpace.Find("TopBar/AccountButton")!.ActiveSelf);

        Tap(_hub.WorkSpace.Find("QuickActions/LeaderboardTile")!);
        Assert.Equal(ManagerModal.CurrentWindow.Leaderbord, ManagerModal.currentWindow);
        Assert.True(_hub.LeaderboardWindow.ActiveInHierarchy);
        Tap(_hub.Canvas.Find("LeaderboardSheet/Body/Tabs/TopTen")!);
        Assert.True(_hub.Canvas.Find("LeaderboardSheet/Body/Pages/TopTenPanel")!.ActiveInHierarchy);
        Assert.False(_hub.LeaderboardWindow.ActiveSelf);
        Tap(_hub.Canvas.Find("LeaderboardSheet/TitleBar/Back")!);
        Assert.Equal(ManagerModal.CurrentWindow.WorkSpace, ManagerModal.currentWindow);

        // The tickers' tasks run for as long as the hub does: wait for the count from before the tap.
        int running = _host.Engine.Tasks.RunningCount;
        Tap(_hub.WorkSpace.Find("QuickActions/ReportTile")!);
        Assert.True(_hub.ReportWindow.ActiveInHierarchy);
        _host.StepUntilReal(() => _host.Engine.Tasks.RunningCount <= running, 30, "the report and leaderboard requests");
        Tap(_hub.ReportWindow.Find("TitleBar/Back")!);

        Tap(_hub.WorkSpace.Find("TopBar/MenuButton")!);
        // Lets the menu finish opening before a control inside it is tapped, because Tap reads the
        // control's position only once.
        _host.StepSeconds(0.5f);
        Assert.True(_hub.SideMenu.ActiveSelf && _hub.MenuController.isMenuActive);
        Tap(_hub.SideMenu.Find("Drawer/Wallet")!);
        Assert.True(_hub.WalletSection.ActiveInHierarchy);
        Assert.False(_hub.GamesSection.ActiveSelf);
        // The expected title is Portuguese because this class loads the hub without setting the
        // "_language" preference.
        Assert.Equal("Carteira", _hub.ManagerMenuUI.titleHeader!.Text);
        // The section shows right after the tap, but the menu is expected to be inactive only
        // after this half second.
        _host.StepSeconds(0.5f);
        Assert.False(_hub.SideMenu.ActiveSelf);
        Tap(_hub.Canvas.Find("MenuSections/TitleBar/Back")!);
        Assert.False(_hub.WalletSection.ActiveInHierarchy);

        Tap(_hub.WorkSpace.Find("TopBar/MenuButton")!);
        _host.StepSeconds(0.5f);
        Tap(_hub.SideMenu.Find("Drawer/Logout")!);
        Assert.True(_hub.LogoutPopup.ActiveSelf);
        Tap(_hub.LogoutPopup.Find("Card/Cancel")!);
        Assert.False(_hub.LogoutPopup.ActiveSelf);

        // With the server down, the hub went on and only logged.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// The views for the text-fit test. A name needs a matching case in Open: one without a case
    /// raises no error and simply shows the workspace, which is how "workspace" itself works.
    /// </summary>
    public static TheoryData<string> Views => new() { "account", "quick", "workspace", "report", "leaderboard", "topten", "payout", "menu", "sections", "logout", "delete", "container", "tutorial", "notices" };

    /// <summary>
    /// Goes to the workspace first, then opens the view through the static window, a manager's
    /// method or an object's active flag. The HubLayout version in HubLanguageTests has its own
    /// list of views, so a new one may be needed in both.
    /// </summary>
    private void Open(string view)
    {
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        switch (view)
        {
            case "account": ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login; break;
            case "quick": ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login; _hub.ManagerModal.ButtonRegisterPanel(); break;
            case "report": ManagerModal.currentWindow = ManagerModal.CurrentWindow.Report; break;
            case "leaderboard": ManagerModal.currentWindow = ManagerModal.CurrentWindow.Leaderbord; break;
            case "topten":
                ManagerModal.currentWindow = ManagerModal.CurrentWindow.Leaderbord;
                _hub.Canvas.Find("LeaderboardSheet/Body/Tabs/TopTen")!.GetComponent<Button>()!.OnClick.Invoke();
                // Fills ten rows with long names and scores growing to 12,345,670 (1,234,567 *
                // 10), so the fit and overlap checks meet wide contents without a server.
                for (int i = 1; i <= 10; i++) HubWindowsAccess.Row(_hub).Setup("Jogador com um nome bem comprido " + i, 1_234_567 * i, i);
                break;
            case "payout": ManagerModal.currentWindow = ManagerModal.CurrentWindow.ManagerPay; break;
            case "menu": _hub.MenuController.ToggleMenu(); break;
            case "sections": _hub.Canvas.Find("MenuSections")!.SetActive(true); _hub.ManagerMenuUI.ShowPopup(); break;
            case "logout": _hub.ManagerPanelModal.OpenPanel(2); break;
            case "delete": _hub.ManagerPanelModal.OpenPanel(1); break;
            case "container": _hub.ManagerModal.OpenDeleteAccount(); break;
            case "tutorial": _hub.Overlay.Find("TutorialPopup")!.SetActive(true); break;
            case "notices": _hub.PopUpManager.OpenPanelById(1); break;
            case "allgames": _hub.ManagerModal.OpenPanelAllGames(); break;
            case "email": _hub.ManagerModal.OpenContainerEmail(); break;
            case "wallet": _hub.Canvas.Find("MenuSections")!.SetActive(true); _hub.ManagerMenuUI.ButtonWallet(); break;
            case "payments": _hub.Canvas.Find("MenuSections")!.SetActive(true); _hub.ManagerMenuUI.ButtonPayments(); break;
            case "profile": _hub.Canvas.Find("MenuSections")!.SetActive(true); _hub.ManagerMenuUI.ButtonProfile(); break;
            case "bonus": _hub.Overlay.Find("BonusPopup")!.SetActive(true); break;
        }
        // Gives the hub time to act on the static window and lets transitions end, so that the
        // tests measure resting positions.
        _host.StepSeconds(1.6f);
    }

    // Nothing is cut off: every text on screen fits its box, and every box lies on the canvas.
    [Theory]
    [MemberData(nameof(Views))]
    public void Every_text_fits_its_box_and_the_canvas(string view)
    {
        Open(view);
        var problems = new List<string>();
        foreach (var canvas in new[] { _hub.Canvas, _hub.Overlay })
        foreach (var label in canvas.GetComponentsInChildren<Label>())
        {
            // Skips labels that are not shown, have no text or lie under a mask; a masked label
            // may be larger than its visible part.
            if (!label.IsActiveAndEnabled || label.Text.Length == 0 || InsideMask(label.ScreenObject)) continue;
            var rect = label.RectTransform.CanvasRect;
            string name = label.ScreenObject.Parent?.Name + "/" + label.Name + " \"" + label.Text + "\"";
            // Half a unit of slack on each side absorbs rounding: a right edge at 1080.4 passes
            // and one at 1080.6 is reported.
            if (rect.X < -0.5f || rect.Y < -0.5f || rect.Right > 1080.5f || rect.Bottom > 1920.5f) problems.Add(name + " leaves the canvas");
            // A wrapping label grows downwards, so its height is compared; one that does not wrap
            // grows sideways, so its width is. With one unit of slack, a 300 wide box accepts a
            // text needing 300.8 and rejects one needing 301.5.
            if (label.Wrap ? label.PreferredHeight > rect.Height + 1 : label.PreferredWidth > rect.Width + 1)
                problems.Add($"{name} needs {label.PreferredWidth:F0}x{label.PreferredHeight:F0}, has {rect.Width:F0}x{rect.Height:F0}");
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// Holds every name in Views plus six more, which only the overlap test opens.
    /// </summary>
    public static TheoryData<string> AllViews => new() { "account", "quick", "workspace", "report", "leaderboard", "topten", "payout", "menu", "sections",
        "logout", "delete", "container", "tutorial", "notices", "allgames", "email", "wallet", "payments", "profile", "bonus" };

    // One screen: what the player sees of a window, pop-up or the open menu keeps out of the banner's
    // and the tickers' strips, and no two controls (nor a text and a control) overlap.
    [Theory]
    [MemberData(nameof(AllViews))]
    public void Nothing_enters_the_banner_or_the_tickers_and_no_control_overlaps_another(string view)
    {
        Open(view);
        // The frame carries the tickers, which belong in the reserved strips, so VisibleItems is
        // told to leave out its whole subtree.
        var frame = _hub.Canvas.Find("Frame")!;
        var shown = VisibleItems(frame);
        var problems = new List<string>();
        foreach (var (obj, rect, control) in shown)
            foreach (var (region, strip) in ScreenRegions.Reserved)
                if (Overlap(rect, strip) > 1f) problems.Add($"{Path(obj)} enters the {region} strip");
        // Starting j at i + 1 compares each pair once and never an item with itself.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, ra, ca) = shown[i];
                var (b, rb, cb) = shown[j];
                // Two plain texts may overlap, as at least one of the pair must be a control.
                // Parent and child are let through as well, since a button's own caption lies on
                // it by design.
                if (!ca && !cb || Under(a, b) || Under(b, a) || a == b) continue;
                if (Overlap(ra, rb) > 1f) problems.Add($"{Path(a)} overlaps {Path(b)}");
            }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_banner_of_the_shipped_settings_lands_in_its_reserved_strip()
    {
        // The same geometry is kept in several places. If the settings or the ad strip changed
        // alone, the overlap test would go on guarding a strip where the banner no longer is.
        Assert.Equal(ScreenRegions.BannerTopInset, new AppSettings().Ads.BannerTopInset);
        Assert.Equal(CrispyLink.Platform.Services.Ads.BannerStrip.StripHeight, ScreenRegions.Banner.Height);
    }

    /// <summary>
    /// Returns the shorter side of the shared area, not its size, so a long but thin contact counts
    /// as small. Boxes spanning X 0 to 100 and 98 to 200 on the same 50 high row share 2 by 50 and
    /// give 2, above the callers' limit of 1. Boxes that only touch, or lie apart, give 0.
    /// </summary>
    private static float Overlap(CrispyLink.Platform.Rendering.RectF a, CrispyLink.Platform.Rendering.RectF b)
    {
        float w = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X), h = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? MathF.Min(w, h) : 0f;
    }

    /// <summary>
    /// Names an object by grandparent, parent and itself, plus its own label's text, for the
    /// failure message. Missing parents become empty parts, as joining null to a string adds
    /// nothing.
    /// </summary>
    private static string Path(ScreenObject obj)
    {
        var text = obj.GetComponent<Label>() is { } l ? " \"" + l.Text + "\"" : "";
        return (obj.Parent?.Parent?.Name + "/" + obj.Parent?.Name + "/" + obj.Name) + text;
    }

    /// <summary>
    /// The texts and controls the player sees, in drawing order: an object that covers the whole
    /// canvas and catches taps (a sheet, a pop-up's dim, the menu's backdrop) hides what was drawn
    /// before it; a text or control under a mask counts only where the mask shows it.
    /// </summary>
    private List<(ScreenObject Obj, CrispyLink.Platform.Rendering.RectF Rect, bool Control)> VisibleItems(ScreenObject frame)
    {
        var items = new List<(ScreenObject, CrispyLink.Platform.Rendering.RectF, bool)>();
        // Visits an object before its children, in child order. A null clip means no mask applies
        // so far; otherwise it is the visible part of the masks above.
        void Walk(ScreenObject obj, CrispyLink.Platform.Rendering.RectF? clip)
        {
            // Returning here leaves out the children too. ActiveSelf is enough, because the walk
            // only gets to an object through active parents.
            if (!obj.ActiveSelf || obj == frame || obj.Transform is not RectTransform rt) return;
            // A faded-out notice is not seen (nor does it take taps).
            if (obj.GetComponent<CanvasGroup>() is { Alpha: <= 0f }) return;
            var rect = rt.CanvasRect;
            // The limits are one unit below 1080 by 1920 to allow for rounding. The covering
            // object itself is not added, so a backdrop that is also a control does not count as
            // overlapping everything on it.
            if (obj.GetComponent<Image>() is { RaycastTarget: true, IsActiveAndEnabled: true } && rect.Width >= 1079 && rect.Height >= 1919)
            {
                // A sheet, a dim or the menu's backdrop (a control that closes the menu) covers what came before.
                items.Clear();
                foreach (var child in obj.Children) Walk(child, clip);
                return;
            }
            var shownRect = clip is { } c ? CrispyLink.Platform.Rendering.RectF.Intersect(rect, c) : rect;
            bool control = obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true };
            bool text = obj.GetComponent<Label>() is { IsActiveAndEnabled: true, Text.Length: > 0 };
            // Uses the clipped rectangle, so an item scrolled out of its mask, or showing a sliver
            // of at most one unit, is left out.
            if ((control || text) && shownRect.Width > 1 && shownRect.Height > 1) items.Add((obj, shownRect, control));
            // The new clip is already cut by the outer one, so nested masks add up. Assigning the
            // parameter affects this object's children only, not its siblings.
            if (obj.GetComponent<RectMask>() != null) clip = shownRect;
            foreach (var child in obj.Children) Walk(child, clip);
        }
        // The canvas must come before the overlay: a pop-up's full-size dim then clears the canvas
        // items collected so far.
        Walk(_hub.Canvas, null);
        Walk(_hub.Overlay, null);
        return items;
    }

    // Texts that scroll through a masked strip (the tickers) pass its edges by design.
    private static bool InsideMask(ScreenObject obj)
    {
        // Begins at the parent, so a mask on the object itself does not count, only one further
        // up.
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (o.GetComponent<RectMask>() != null) return true;
        return false;
    }
}

/// <summary>Reaches the hub's top-ten row template through the hub manager.</summary>
internal static class HubWindowsAccess
{
    /// <summary>
    /// Calls the manager's row delegate with the leaderboard container as its argument; Open calls
    /// this once per row. Both must already be set by the loaded hub, since the null-forgiving
    /// marks check nothing at run time and a null delegate would throw.
    /// </summary>
    public static LeaderboardItem Row(HubLayout hub) => hub.ManagerSystem.leaderboardItemPrefab!(hub.ManagerSystem.leaderboardContainer!);
}
