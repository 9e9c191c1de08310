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

/// <summary>
/// Slides the side menu's drawer in and out and dims what lies behind it. The menu object is
/// shown only while the drawer is out, so a closed menu costs nothing and catches no tap.
/// </summary>
public sealed class SideMenuMotion : Component
{
    public const float Duration = 0.28f;

    public RectTransform? drawer;
    public CanvasGroup? backdrop;
    public ScreenObject? menu;
    public float width = 800f;
    public float open;

    /// <summary>The animation state's tween: from where the drawer is to <paramref name="target"/>.</summary>
    public Tween SlideTo(float target)
    {
        if (target > 0) Apply(open);
        return this.Tweens().To(() => open, Apply, target, Duration).SetEase(target > 0 ? Ease.OutCubic : Ease.InCubic);
    }

    public void Apply(float value)
    {
        open = value;
        bool shown = value > 0.001f;
        if (menu != null && menu.ActiveSelf != shown) menu.SetActive(shown);
        if (drawer != null) drawer.AnchoredPosition = new Vector2(-width * (1 - value), 0);
        if (backdrop != null) backdrop.Alpha = value;
    }
}
