using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>
/// The language picker on a plain dropdown: its entries are the files of <see cref="myLangs"/>, in order.
/// Picking one stores it and reloads the first screen, whose translation module then loads it.
/// </summary>
public class LangDropDown : Component
{
    public string[] myLangs = Array.Empty<string>();
    public Dropdown? drp;
    public int index;

    protected override void Awake()
    {
        drp = GetComponent<Dropdown>();
        if (drp == null) return;
        LanguageChoice.ShowStored(drp, this);
        drp.OnValueChanged.AddListener(OnLanguageChosen);
    }

    protected override void OnDestroy() => drp?.OnValueChanged.RemoveListener(OnLanguageChosen);

    private void OnLanguageChosen(int chosen)
    {
        if (!LanguageChoice.Store(this, myLangs, chosen)) return;
        index = chosen;
        ApplyLanguageChanges();
    }

    public void ApplyLanguageChanges() => LanguageChoice.Restart(this);
}
