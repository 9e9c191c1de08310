using CrispyLink.Platform.Core;

namespace CrispyLink.Puzzle;

/// <summary>The pop-up offered when no hint is left. It requests no advertisement and grants nothing.</summary>
public sealed class PopupRewardVideo : Component
{
    public void GetMoreHints()
    {
        GameManager.gameState = GameState.PLAYING;
        Log.Info("Instance.ShowRewardVideo");
        ScreenObject.SetActive(false);
    }

    public void Cancel()
    {
        ScreenObject.SetActive(false);
        GameManager.gameState = GameState.PLAYING;
    }
}
