/*
 * Keeps one level's number and passed state, and redraws the button's widgets from the property
 * setters. Colours come from the level window's instance, so enabling the button paints them
 * again. A click stores the level and switches windows.
 */
using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Tweens;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>A level's button in the grid: its number, coloured by whether it was passed.</summary>
public sealed class SelectLevelButton : Component
{
    private int _level;
    public Label? tLevel;
    public TweenAnimation? aniShow, aniHide;
    public Image? iSurface, iDark;
    private bool _passed;

    /// <summary>Optional: a mark shown on passed levels.</summary>
    public ScreenObject? passedMark;

    public int level
    {
        get => _level;
        set
        {
            _level = value;
            if (tLevel != null) tLevel.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public bool passed
    {
        get => _passed;
        set
        {
            _passed = value;
            var window = GW_LEVEL_SELECT.instance;
            // Painted first, because the dark part and the number's colour derive from it; without
            // a level window the surface keeps its colour.
            if (iSurface != null && window != null) iSurface.Color = value ? window.passedColor : window.normalColor;
            if (iDark != null && iSurface != null) iDark.Color = GameManager.GetDarkColor(iSurface.Color);
            if (tLevel != null && iSurface != null) tLevel.Color = PuzzleThemes.ReadableOn(iSurface.Color);
            passedMark?.SetActive(value);
        }
    }

    protected override void OnEnable()
    {
        // Assigning the stored value reruns the setter, painting colours it skipped while no
        // window existed.
        if (GW_LEVEL_SELECT.instance != null) passed = _passed;
    }

    /// <summary>Plays this level.</summary>
    public void OnClick()
    {
        AudioManager.instance?.PlaySound(AudioClipType.LevelStart);
        // Set before the switch, so the level is already chosen when the next window opens.
        GameManager.currentLevel = _level;
        GW_LEVEL_SELECT.instance?.HideAllLevelTween();
        WindowManager.OpenWindow(WindowName.GW_GAME_PLAY);
    }
}
