using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// Clips the object's children to its rectangle (its own graphics are not clipped): they draw only
/// inside it and catch the pointer only inside it. Clipping is axis-aligned on the canvas.
/// </summary>
public sealed class RectMask : Component
{
}
