using System.Numerics;
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Tweens;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;
using static CrispyLink.Screens.HubTheme;

namespace CrispyLink.Screens;

/// <summary>Opens the first panel of a <see cref="PanelModal"/> when the screen starts (after the list hid them all).</summary>
public sealed class OpenFirstPanel : Component
{
    public PanelModal? panels;

    protected override void Start() => panels?.OpenPanelById(0);
}
