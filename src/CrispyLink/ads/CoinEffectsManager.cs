using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Ads;

/// <summary>
/// The coin bursts: an array of UI particle emitters set by the screen, each one burst of coins
/// (on the hub they fly from the earn buttons to the balance). <see cref="idSelect"/> picks the
/// emitter the next effect plays.
/// </summary>
public sealed class CoinEffectsManager : Component
{
    public UiParticleSystem[] coinEffects = [];
    public int idSelect;

    /// <summary>Plays the emitter at <see cref="idSelect"/> (callers pass that index). An index outside the array plays nothing and says so.</summary>
    public void SelectParticle(int id)
    {
        if (idSelect < 0 || idSelect >= coinEffects.Length || coinEffects[idSelect] == null)
        {
            Log.Warning($"Efeito de moedas {idSelect} não existe ({coinEffects.Length} configurados).");
            return;
        }
        coinEffects[idSelect].Play();
    }

    /// <summary>Selects <paramref name="id"/> now and plays it 0.5 s later.</summary>
    public void SelectParticleDelayed(int id)
    {
        idSelect = id;
        Invoke(() => SelectParticle(idSelect), 0.5f);
    }
}
