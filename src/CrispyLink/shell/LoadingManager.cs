using System.Collections;
using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>
/// Switches screens behind a loading panel with a progress bar and an elapsed-time text; the
/// panel stays at least <see cref="minimumLoadingTime"/> seconds, however fast the load.
/// </summary>
public class LoadingManager : Component
{
    public ScreenObject? loadingPanel;
    public Image? progressBar;
    public Label? timerText;
    public float minimumLoadingTime = 3f;
    public float loadingTime;

    protected override void Start() => loadingPanel?.SetActive(false);

    /// <summary>For a button: loads the screen named <paramref name="sceneName"/> behind the panel.</summary>
    public void LoadSceneAsync(string sceneName) => StartCoroutine(LoadSceneCoroutine(sceneName));

    public IEnumerator LoadSceneCoroutine(string sceneName)
    {
        loadingPanel?.SetActive(true);
        loadingTime = 0f;
        var operation = Engine.Screens.LoadAsync(sceneName);
        operation.AllowActivation = false;
        while (true)
        {
            if (operation.IsDone)
            {
                loadingPanel?.SetActive(false);
                yield break;
            }
            loadingTime += Time.DeltaTime;
            if (timerText != null)
                timerText.Text = string.Format(Services.Device.Culture, "Tempo de carregamento: {0:F2} s", loadingTime);
            // A held-back load reports at most 0.9, so the bar is full when the screen is ready.
            if (progressBar != null) progressBar.FillAmount = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
            if (operation.Progress >= 0.9f && loadingTime >= minimumLoadingTime) operation.AllowActivation = true;
            yield return null;
        }
    }
}
