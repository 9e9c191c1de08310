using System.Collections;
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Services.UrlOpener;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Hub;

/// <summary>
/// The operator's current game list: polled every 5 seconds; whenever the answer changed, the
/// column of icon buttons is rebuilt, one button per game in list order, each opening its link
/// with the system's URL opener. An unchanged answer costs one request and one comparison.
/// </summary>
public sealed class GameListLoader : Component
{
    public const float PollSeconds = 5f;

    /// <summary>A longer answer is not a game list: it is logged and the buttons stay as they are.</summary>
    public const int MaxListChars = 1 << 20;

    /// <summary>The button template: makes a copy under the given parent (an object with an image and a button).</summary>
    public Func<ScreenObject, ScreenObject>? buttonPrefab;
    public ScreenObject? contentParent;
    /// <summary>The last wrapped list processed.</summary>
    public string lastJson = "";
    /// <summary>The game-list endpoint (…/gamelist/get_games.php).</summary>
    public string url = "";

    /// <summary>How many times the buttons were rebuilt (for the hub's status and tests).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Finished passes of the refresh loop.</summary>
    public int Passes { get; private set; }

    protected override void Start() => StartCoroutine(RefreshLoop());

    private IEnumerator RefreshLoop()
    {
        var wait = new WaitForSeconds(PollSeconds);
        while (true)
        {
            yield return LoadGameList();
            Passes++;
            yield return wait;
        }
    }

    /// <summary>One fetch-and-rebuild pass.</summary>
    public IEnumerator LoadGameList()
    {
        string wrapped;
        using (var request = Services.Http().Get(url))
        {
            yield return request;
            if (!request.Succeeded)
            {
                Log.Info("Erro ao buscar lista de jogos: " + request.Error);
                yield break;
            }
            if (request.Bytes.Length > MaxListChars)
            {
                Log.Error($"Erro ao buscar lista de jogos: a resposta tem {request.Bytes.Length} bytes, grande demais para uma lista.");
                yield break;
            }
            wrapped = "{\"games\":" + request.Text + "}";
        }
        if (wrapped == lastJson) yield break;
        lastJson = wrapped;

        if (contentParent != null)
            foreach (var child in contentParent.Children.ToArray()) Destroy(child);
        Rebuilds++;

        GameList? list;
        try
        {
            list = JsonMapper.FromJson<GameList>(wrapped);
        }
        catch (JsonMapperException e)
        {
            // The same body is not read again until the server's answer changes.
            Log.Error("Lista de jogos inválida: " + e.Message);
            yield break;
        }
        if (list == null) yield break;
        foreach (var game in list.games)
            if (game != null) yield return CreateButton(game);
    }

    /// <summary>Builds the button of one game once its icon has arrived; a game whose icon fails gets none.</summary>
    public IEnumerator CreateButton(GameEntry game)
    {
        Texture? texture;
        using (var request = Services.Http().GetTexture(game.icon))
        {
            yield return request;
            if (!request.Succeeded || request.Texture == null)
            {
                Log.Info("Erro ao carregar imagem: " + request.Error);
                yield break;
            }
            texture = request.Texture;
        }
        var sprite = new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), pivot: new Vector2(0.5f, 0.5f));
        if (contentParent == null || buttonPrefab == null) yield break;
        var copy = buttonPrefab(contentParent);
        if (copy.GetComponent<Image>() is { } image) image.Sprite = sprite;
        if (copy.GetComponent<Button>() is { } button)
        {
            string link = game.link;
            button.OnClick.AddListener(() => Services.UrlOpener().Open(link));
        }
    }
}
