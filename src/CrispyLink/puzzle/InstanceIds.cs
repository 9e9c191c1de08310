using System.Runtime.CompilerServices;
using CrispyLink.Platform.Core;

namespace CrispyLink.Puzzle;

/// <summary>
/// A stable number per scene object, given on first request and forgotten with the object
/// (weakly held), so pools can record their copies by number without keeping destroyed ones alive.
/// </summary>
public static class InstanceIds
{
    private static readonly ConditionalWeakTable<ScreenObject, StrongBox<int>> s_ids = new();
    private static int s_next;

    public static int Of(ScreenObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (s_ids.TryGetValue(obj, out var box)) return box.Value;
        box = new StrongBox<int>(Interlocked.Increment(ref s_next));
        return s_ids.GetValue(obj, _ => box).Value;
    }
}
