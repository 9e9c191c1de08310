using CrispyLink.Platform.Core;

namespace CrispyLink.Shell;

/// <summary>Turns the screen to landscape, left side down, when created.</summary>
public class SettingLandscape : Component
{
    protected override void Awake() => Services.Get<IScreenOrientation>().Orientation = ScreenOrientation.LandscapeLeft;
}
