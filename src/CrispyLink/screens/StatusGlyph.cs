using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Screens;

/// <summary>
/// Draws the leading symbol of a status text as one of our own icons: the connection watchdog
/// writes its statuses with an emoji in front ("📡 Conectado via Wi-Fi"), which the symbol font
/// only draws as a flat blot at caption size. When the text changes, a known leading symbol picks
/// the icon beside the text and leaves the text without it; any other text shows without an icon.
/// </summary>
public sealed class StatusGlyph : Component
{
    public Label? label;
    public HubIcon? icon;

    private string? _seen;

    protected override void LateUpdate()
    {
        if (label == null || icon == null || ReferenceEquals(label.Text, _seen)) return;
        var (kind, words) = Split(label.Text);
        if (kind is { } k)
        {
            icon.Kind = k;
            icon.Color = k == HubIconKind.Close ? Palette.Rose : label.Color;
            label.Text = words;
        }
        icon.ScreenObject.SetActive(kind != null);
        _seen = label.Text;
    }

    /// <summary>The icon of a text's leading symbol, and the text after it; no icon for any other text.</summary>
    public static (HubIconKind? Kind, string Words) Split(string text)
    {
        foreach (var (symbol, kind) in Symbols)
            if (text.StartsWith(symbol, StringComparison.Ordinal))
                return (kind, text[symbol.Length..].TrimStart(' ', '\uFE0F'));
        return (null, text);
    }

    private static readonly (string Symbol, HubIconKind Kind)[] Symbols =
    {
        ("📡", HubIconKind.Antenna), ("📶", HubIconKind.SignalBars), ("❌", HubIconKind.Close),
    };
}
