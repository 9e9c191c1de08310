using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// One canvas per engine drawn above every other canvas (<see cref="RenderOrder.Overlay"/>) and hit
/// first by the pointer, for what a platform service puts over the whole window whatever screen
/// is live: full-screen ads, banners. It is made on first use, kept across screen changes, and
/// made again if something destroyed it. Children are laid out on the reference canvas like any
/// root canvas's; where nothing is drawn, the pointer goes through to the canvases below.
/// </summary>
public static class OverlayLayer
{
    public const string ObjectName = "PlatformOverlay";

    public static ScreenObject Root(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.TryGet<Holder>() is { Root: { IsDestroyed: false } live }) return live;
        var root = engine.Create(ObjectName, null, RectTransform.Stretched());
        engine.KeepAcrossScreens(root);
        root.AddComponent<Canvas>().SortOrder = RenderOrder.Overlay;
        engine.Services.Add(new Holder(root));
        return root;
    }

    private sealed record Holder(ScreenObject Root);
}
