using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>
/// The language picker on a rich-text dropdown: its entries are the files of <see cref="myLangs"/>, in order. Picking one
/// stores it and reloads the first screen, whose translation module then loads the new language.
/// </summary>
public class RichLangDropDown : Component
{
    public string[] myLangs = Array.Empty<string>();
    public Dropdown? drp;
    public int index;

    protected override void Awake()
    {
        drp = GetComponent<Dropdown>();
        if (drp == null) return;
        drp.SetValueWithoutNotify(Services.Prefs.GetInt("_language_index", 0));
        drp.OnValueChanged.AddListener(OnLanguageChosen);
    }

    protected override void OnDestroy()
    {
        drp?.OnValueChanged.RemoveListener(OnLanguageChosen);
    }

    private void OnLanguageChosen(int chosen)
    {
        if (chosen < 0 || chosen >= myLangs.Length)
        {
            Log.Error($"The language picker has no language file for entry {chosen}.");
            return;
        }
        index = chosen;
        var prefs = Services.Prefs;
        prefs.SetInt("_language_index", index);
        prefs.SetString("_language", myLangs[index]);
        prefs.Save();
        Log.Info("language changed to " + myLangs[index]);
        ApplyLanguageChanges();
    }

    public void ApplyLanguageChanges() => Engine.Screens.Load(0);
}
