using CrispyLink.Platform.Core;

namespace CrispyLink.Screens;

/// <summary>Shows its object only while <see cref="target"/> has children (a list's header over its rows).</summary>
public sealed class ShowWith : Component
{
    public ScreenObject target = null!;


    protected override void LateUpdate()
    {
        bool shown = target.Children.Count > 0;
        var children = ScreenObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf != shown) children[i].SetActive(shown);
    }
}
