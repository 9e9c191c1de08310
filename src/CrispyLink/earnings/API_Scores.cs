using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Store;

namespace CrispyLink.Earnings;

/// <summary>
/// The channel through which rewards are credited on the server. Skeleton: the members other
/// components reach; the crediting comes with the earnings work.
/// </summary>
public sealed class API_Scores : Component
{
    public int levelComplete;
    public int[] maxScores = [1000, 2000, 66000, 110000, 220000, 440000];
    public float[] saquesPorNivel = [1, 2, 3, 4, 5, 6];
    public int highestScore;
    public bool submittingScore;
    public string email = "";
    public int levelScore;
    public ServerUrl serverUrl = null!;

    /// <summary>The live instance, searched for on the live screen when none is held.</summary>
    public static API_Scores? Instance => null;

    /// <summary>A resumable task crediting <paramref name="score_value"/> on the server.</summary>
    public IEnumerator SubmitScores(int score_value) { yield break; }

    public int GetTotalMaxScoreBeforeCurrent() => 0;

    public void GenerateRandomNumberAds() { }

    public void GenerateRandomRewardedTimer() { }

    public void SaveLevelCompletion(int completedLevel) { }
}
