using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Support;

/// <summary>
/// The tab row over the support box's pop-up manager: tab i shows panel i; the selected tab is
/// drawn in <see cref="selectedColor"/>. Shows the first tab when it starts (after the pop-up
/// manager, which hides every panel when it starts).
/// </summary>
public sealed class SupportTabs : Component
{
    public PopUpManager popups = null!;
    public List<Button> tabs = new();
    public List<Label> captions = new();
    public Color selectedColor = Color.White;
    public Color selectedText = Color.Black;
    public Color idleColor = Color.Gray;
    public Color idleText = Color.White;

    public int Selected { get; private set; } = -1;

    protected override void Start() => Select(0);

    public void Select(int index)
    {
        Selected = index;
        popups.OpenPanelById(index);
        for (int i = 0; i < tabs.Count; i++)
        {
            bool on = i == index;
            if (tabs[i].TargetGraphic is { } g) g.Color = on ? selectedColor : idleColor;
            if (i < captions.Count) captions[i].Color = on ? selectedText : idleText;
        }
    }
}
