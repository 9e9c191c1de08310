using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Puzzle;

/// <summary>One pack of the pack window: its name, its completion in percent and a bar.</summary>
public sealed class LevelPackItem : Component
{
    public Label? tPackName;
    public Label? tPercentCompleted;
    public Image? iProgress;
    private LevelPackModule? _levelPack;
    public int id;

    /// <summary>Optional: coloured with the pack's own colour role.</summary>
    public ColorUI? packColor;

    public LevelPackModule? levelPack
    {
        get => _levelPack;
        set
        {
            _levelPack = value;
            if (value == null) return;
            if (tPackName != null) tPackName.Text = PackTitle(this, value.packType.ToString());
            var record = GameManager.dataSaveDict != null && GameManager.dataSaveDict.TryGetValue(GameManager.currentGameName, out var r) ? r : null;
            int passed = record?.ListOf(value.packType)?.Count ?? 0;
            float fill = value.LevelsCount > 0 ? (float)passed / value.LevelsCount : 0f;
            if (iProgress != null) iProgress.FillAmount = fill;
            if (tPercentCompleted != null) tPercentCompleted.Text = Percent(fill);
            if (packColor != null && value.packType is >= PackType.Beginner and <= PackType.Master)
            {
                packColor.type = GameElementColorType.BEGINNER_COLOR + (int)value.packType;
                packColor.OnChangeColor();
            }
        }
    }

    /// <summary>A pack's name as the player reads it, in the loaded language (the name itself where none is loaded).</summary>
    public static string PackTitle(Component from, string pack) => Lang.Text(from, "pack_" + pack, pack);

    /// <summary>fill × 100 to the nearest integer, halves to the even neighbour, then "%": 1/8 → 12%, 3/8 → 38%.</summary>
    public static string Percent(float fill) =>
        ((int)MathF.Round(fill * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Opens the level selection of this pack.</summary>
    public void GotoSelectLevel()
    {
        if (_levelPack == null) return;
        GameManager.currentPackType = _levelPack.packType;
        // The pack's own name, not the label's translation of it: level files are found by it.
        GameManager.currentPackName = _levelPack.packType.ToString();
        GameManager.currentPackModule = _levelPack;
        GameManager.gameState = GameState.SELECT_LEVEL;
        WindowManager.OpenWindow(WindowName.GW_LEVEL_SELECT);
    }
}
