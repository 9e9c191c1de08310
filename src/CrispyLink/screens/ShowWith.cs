using CrispyLink.Platform.Core;

namespace CrispyLink.Screens;

/// <summary>Shows its object only while <see cref="target"/> has children (a list's header over its rows).</summary>
public sealed class ShowWith : Component
{
    public ScreenObject target = null!;


    protected override void LateUpdate()
    {
        bool shown = target.Children.Count > 0;
        foreach (var child in ScreenObject.Children)
            if (child.ActiveSelf != shown) child.SetActive(shown);
    }
}
