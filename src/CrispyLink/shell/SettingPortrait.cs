using CrispyLink.Platform.Core;

namespace CrispyLink.Shell;

/// <summary>Turns the screen to portrait when created.</summary>
public class SettingPortrait : Component
{
    protected override void Awake() => Services.Get<IScreenOrientation>().Orientation = ScreenOrientation.Portrait;
}
