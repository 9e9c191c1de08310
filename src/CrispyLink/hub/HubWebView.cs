using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.WebView;
using CrispyLink.Store;

namespace CrispyLink.Hub;

/// <summary>
/// The hub's embedded web view: the platform's <see cref="WebView"/> on the same object, with the
/// operations the app adds to it. It reads the player's id from userdata.dat when it is created;
/// the login sets <see cref="userId"/> after a sign-in and clears it at sign-out.
/// </summary>
public sealed class HubWebView : Component
{
    public string userId = "";

    private WebView? _view;

    /// <summary>The platform view this component drives (added to its object when missing).</summary>
    public WebView View => _view ??= GetComponent<WebView>() ?? ScreenObject.AddComponent<WebView>();

    protected override void Awake()
    {
        _ = View;
        PlayerAccount.Changed += OnPlayerChanged;
        LoadUserIdFromSave();
    }

    protected override void OnDestroy() => PlayerAccount.Changed -= OnPlayerChanged;

    // The withdrawal status page is one player's: another player (or nobody) gets their own id,
    // and a page of the previous player's is closed.
    private void OnPlayerChanged(PlayerChange change)
    {
        if (IsDestroyed || !change.OtherPlayer) return;
        bool hadPlayer = userId.Length > 0;
        userId = change.After.UserId;
        if (hadPlayer && _view != null) CloseWebView();
    }

    /// <summary>Fills <see cref="userId"/> from userdata.dat; runs when the view is created.</summary>
    public void LoadUserIdFromSave()
    {
        try
        {
            string path = SaveSystem.UserDataPath;
            if (!File.Exists(path) || !PlayerAccount.HasPlayer)
            {
                // A guest's hub: nobody's status page to open, which is no fault.
                Log.Info("Nenhum jogador conectado: a página de status de saques fica sem usuário.");
                return;
            }
            var data = SaveSystem.LoadUserData();
            if (data == null || string.IsNullOrEmpty(data.user_id))
            {
                Log.Warning("⚠️ user_id vazio no arquivo de save.");
                return;
            }
            userId = data.user_id;
            Log.Info("🔎 ID carregado: " + userId);
        }
        catch (Exception e)
        {
            Log.Error("❌ Erro ao carregar user_id: " + e.Message);
        }
    }

    /// <summary>Blanks the page, then hides the view with a fade.</summary>
    public void CloseWebView()
    {
        View.Load("about:blank");
        View.Hide(fade: true);
    }

    public void OpenWebView() => View.Show(fade: true);

    public void LoadNewUrl(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        View.Show(fade: true);
        View.Load(url);
    }

    /// <summary>Loads <paramref name="url"/> with the signed-in player's id as the user_id query.</summary>
    public void LoadNewUrlReport(string url)
    {
        if (string.IsNullOrEmpty(userId))
        {
            Log.Warning("⚠️ Tentativa de carregar URL sem login.");
            return;
        }
        if (string.IsNullOrEmpty(url)) return;
        string final = url + "?user_id=" + Uri.EscapeDataString(userId);
        View.Show(fade: true);
        View.Load(final);
        Log.Info("URL final carregada no WebView: " + final);
    }

    /// <summary>Reloads <see cref="userId"/> from userdata.dat.</summary>
    public void LoadUserData()
    {
        string path;
        try { path = SaveSystem.UserDataPath; }
        catch (InvalidOperationException e)
        {
            Log.Error("Erro ao carregar dados do usuário: " + e.Message);
            return;
        }
        Log.Info("Carregando dados do usuário de: " + path);
        if (!File.Exists(path))
        {
            Log.Info("Nenhum arquivo de dados do usuário encontrado.");
            return;
        }
        LoadUserDataFromFile(path);
    }

    /// <summary>Reads the user record at <paramref name="path"/> and takes its id.</summary>
    public void LoadUserDataFromFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var data = UserRecordFiles.DecodeUser_Data(stream, out _)
                ?? throw new InvalidDataException("o arquivo não contém um registro de usuário.");
            userId = data.user_id ?? "";
            Log.Info("Usuário carregado: " + userId);
        }
        catch (Exception e)
        {
            Log.Error("Erro ao carregar dados do usuário: " + e.Message);
        }
    }
}
