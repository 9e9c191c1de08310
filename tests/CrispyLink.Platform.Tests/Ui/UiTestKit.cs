using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Tests.Ui;

/// <summary>A headless host with one screen holding one canvas, built by the test's layout.</summary>
public sealed class UiTestKit : IDisposable
{
    public UiTestKit(Action<Canvas> layout)
    {
        Host = TestHosts.Headless();
        Host.LoadSingleScreen(screen =>
        {
            Canvas = UiBuilder.Canvas(screen);
            layout(Canvas);
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; private set; } = null!;

    public Engine Engine => Host.Engine;

    public EventSystem Events => EventSystem.For(Host.Engine);

    /// <summary>The centre of an object's rectangle on the canvas.</summary>
    public static Vector2 CenterOf(Component c) => ((RectTransform)c.Transform).CanvasRect.Center;

    public static Vector2 CenterOf(ScreenObject o) => ((RectTransform)o.Transform).CanvasRect.Center;

    public void Click(Component c) => Host.Click(CenterOf(c));

    public void Dispose() => Host.Dispose();
}

/// <summary>A component that writes the pointer events its object receives into a journal.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public List<string> Journal = new();
    public bool EnteredWhilePressed;

    public void OnPointerDown(PointerEventData e) => Journal.Add($"{Name}.down");
    public void OnPointerUp(PointerEventData e) => Journal.Add($"{Name}.up");
    public void OnPointerClick(PointerEventData e) => Journal.Add($"{Name}.click");
    public void OnPointerExit(PointerEventData e) => Journal.Add($"{Name}.exit");

    public void OnPointerEnter(PointerEventData e)
    {
        Journal.Add($"{Name}.enter");
        if (e.IsPressed) EnteredWhilePressed = true;
    }
}
