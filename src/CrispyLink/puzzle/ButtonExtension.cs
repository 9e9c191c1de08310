using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>Click listeners that carry a value.</summary>
public static class ButtonExtension
{
    /// <summary>Adds a click listener that calls <paramref name="OnClick"/> with <paramref name="param"/> as it was at this call.</summary>
    public static void AddEventListener<T>(this Button button, T param, Action<T> OnClick)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(OnClick);
        button.OnClick.AddListener(() => OnClick(param));
    }
}
