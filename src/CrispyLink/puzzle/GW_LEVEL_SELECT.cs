/*
 * Builds the grid afresh each time the window is enabled, from the pack, theme index and progress
 * held in GameManager, and empties it again on disable. Buttons are appended in level order, and
 * the marking of passed levels depends on that order. Leaving for pack selection sets the game
 * state before opening the other window.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>The level selection window: a scrolling grid of the pack's level buttons, passed ones coloured.</summary>
public sealed class GW_LEVEL_SELECT : Component
{
    public static GW_LEVEL_SELECT? instance;
    public Label? tTitle;
    public GridView? gridView;
    public List<SelectLevelButton> listLevelButton = new();
    public Color normalColor = Color.Gray;
    public Color passedColor = Color.Green;
    public List<int> listLevelPassed = new();

    protected override void Awake()
    {
        instance = this;
        listLevelButton = new List<SelectLevelButton>();
    }

    protected override void OnEnable()
    {
        int count = GameManager.currentPackModule?.LevelsCount ?? 0;
        for (int level = 1; level <= count && gridView != null; level++)
        {
            var button = gridView.AddContent().GetComponent<SelectLevelButton>();
            if (button == null) continue;
            button.level = level;
            if (button.aniShow != null)
            {
                // The delay grows with the level number, so the buttons appear one after another:
                // 0.01 for level 1, 0.3 for level 30.
                button.aniShow.Delay = level * 0.01f;
                button.aniShow.Restart();
            }
            listLevelButton.Add(button);
            button.passed = false;
        }
        if (tTitle != null) tTitle.Text = GameManager.currentPackName is { Length: > 0 } pack ? LevelPackItem.PackTitle(this, pack) : "";
        var themes = GameDefine.instance?.gameColorDefine.ListGameColors;
        int mode = GameManager.currentGameColorModeID;
        // With no themes or an index out of range, both colours keep the values they already had.
        if (themes != null && mode >= 0 && mode < themes.Count)
        {
            normalColor = themes[mode].levelButtonNormal;
            passedColor = themes[mode].levelButtonPassed;
        }
        foreach (var button in listLevelButton) button.aniShow?.Restart();
        listLevelPassed = GameManager.GetListLevelPassed();
        foreach (var button in listLevelButton) button.passed = false;
        // Levels count from 1 and the list from 0, so level 5 marks the button at index 4.
        foreach (int level in listLevelPassed)
            // A stored number outside the pack (an edited store) marks nothing.
            if (level >= 1 && level <= listLevelButton.Count) listLevelButton[level - 1].passed = true;
    }

    protected override void OnDisable()
    {
        // Grid and list are emptied together; otherwise the next enable would append after old
        // buttons and level - 1 would find the wrong ones.
        gridView?.ClearAllContent();
        listLevelButton.Clear();
    }

    protected override void OnDestroy()
    {
        // A newer window may have taken over the static reference, which must then stay.
        if (instance == this) instance = null;
    }

    public void HideAllLevelTween()
    {
        foreach (var button in listLevelButton) button.aniHide?.Restart();
    }

    public void GotoSelectLevelPack()
    {
        GameManager.gameState = GameState.SELECT_PACK;
        WindowManager.OpenWindow(WindowName.GW_LEVEL_PACK);
    }
}
