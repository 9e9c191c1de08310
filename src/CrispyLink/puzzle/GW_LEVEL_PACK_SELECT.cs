using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>The pack selection window: one item per pack of the current game, with its completion.</summary>
public sealed class GW_LEVEL_PACK_SELECT : Component
{
    public List<LevelPackItem> listLevelPackItem = new();
    public Label? tGameName;

    protected override void OnEnable()
    {
        if (tGameName != null) tGameName.Text = GameManager.currentGameType?.gameNameShow ?? GameManager.currentGameName;
        var packs = GameManager.GetGameConfigByName(GameManager.currentGameName)?.levelPacks ?? [];
        for (int i = 0; i < listLevelPackItem.Count; i++)
        {
            var item = listLevelPackItem[i];
            item.id = i;
            // An item beyond the game's packs has nothing to show.
            item.ScreenObject.SetActive(i < packs.Length);
            if (i < packs.Length) item.levelPack = packs[i];
        }
    }

    public void BackToGameSelect()
    {
        GameManager.gameState = GameState.SELECT_GAME;
        WindowManager.OpenWindow(WindowName.GW_GAME_SELECT);
    }
}
