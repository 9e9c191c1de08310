/*
 * Replaces the children of coverParent with one cover per game, each made by the gameCoverPrefab
 * delegate and then titled by SetupGameCover.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Hub;

/// <summary>Lays out game covers with their titles in place of the container's children. No component calls it.</summary>
public sealed class GameSpawner : Component
{
    public Func<ScreenObject, ScreenObject>? gameCoverPrefab;
    public ScreenObject? coverParent;

    public void SpawnGameCovers(List<GameInfo> games)
    {
        if (coverParent == null) return;
        // Loops over a copy of the child list, so that destroying children cannot disturb the
        // enumeration.
        foreach (var child in coverParent.Children.ToArray()) Destroy(child);
        foreach (var game in games)
        {
            // A missing delegate also gives null here, so each game then logs the error and the
            // old covers are already gone.
            var cover = gameCoverPrefab?.Invoke(coverParent);
            if (cover == null)
            {
                Log.Error("Failed to instantiate game cover prefab!");
                continue;
            }
            SetupGameCover(cover, game);
        }
    }

    public void SetupGameCover(ScreenObject coverButton, GameInfo game)
    {
        // Inactive labels count too, so a template with a hidden title still gets its text.
        var title = coverButton.GetComponentInChildren<Label>(includeInactive: true);
        if (title == null)
        {
            Log.Error("Title text component not found in game cover prefab!");
            return;
        }
        title.Text = game.titulo;
    }
}
