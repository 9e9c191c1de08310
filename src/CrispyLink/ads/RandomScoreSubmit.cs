using CrispyLink.Platform.Core;

namespace CrispyLink.Ads;

/// <summary>Draws a random number of points and only logs it; nothing is credited.</summary>
public sealed class RandomScoreSubmit : Component
{
    public void GenerateRandomNumberAds()
    {
        int n = Random.Shared.Next(10, 569);
        Log.Info("Número sorteado: " + n);
    }
}
