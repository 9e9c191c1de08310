using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.World;

namespace CrispyLink.Puzzle;

/// <summary>
/// Holds the colour themes, answers colour look-ups by role and moves to the next theme on
/// request, telling every coloured element to re-colour itself. The theme index is not stored:
/// each start of the screen begins with the authored theme.
/// </summary>
public sealed class GameColorManager : Component
{
    public List<GameElementColorModeDefine> listColorModeDefine = new();
    public GameElementColorModeDefine? currentColorModeDefine;
    public int colorModeID;
    public static GameColorManager? instance;

    /// <summary>Raised after the theme changed.</summary>
    public event Action? onColorChange;

    /// <summary>The main camera, whose background follows the theme's <see cref="GameElementColorType.BACKGROUND"/>.</summary>
    public OrthographicCamera? mainCamera;

    protected override void Awake()
    {
        instance = this;
        if (listColorModeDefine.Count > 0)
        {
            colorModeID = Math.Clamp(colorModeID, 0, listColorModeDefine.Count - 1);
            currentColorModeDefine = listColorModeDefine[colorModeID];
        }
        if (mainCamera != null) mainCamera.BackgroundColor = GetColor(GameElementColorType.BACKGROUND);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The colour of the first module of the theme in force with that role; white when it has none.</summary>
    public static Color GetColor(GameElementColorType type)
    {
        var theme = instance?.currentColorModeDefine;
        if (theme != null)
        {
            var modules = theme.listColorModule;
            for (int i = 0; i < modules.Count; i++)
                if (modules[i].type == type) return modules[i].color;
        }
        return Color.White;
    }

    /// <summary>Moves to the next theme (after the last, the first) and re-colours everything.</summary>
    public void ChangeColor()
    {
        if (listColorModeDefine.Count == 0) return;
        colorModeID++;
        if (colorModeID >= listColorModeDefine.Count) colorModeID = 0;
        currentColorModeDefine = listColorModeDefine[colorModeID];
        onColorChange?.Invoke();
        if (mainCamera != null) mainCamera.BackgroundColor = GetColor(GameElementColorType.BACKGROUND);
    }
}
