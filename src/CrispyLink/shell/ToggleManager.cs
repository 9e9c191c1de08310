using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>A group of toggles in which at most one is on; the group may end with none on.</summary>
public sealed class ToggleManager : Component
{
    public Toggle[] toggles = Array.Empty<Toggle>();

    protected override void Start()
    {
        foreach (var toggle in toggles)
        {
            var changed = toggle;
            toggle.OnValueChanged.AddListener(isOn => { if (isOn) OnToggleChanged(changed); });
        }
    }

    public void OnToggleChanged(Toggle changedToggle)
    {
        if (!changedToggle.IsOn) return;
        foreach (var toggle in toggles)
            if (!ReferenceEquals(toggle, changedToggle) && toggle.IsOn) toggle.IsOn = false;
    }
}
