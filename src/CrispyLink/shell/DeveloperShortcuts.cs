using CrispyLink.Platform.Core;

namespace CrispyLink.Shell;

/// <summary>Developer keys on the hub: F2 opens the component gallery.</summary>
public class DeveloperShortcuts : Component
{
    public string galleryScreen = "Gallery";

    protected override void Update()
    {
        if (Engine.Input.WasKeyPressed(Key.F2) && Engine.Screens.Exists(galleryScreen)) Engine.Screens.Load(galleryScreen);
    }
}
