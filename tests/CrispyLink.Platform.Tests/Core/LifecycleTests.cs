/*
 * Fixes the order in which components are woken, started, updated and destroyed, and what happens
 * to them when screens change. Probe components write "label.Method" into a shared journal, which
 * is cleared between phases so that each comparison covers one step. Building or loading a screen
 * and showing or hiding an object act at once, while Start and Update wait for host.Step. The
 * second class covers loading in the background, where building a screen and making it live are
 * separate steps.
 */
using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Screen_components_wake_in_creation_order_and_start_before_their_first_frame()
    {
        using var host = TestHosts.Headless();
        var journal = new List<string>();
        host.LoadSingleScreen(screen =>
        {
            var a = screen.Create("A");
            var b = a.CreateChild("B");
            b.AddComponent(new Probe { Journal = journal, Label = "b" });
            a.AddComponent(new Probe { Journal = journal, Label = "a" }); // added later, woken later
            var hidden = screen.Create("Hidden");
            hidden.SetActive(false);
            hidden.AddComponent(new Probe { Journal = journal, Label = "h" });
        });
        // A is the parent, yet b comes first because its component was added first. Each component
        // gets Awake and OnEnable together before the next one wakes, and the hidden one is
        // missing.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "a.Awake", "a.OnEnable" }, journal);

        journal.Clear();
        host.Step();
        // Every Start runs before the first Update, so an Update can rely on the other component
        // having started.
        Assert.Equal(new[] { "b.Start", "a.Start", "b.Update", "a.Update" }, journal);

        // A component on a hidden object stays asleep until its object is first shown.
        journal.Clear();
        // Hiding the parent also disables the component on its child B.
        host.Engine.FindObject("A")!.SetActive(false);
        Assert.Equal(new[] { "b.OnDisable", "a.OnDisable" }, journal);
        journal.Clear();
        host.Engine.Screens.Active!.Roots.Single(r => r.Name == "Hidden").SetActive(true);
        Assert.Equal(new[] { "h.Awake", "h.OnEnable" }, journal);
        journal.Clear();
        host.Step();
        // Start was held back until the frame after waking. A and B are still hidden, so nothing
        // else reports.
        Assert.Equal(new[] { "h.Start", "h.Update" }, journal);
    }

    [Fact]
    public void Components_added_during_a_frame_start_on_the_next_one_and_destruction_runs_at_frame_end()
    {
        using var host = TestHosts.Headless();
        var journal = new List<string>();
        var root = host.LoadSingleScreen(s => s.Create("Root"));
        var spawner = root.AddComponent(new Spawner { Journal = journal });
        host.Step();
        // Awake runs inside AddComponent, in the middle of the spawner's Update, while Start and
        // Update wait for the next frame.
        Assert.Contains("late.Awake", journal);
        Assert.DoesNotContain("late.Update", journal); // not updated in the frame it was added
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "late.Start", "late.Update" }, journal);

        journal.Clear();
        spawner.DestroyChild = true;
        host.Step();
        // The child is marked for destruction in the spawner's Update, which runs before its own,
        // and still gets a last Update before it is disabled and destroyed.
        Assert.Equal(new[] { "late.Update", "late.OnDisable", "late.OnDestroy" }, journal);
        Assert.Empty(root.Children);
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = new();
        /// <summary>
        /// Set this once the child exists and for a single frame, as Update takes Children[0] each
        /// time it is true.
        /// </summary>
        public bool DestroyChild;
        private bool _spawned;

        protected override void Update()
        {
            if (!_spawned)
            {
                _spawned = true;
                ScreenObject.CreateChild("Late").AddComponent(new Probe { Journal = Journal, Label = "late" });
            }
            if (DestroyChild) Destroy(ScreenObject.Children[0]);
        }
    }

    [Fact]
    public void Loading_a_screen_destroys_the_old_one_except_kept_objects_and_notifies()
    {
        using var host = TestHosts.Headless();
        var journal = new List<string>();
        var screens = host.Engine.Screens;
        screens.Register(0, "First", s =>
        {
            s.Create("Old").AddComponent(new Probe { Journal = journal, Label = "old" });
            s.Create("Keeper").AddComponent(new Probe { Journal = journal, Label = "keep" });
        });
        screens.Register(1, "Second", s => s.Create("New").AddComponent(new Probe { Journal = journal, Label = "new" }));
        var unloaded = new List<string>();
        // Subscribed before the first load, so the single entry checked below also shows that
        // loading with no earlier screen reports no unload.
        screens.Unloaded += s => unloaded.Add(s.Name);
        screens.Load(0);
        // The object has to be live to be found, so it is marked after its screen is loaded and
        // before the next one replaces it.
        host.Engine.KeepAcrossScreens(host.Engine.FindObject("Keeper")!);
        host.Step();

        journal.Clear();
        screens.Load("Second");
        // The old screen is fully torn down before the new one wakes. The kept probe has no entry
        // at all: it is neither disabled nor woken again.
        Assert.Equal(new[] { "old.OnDisable", "old.OnDestroy", "new.Awake", "new.OnEnable" }, journal);
        Assert.Equal(new[] { "First" }, unloaded);
        Assert.NotNull(host.Engine.FindObject("Keeper"));
        Assert.Null(host.Engine.FindObject("Old"));
        // The new screen has a Probe as well, and the kept one is found first.
        Assert.Same(host.Engine.FindObject("Keeper")!.GetComponent<Probe>(), host.Engine.FindObjectOfType<Probe>());
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        using var host = TestHosts.Headless();
        using var log = host.Services.Log.Capture();
        var journal = new List<string>();
        host.LoadSingleScreen(s =>
        {
            // Created before Good, so the exception is thrown earlier in the same frame than the
            // update that must still happen.
            s.Create("Bad").AddComponent<Thrower>();
            s.Create("Good").AddComponent(new Probe { Journal = journal, Label = "good" });
        });
        host.Step();
        Assert.Contains("good.Update", journal);
        Assert.True(log.ContainsText("Exception in Update of Bad.Thrower"));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Covers the two stages of a background load: the target screen is built while the old one stays
/// active, then swapped in during a frame once activation is allowed.
/// </summary>
public class ScreenLoadTests
{
    [Fact]
    public void A_background_load_holds_at_nine_tenths_until_activation_is_allowed()
    {
        using var host = TestHosts.Headless();
        var screens = host.Engine.Screens;
        screens.Register(0, "Splash", s => s.Create("Splash"));
        screens.Register(1, "Hub", s => s.Create("HubRoot"));
        screens.Load(0);

        var op = screens.LoadAsync("Hub");
        // Must be cleared before the first step, or the load could finish and switch screens by
        // itself.
        op.AllowActivation = false;
        Assert.Equal(0f, op.Progress);
        host.StepFrames(10);
        // Ten frames are more than this load needs, so progress has stopped at 0.9 and not just
        // passed through it; the last tenth stands for activation.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Splash", screens.Active!.Name);
        Assert.Null(host.Engine.FindObject("HubRoot")); // built but not live

        op.AllowActivation = true;
        // Allowing activation does not switch screens by itself in this test; the swap is checked
        // after the next frame, when the old screen's objects are gone too.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Hub", screens.Active!.Name);
        Assert.NotNull(host.Engine.FindObject("HubRoot"));
        Assert.Null(host.Engine.FindObject("Splash"));
    }
}
