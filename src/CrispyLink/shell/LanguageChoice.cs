using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>What both language pickers do with a dropdown: show the stored entry, store a new choice, restart.</summary>
internal static class LanguageChoice
{
    /// <summary>Selects the stored entry (0 when none is stored) without raising a change.</summary>
    public static void ShowStored(Dropdown dropdown, Component picker) =>
        dropdown.SetValueWithoutNotify(picker.Services.Prefs.GetInt("_language_index", 0));

    /// <summary>Stores entry <paramref name="index"/> and its language file; false when the picker has no file for it.</summary>
    public static bool Store(Component picker, string[] languages, int index)
    {
        if (index < 0 || index >= languages.Length)
        {
            picker.Log.Error($"The language picker has no language file for entry {index}.");
            return false;
        }
        var prefs = picker.Services.Prefs;
        prefs.SetInt("_language_index", index);
        prefs.SetString("_language", languages[index]);
        prefs.Save();
        picker.Log.Info("language changed to " + languages[index]);
        return true;
    }

    /// <summary>Reloads the first screen, whose translation module loads the language stored last.</summary>
    public static void Restart(Component picker) => picker.Engine.Screens.Load(0);
}
