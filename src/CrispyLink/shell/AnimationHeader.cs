using CrispyLink.Platform.Core;
using CrispyLink.Platform.Tweens;

namespace CrispyLink.Shell;

/// <summary>A header that fades in while <see cref="activeAnime"/> is set and out otherwise, through its animation player.</summary>
public class AnimationHeader : Component
{
    public AnimationPlayer? _animator;
    public bool activeAnime;

    protected override void Start() => _animator = GetComponent<AnimationPlayer>();

    protected override void Update() => _animator?.Play(activeAnime ? "FadeOn" : "FadeOff");
}
