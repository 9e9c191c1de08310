using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.World;

/// <summary>
/// Walks the live objects in hierarchy order (depth first: the live screen's roots in order,
/// then the objects kept across screens), gathering the live components of one kind with
/// their position in that order. Hidden objects and their subtrees are skipped.
/// </summary>
internal static class WorldScene
{
    public static void Collect<T>(Engine engine, List<Ordered<T>> into) where T : Component
    {
        into.Clear();
        int index = 0;
        if (engine.Screens.Active is { IsActivated: true } screen)
        {
            var roots = screen.Roots;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i], into, ref index);
        }
        var kept = engine.KeptObjects;
        for (int i = 0; i < kept.Count; i++) Visit(kept[i], into, ref index);
    }

    private static void Visit<T>(ScreenObject obj, List<Ordered<T>> into, ref int index) where T : Component
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && t.IsActiveAndEnabled) into.Add(new Ordered<T>(t, index++));
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], into, ref index);
    }
}

/// <summary>A component with its place in hierarchy order.</summary>
internal readonly record struct Ordered<T>(T Item, int Index);
