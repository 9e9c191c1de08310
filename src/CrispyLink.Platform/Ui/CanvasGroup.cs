using CrispyLink.Platform.Core;
using CrispyLink.Platform.Tweens;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// Group settings for an object and everything below it: opacity (multiplied with the groups
/// above), whether its widgets react (buttons, toggles, fields below a non-interactable group are
/// disabled), and whether it catches the pointer at all. A group with
/// <see cref="IgnoreParentGroups"/> starts afresh instead of combining with the groups above.
/// </summary>
public sealed class CanvasGroup : Component, IHasAlpha
{
    private float _alpha = 1f;

    /// <summary>Opacity from 0 (invisible) to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through the whole group to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups above <paramref name="obj"/> (and on it) let its widgets react.</summary>
    public static bool AllowsInteraction(ScreenObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>The opacity the groups give <paramref name="obj"/>.</summary>
    public static float EffectiveAlpha(ScreenObject? obj)
    {
        float alpha = 1f;
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g.Alpha;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return alpha;
    }
}
