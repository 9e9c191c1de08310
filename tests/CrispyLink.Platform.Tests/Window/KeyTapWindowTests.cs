using System.Diagnostics;
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Ui;
using CrispyLink.TestSupport;

namespace CrispyLink.Platform.Tests.Window;

[Collection("Window")]
public class KeyTapWindowTests
{
    /// <summary>
    /// Real key events through the display server, each pressed and released at once, so the press
    /// and its release reach the window within one poll of its events: a tap shorter than a frame.
    /// </summary>
    [SkippableFact]
    public void Taps_shorter_than_a_frame_reach_a_focused_field_once_each_and_in_order()
    {
        WindowRun.RequireDisplay();
        using var x = XDisplay.Open() ?? throw new InvalidOperationException("The test's display does not answer.");
        InputField? field = null;
        var texts = new List<string>();
        using var host = new WindowHost(new HostOptions
        {
            WindowWidth = WindowRun.Width,
            WindowHeight = WindowRun.Height,
            MaxFrames = 3000,
            Title = "CrispyLink key test",
            Platform = new PlatformOptions { DataFolder = TestHosts.TempFolder(), LogToConsole = false, LogToFile = false },
        });
        host.Engine.Screens.Register(0, "Keys", screen =>
        {
            var canvas = UiBuilder.Canvas(screen);
            field = UiBuilder.InputField(canvas.ScreenObject, "Field", RectTransform.At(new Vector2(0, 1), new Vector2(800, 120), new Vector2(100, -100)), "", ContentType.Standard);
        });
        var steps = new (string[] Keys, string Expected)[]
        {
            (new[] { "BackSpace" }, "ab"),
            (new[] { "d", "BackSpace", "e" }, "abe"),
            (new[] { "BackSpace", "BackSpace" }, "a"),
        };
        host.Run(() =>
        {
            host.Engine.Screens.Load(0);
            field!.Text = "abc";
            var driver = host.Engine.Create("Driver").AddComponent<Driver>();
            var since = Stopwatch.StartNew();
            bool sent = false;
            driver.Step = frame =>
            {
                if (frame == 10) field.ActivateInputField();
                if (frame < 20) return;
                int step = texts.Count;
                if (step == steps.Length) { host.Quit(); return; }
                if (!sent)
                {
                    x.TapKeys(steps[step].Keys);
                    sent = true;
                    since.Restart();
                    return;
                }
                // The burst is done once the field shows what it should make (a loaded machine may
                // take a while to deliver it), or it never will; either way the next burst follows.
                if (field.Text == steps[step].Expected || since.Elapsed > TimeSpan.FromSeconds(30))
                {
                    texts.Add(field.Text);
                    sent = false;
                }
            };
        });
        Assert.Equal(steps.Select(s => s.Expected), texts);
    }

    private sealed class Driver : Component
    {
        public Action<int>? Step;
        private int _frame;

        protected override void Update() => Step?.Invoke(++_frame);
    }
}
