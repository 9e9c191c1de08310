/*
 * Finds, on each LateUpdate, the first page that is active together with its parent, and restyles
 * the tabs when that index differs from the last one. The arrays are matched by index, so their
 * order must agree.
 */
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

/// <summary>Marks the tab whose page is shown; works only when the shown page changes.</summary>
public sealed class TabHighlight : Component
{
    public Button[] tabs = Array.Empty<Button>();
    public ScreenObject[] pages = Array.Empty<ScreenObject>();
    public ScreenObject[] pageParents = Array.Empty<ScreenObject>();
    /// <summary>
    /// Starts at -2, which is neither an index nor the -1 for "no page", so the first pass styles
    /// the tabs.
    /// </summary>
    private int _shown = -2;

    protected override void LateUpdate()
    {
        int current = -1;
        for (int i = 0; i < pages.Length; i++)
            if (pages[i].ActiveSelf && pageParents[i].ActiveSelf) { current = i; break; }
        if (current == _shown) return;
        _shown = current;
        for (int i = 0; i < tabs.Length; i++)
        {
            var look = tabs[i].GetComponent<ButtonLook>();
            if (look == null) continue;
            look.style = i == current ? HubTheme.Primary : HubTheme.Ghost;
            look.Refresh();
        }
    }
}
