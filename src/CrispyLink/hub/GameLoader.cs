using System.Collections;
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Hub;

/// <summary>
/// The older list of game covers: read once when the component starts, one cover per game with
/// its title, the icons downloading side by side and filling in as they arrive.
/// </summary>
public sealed class GameLoader : Component
{
    /// <summary>The cover list (…/GameLoader/apps.json).</summary>
    public string jsonUrl = "";
    /// <summary>The cover template: makes a copy under the given parent, with a label and a child "iconImage" with an image.</summary>
    public Func<ScreenObject, ScreenObject>? gameCoverPrefab;
    public ScreenObject? coverParent;

    protected override void Start() => StartCoroutine(LoadGameData());

    public IEnumerator LoadGameData()
    {
        string body;
        using (var request = Services.Http().Get(jsonUrl))
        {
            yield return request;
            if (!request.Succeeded)
            {
                Log.Error("Error downloading JSON: " + request.Error);
                yield break;
            }
            body = request.Text;
        }
        GameDataWrapper? data;
        try { data = JsonMapper.FromJson<GameDataWrapper>(body); }
        catch (JsonMapperException) { data = null; }
        if (data?.games == null)
        {
            Log.Error("Failed to parse JSON data!");
            yield break;
        }
        GameDataStorage.games = data.games;
        LoadGameCovers(data.games);
    }

    public void LoadGameCovers(List<GameInfo> games)
    {
        if (coverParent != null && gameCoverPrefab != null)
        {
            foreach (var game in games)
            {
                if (game == null) continue;
                var cover = gameCoverPrefab(coverParent);
                var title = cover.GetComponentInChildren<Label>(includeInactive: true);
                if (title != null) title.Text = game.titulo;
                var icon = cover.Find("iconImage")?.GetComponent<Image>();
                if (icon != null) StartCoroutine(LoadIconImage(game.icone, icon));
            }
        }
        // A launcher on a sheet that is hidden for now (the all-games panel) is there all the same.
        if (FindObjectOfType<LauncherScript>() == null && !HasHiddenLauncher()) Log.Error("LauncherScript not found in the scene.");
    }

    private bool HasHiddenLauncher() =>
        ScreenObject.Screen?.Roots.Any(r => r.GetComponentInChildren<LauncherScript>(includeInactive: true) != null) == true;

    public IEnumerator LoadIconImage(string url, Image iconImage)
    {
        using var request = Services.Http().GetTexture(url);
        yield return request;
        if (!request.Succeeded || request.Texture == null)
        {
            Log.Error("Failed to load game icon: " + request.Error);
            yield break;
        }
        var t = request.Texture;
        iconImage.Sprite = new Sprite(t, new RectF(0, 0, t.Width, t.Height), pivot: new Vector2(0.5f, 0.5f));
    }
}
