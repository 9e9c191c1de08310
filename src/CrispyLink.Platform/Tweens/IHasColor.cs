using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Tweens;

/// <summary>Something with a tint colour that tweens can change: a sprite, an image, a text.</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
