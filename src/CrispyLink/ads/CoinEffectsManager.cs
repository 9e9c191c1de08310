using CrispyLink.Platform.Core;

namespace CrispyLink.Ads;

/// <summary>The coin bursts. Skeleton: the members the coin grant calls; the emitters come with the ads work.</summary>
public sealed class CoinEffectsManager : Component
{
    public int idSelect;

    public void SelectParticle(int id) { }

    public void SelectParticleDelayed(int id) { }
}
