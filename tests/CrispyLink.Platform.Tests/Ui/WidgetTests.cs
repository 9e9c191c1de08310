/*
 * Checks the widgets on a headless host: buttons, canvas groups, toggles, dropdowns, particles,
 * screen capture and images. A test builds its widgets in the UiTestKit callback, keeps them in
 * locals for use afterwards, and acts through clicks at canvas positions or by setting properties.
 * Listeners count or record what was raised, so both missing and surplus events show up. Drawing
 * is checked through the renderer's draw call counter, which has to be reset just before the
 * drawing that is measured.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// Takes x and y from the parent's top-left corner with y down, as canvas rectangles do, and
    /// negates y because anchored positions count upward. On the canvas itself Box(100, 100) covers
    /// (100, 100, 200, 100).
    /// </summary>
    private static RectTransform Box(float x, float y, float w = 200, float h = 100) =>
        RectTransform.At(new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y));

    [Fact]
    public void Button_clicks_reach_listeners_until_they_are_removed()
    {
        Button? button = null;
        using var kit = new UiTestKit(c => button = UiBuilder.Button(c.ScreenObject, "Ok", Box(100, 100), "Ok"));
        int a = 0, b = 0;
        Action first = () => a++;
        Action second = () => b++;
        button!.OnClick.AddListener(first);
        button.OnClick.AddListener(second);
        kit.Click(button);
        Assert.Equal((1, 1), (a, b));
        button.OnClick.RemoveListener(first);
        kit.Click(button);
        Assert.Equal((1, 2), (a, b));
        button.OnClick.RemoveAllListeners();
        kit.Click(button);
        Assert.Equal((1, 2), (a, b));
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void A_press_released_elsewhere_or_on_a_disabled_button_does_not_click()
    {
        Button? button = null;
        using var kit = new UiTestKit(c => button = UiBuilder.Button(c.ScreenObject, "Ok", Box(100, 100), "Ok"));
        int clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        kit.Host.PointerDown(UiTestKit.CenterOf(button));
        // The button ends at (300, 200), so the release happens well outside it and the press is
        // dropped.
        kit.Host.PointerMove(new Vector2(900, 1500));
        kit.Host.PointerUp();
        Assert.Equal(0, clicks);
        button.Interactable = false;
        kit.Click(button);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        // The listener stayed attached all along, so the single click counted now shows that the
        // earlier ones were really ignored.
        button.Interactable = true;
        kit.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_canvas_group_fades_and_disables_everything_below_it()
    {
        Button? button = null;
        CanvasGroup? group = null;
        Image? under = null;
        using var kit = new UiTestKit(c =>
        {
            // Covers the whole canvas and is created before the panel, so it lies behind it and
            // can only receive a click that the group lets through.
            under = UiBuilder.Panel(c.ScreenObject, "Under", Box(0, 0, 1080, 1920), Color.White);
            under.ScreenObject.AddComponent<PointerProbe>();
            var panel = c.ScreenObject.CreateChild("Panel", Box(50, 50, 800, 800));
            group = panel.AddComponent<CanvasGroup>();
            var inner = panel.CreateChild("Inner", RectTransform.Stretched());
            button = UiBuilder.Button(inner, "Ok", Box(100, 100), "Ok");
        });
        int clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        group!.Alpha = 0.25f;
        // The button has no group of its own; the value comes from the group two levels up.
        Assert.Equal(0.25f, CanvasGroup.EffectiveAlpha(button.ScreenObject));

        group.Interactable = false;
        kit.Host.Step();
        // The button's own Interactable flag is untouched, and IsInteractable also takes in the
        // groups above it.
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        kit.Click(button);
        Assert.Equal(0, clicks);

        // The group is made interactable again first, so that a click missing from the button can
        // only be due to the raycast setting.
        group.Interactable = true;
        group.BlocksRaycasts = false;
        var probe = under!.ScreenObject.GetComponent<PointerProbe>()!;
        kit.Click(button);
        Assert.Equal(0, clicks);
        // With raycasts off the button is not merely idle: the click goes on to the panel behind
        // it.
        Assert.Contains("Under.click", probe.Journal);

        group.BlocksRaycasts = true;
        kit.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_without_notify_and_a_group_keeping_one_on()
    {
        Toggle? a = null, b = null, c = null;
        ToggleGroup? group = null;
        using var kit = new UiTestKit(canvas =>
        {
            group = canvas.ScreenObject.AddComponent<ToggleGroup>();
            a = UiBuilder.Toggle(canvas.ScreenObject, "A", Box(0, 0, 400), "Pix", true, group);
            b = UiBuilder.Toggle(canvas.ScreenObject, "B", Box(0, 200, 400), "PayPal", false, group);
            c = UiBuilder.Toggle(canvas.ScreenObject, "C", Box(0, 400, 400), "Celular", false, group);
        });
        var changes = new List<string>();
        a!.OnValueChanged.AddListener(v => changes.Add("A" + v));
        b!.OnValueChanged.AddListener(v => changes.Add("B" + v));
        c!.OnValueChanged.AddListener(v => changes.Add("C" + v));

        kit.Click(b);
        // The toggle that loses its place reports before the newly chosen one, so a listener
        // briefly sees none on.
        Assert.Equal(new[] { "AFalse", "BTrue" }, changes);
        Assert.True(b.IsOn && !a.IsOn && !c.IsOn);
        Assert.True(b.Checkmark!.Enabled);
        Assert.False(a.Checkmark!.Enabled);

        changes.Clear();
        kit.Click(b); // the only one on stays on
        Assert.True(b.IsOn);

        changes.Clear();
        c.SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        // Setting C quietly still makes the group switch B off, and B stays silent too; only the
        // events are skipped, not the rule of one on.
        Assert.True(c.IsOn && !b.IsOn);

        // Only with this set can a click on the last toggle that is on leave the group with none.
        group!.AllowSwitchOff = true;
        kit.Click(c);
        Assert.False(c.IsOn);
        Assert.Equal(new[] { "CFalse" }, changes);
    }

    [Fact]
    public void Dropdown_value_is_clamped_set_without_notify_and_chosen_from_its_list()
    {
        Dropdown? dropdown = null;
        using var kit = new UiTestKit(c => dropdown = UiBuilder.Dropdown(c.ScreenObject, "Lang", Box(100, 100, 600, 100), new[] { "Português", "English", "Español" }));
        var values = new List<int>();
        dropdown!.OnValueChanged.AddListener(values.Add);
        Assert.Equal("Português", dropdown.CaptionText!.Text);

        dropdown.SetValueWithoutNotify(2);
        Assert.Empty(values);
        Assert.Equal("Español", dropdown.CaptionText.Text);
        dropdown.Value = 7;
        // Three options allow indices 0 to 2, so 7 becomes 2. That is already the value, hence no
        // event.
        Assert.Equal(2, dropdown.Value);
        Assert.Empty(values);
        dropdown.Value = 0;
        Assert.Equal(new[] { 0 }, values);

        dropdown.Options[1] = "Inglês";
        // The option text was replaced in place, so the caption has to be refreshed by hand if it
        // shows that entry.
        dropdown.RefreshShownValue();
        kit.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        // The open list is a separate object directly under the canvas and not below the dropdown.
        // Its items are numbered from 0, so Item 1 is the second option.
        var list = kit.Canvas.ScreenObject.Find("Dropdown List")!;
        var item = list.Find("Content/Item 1")!;
        Assert.Equal("Inglês", item.Find("Text")!.GetComponent<Label>()!.Text);
        kit.Host.Click(UiTestKit.CenterOf(item));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(new[] { 0, 1 }, values);
        Assert.Equal("Inglês", dropdown.CaptionText.Text);

        kit.Click(dropdown);
        kit.Host.Click(new Vector2(1000, 1800)); // outside: closes, nothing chosen
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void Particles_burst_and_die_after_their_lifetime()
    {
        UiParticleSystem? particles = null;
        using var kit = new UiTestKit(c =>
        {
            particles = c.ScreenObject.CreateChild("Coins", Box(500, 500, 10, 10)).AddComponent<UiParticleSystem>();
            particles.MinLifetime = 0.5f;
            particles.MaxLifetime = 1f;
            // A fixed seed makes the random values the same in every run.
            particles.SetSeed(7);
        });
        particles!.Emit(30);
        Assert.Equal(30, particles.AliveCount);
        // A quarter of a second is below the shortest lifetime of 0.5, so none may have died yet.
        // The later 1.1 seconds bring the total past the longest lifetime of 1.
        kit.Host.StepSeconds(0.25f);
        Assert.Equal(30, particles.AliveCount);
        kit.Host.Renderer.ResetCounters();
        kit.Host.Step();
        // Each living particle needs a draw call of its own; the check is a lower bound, so other
        // drawing in the frame does no harm.
        Assert.True(kit.Host.Renderer.DrawCalls >= 30);
        kit.Host.StepSeconds(1.1f);
        Assert.False(particles.IsAlive);
    }

    [Fact]
    public void Headless_capture_completes_at_the_end_of_the_frame_without_a_file()
    {
        using var kit = new UiTestKit(_ => { });
        string path = Path.Combine(TestHosts.TempFolder(), "shot.png");
        var request = kit.Host.Services.Get<IScreenCapture>().Capture(path, 2);
        // The request stays open until the frame ends. It then completes even though nothing is
        // written, so code waiting on it does not hang on a headless host.
        Assert.False(request.IsDone);
        kit.Host.Step();
        Assert.True(request.IsDone);
        Assert.False(request.FileWritten);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_sliced_sprite_draws_nine_parts_and_a_fill_one()
    {
        Image? image = null;
        using var kit = new UiTestKit(c =>
        {
            image = c.ScreenObject.CreateChild("Frame", Box(100, 100, 500, 300)).AddComponent<Image>();
            // Borders of 10 cut the 30 x 30 texture into three columns and three rows, which makes
            // the nine parts.
            image.Sprite = new Sprite(Texture.Solid(30, 30, Color.White), border: SpriteBorder.All(10));
            image.Type = ImageType.Sliced;
        });
        var renderer = kit.Host.Renderer;
        renderer.ResetCounters();
        // Renders the canvas directly instead of stepping a frame, so the counter holds only this
        // one pass.
        kit.Canvas.Render(renderer);
        Assert.Equal(9, renderer.DrawCalls);
        image!.Type = ImageType.Simple;
        image.FillMethod = FillMethod.Vertical;
        image.FillAmount = 0.5f;
        renderer.ResetCounters();
        kit.Canvas.Render(renderer);
        Assert.Equal(1, renderer.DrawCalls);
        // The preferred width follows the 30 wide sprite, not the 500 wide rectangle.
        Assert.Equal(30f, ((ILayoutElement)image).PreferredWidth);
    }

    [Fact]
    public void Image_fill_amount_is_clamped_and_a_radial_fill_covers_its_share()
    {
        var image = new Image { FillAmount = 1.5f };
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -1;
        Assert.Equal(0f, image.FillAmount);
        Span<Vector2> points = stackalloc Vector2[8];
        var rect = new RectF(0, 0, 100, 100);
        // RadialPolygon writes into the buffer and returns how many points it used, so only that
        // slice is measured; the rest may hold old data.
        Assert.Equal(0.25f * 10000, Area(points[..Image.RadialPolygon(rect, 0, 0.25f, true, points)]), 1);
        Assert.Equal(0.5f * 10000, Area(points[..Image.RadialPolygon(rect, 2, 0.5f, false, points)]), 1);
        // A quarter from the bottom, clockwise on screen, covers the bottom-left quarter.
        int n = Image.RadialPolygon(rect, 0, 0.25f, true, points);
        // Canvas y grows downward, so the bottom-left quarter has x up to 50 and y from 50. The
        // 0.01 allows for rounding.
        foreach (var p in points[..n]) Assert.True(p.X <= 50.01f && p.Y >= 49.99f, p.ToString());

        // Shoelace formula: sums the cross products of neighbouring corners and halves the result.
        // The modulo joins the last corner to the first, and the absolute value makes the winding
        // direction irrelevant, which matters as both directions are tested. The square (50, 50),
        // (50, 100), (0, 100), (0, 50) sums to 2500 + 5000 + 0 - 2500 = 5000, an area of 2500.
        static float Area(ReadOnlySpan<Vector2> poly)
        {
            float a = 0;
            for (int i = 0; i < poly.Length; i++)
            {
                var p = poly[i];
                var q = poly[(i + 1) % poly.Length];
                a += p.X * q.Y - q.X * p.Y;
            }
            return MathF.Abs(a) / 2;
        }
    }
}
