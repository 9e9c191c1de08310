using CrispyLink.Platform.Core;

namespace CrispyLink.Accounts;

/// <summary>An indexed list of pop-ups, one shown at a time; every one is hidden when the component starts.</summary>
public sealed class PopUpManager : Component
{
    public List<ScreenObject> panels = new();

    protected override void Start()
    {
        foreach (var panel in panels) panel.SetActive(false);
    }

    public void OpenPanelById(int panelId) => OpenPanelById(panels, panelId, Log);

    public void ClosePanelById(int panelId)
    {
        if (panelId >= 0 && panelId < panels.Count) panels[panelId].SetActive(false);
        else Log.Error("ID do painel inválido: " + panelId);
    }

    /// <summary>Hides every panel of <paramref name="list"/>, then shows panel <paramref name="panelId"/> when there is one.</summary>
    public static void OpenPanelById(List<ScreenObject> list, int panelId, Platform.Services.Logging.Log log)
    {
        foreach (var panel in list) panel.SetActive(false);
        if (panelId >= 0 && panelId < list.Count) list[panelId].SetActive(true);
        else log.Error("ID do painel inválido: " + panelId);
    }
}
