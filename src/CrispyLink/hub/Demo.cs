/*
 * Chains three stages, each started by the one before: GetGames fills allGames, GetGamesIcones
 * gives each entry its Icon, and DrawUI builds the cards from both. A failed list request or
 * unreadable list ends the chain early, leaving the template child in place. The array index ties
 * a card to its game, so null entries are skipped rather than removed.
 */
using System.Collections;
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Ui;
using CrispyLink.Puzzle;
using CrispyLink.Shell;

namespace CrispyLink.Hub;

/// <summary>
/// Demo cards of the operator's games: the list read once, the icons fetched one after another,
/// then every card drawn at once (name, description, icon). A tap only logs the card's name.
/// </summary>
public sealed class Demo : Component
{
    public Game[] allGames = [];
    public Sprite? defaultIcon;
    /// <summary>The demo list (…/apps.json).</summary>
    public string url = "";
    /// <summary>The card template: makes a copy under the given parent — child 0 an image, children 1 and 2 labels, a button on the root.</summary>
    public Func<ScreenObject, ScreenObject>? cardPrefab;

    protected override void Start() => StartCoroutine(GetGames());

    public IEnumerator GetGames()
    {
        string body;
        using (var request = Services.Http().Get(url))
        {
            yield return request;
            if (request.IsConnectionError || !request.IsDone || !request.Succeeded) yield break;
            body = request.Text;
        }
        // A null result becomes an empty array, so the later stages still run and DrawUI still
        // removes the template.
        try { allGames = JsonHelper.GetArray<Game>(body) ?? []; }
        catch (JsonMapperException e)
        {
            Log.Error("Lista de demonstração inválida: " + e.Message);
            yield break;
        }
        yield return GetGamesIcones();
    }

    public IEnumerator GetGamesIcones()
    {
        for (int i = 0; i < allGames.Length; i++)
        {
            var game = allGames[i];
            if (game == null) continue;
            // The request is disposed at the end of each iteration, before the next icon is asked
            // for.
            using var request = Services.Http().GetTexture(game.IconUrl);
            yield return request;
            // A failed icon falls back to defaultIcon and the loop goes on, so one bad address
            // does not hold back the other cards.
            if (!request.Succeeded || request.Texture == null) game.Icon = defaultIcon;
            else
            {
                var t = request.Texture;
                game.Icon = new Sprite(t, new RectF(0, 0, t.Width, t.Height), pivot: Vector2.Zero, pixelsPerUnit: 10f);
            }
        }
        DrawUI();
    }

    public void DrawUI()
    {
        // Taken before any card is added, while child 0 is still the template; it is destroyed
        // last, even when no card was made.
        var template = ScreenObject.Children.Count > 0 ? ScreenObject.Children[0] : null;
        if (cardPrefab != null)
        {
            for (int i = 0; i < allGames.Length; i++)
            {
                var game = allGames[i];
                if (game == null) continue;
                var card = cardPrefab(ScreenObject);
                var parts = card.Children;
                if (parts.Count > 0 && parts[0].GetComponent<Image>() is { } icon) icon.Sprite = game.Icon;
                if (parts.Count > 1 && parts[1].GetComponent<Label>() is { } name) name.Text = game.Name;
                if (parts.Count > 2 && parts[2].GetComponent<Label>() is { } description) description.Text = Lang.Translate(this, game.Description);
                // The lambda needs its own copy: a for loop shares one i, so with 3 games every
                // tap would pass 3 and ItemClicked would ignore it.
                int index = i;
                card.GetComponent<Button>()?.OnClick.AddListener(() => ItemClicked(index));
            }
        }
        if (template != null) Destroy(template);
    }

    public void ItemClicked(int itemIndex)
    {
        if (itemIndex >= 0 && itemIndex < allGames.Length) Log.Info("name " + allGames[itemIndex].Name);
    }
}
