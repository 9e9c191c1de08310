namespace CrispyLink.Platform.Tweens;

/// <summary>Something with an opacity from 0 (invisible) to 1 (opaque) that tweens can fade: a group opacity, a sprite, an image.</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}
