/*
 * Turns a given object into the language dropdown, with a panel, a caption, an arrow and a
 * Dropdown filled from Entries, while LangDropDown gets Languages, so the two arrays work as one
 * table joined by index.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Screens;

/// <summary>The language dropdown: its entries, in order, are the language files of <see cref="Languages"/>.</summary>
public static class LanguagePicker
{
    /// <summary>
    /// Position i must hold the file of the language shown at position i of Entries: "en" and
    /// "English" are both at 1.
    /// </summary>
    public static readonly string[] Languages = { "pt-BR", "en" };
    public static readonly string[] Entries = { "Português (Brasil)", "English" };

    public static void Build(ScreenObject obj)
    {
        UiBuild.Panel(obj, Palette.Card, 20f);
        var captionObject = UiBuild.Fill(obj, "Caption");
        ((RectTransform)captionObject.Transform).Stretch(left: 32, right: 96);
        var caption = UiBuild.Text(captionObject, "", TypeScale.Body, Palette.Paper, TextAnchor.MiddleLeft);
        UiBuild.Text(UiBuild.At(obj, "Arrow", new System.Numerics.Vector2(1f, 0.5f), new System.Numerics.Vector2(96, 96), new System.Numerics.Vector2(-56, 0)),
            "▼", 40f, Palette.Gold);
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.Options.AddRange(Entries);
        // Comes after the caption and the options are set.
        dropdown.RefreshShownValue();
        obj.AddComponent<LangDropDown>().myLangs = Languages;
    }
}
