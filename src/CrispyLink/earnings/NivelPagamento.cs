namespace CrispyLink.Earnings;

/// <summary>One payout tier: <see cref="maxScore"/> points paying <see cref="valorSaque"/> reais.</summary>
[Serializable]
public sealed class NivelPagamento
{
    public int maxScore;
    public float valorSaque;
}
