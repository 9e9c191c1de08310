using CrispyLink.Platform.Core;

namespace CrispyLink.Store;

/// <summary>
/// Keeps one in-memory copy of the saved <see cref="User_Data"/> for the whole run, with getters
/// and setters that save on change. One per process: it survives screen changes, and a second
/// one made by a later screen removes itself. The record is read once; changes other components
/// make to userdata.dat afterwards are not picked up, and the setters write this copy over them.
/// </summary>
public sealed class SaveManager : Component
{
    public static SaveManager? Instance { get; private set; }

    public User_Data? CurrentUserData { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this) && !Instance.IsDestroyed && ReferenceEquals(Instance.Engine, Engine))
        {
            Destroy(ScreenObject);
            return;
        }
        Instance = this;
        KeepAcrossScreens(ScreenObject);
        LoadUserData();
        PlayerAccount.Changed += OnPlayerChanged;
    }

    protected override void OnDestroy()
    {
        PlayerAccount.Changed -= OnPlayerChanged;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // Its copy is of the player signed in now: after a sign-in, sign-out or switch it is read
    // again, so its setters never write one player's record over the next one's.
    private void OnPlayerChanged(PlayerChange change)
    {
        if (!IsDestroyed && ReferenceEquals(Instance, this)) LoadUserData();
    }

    public void LoadUserData()
    {
        User_Data? loaded;
        try
        {
            loaded = SaveSystem.LoadUserData();
        }
        catch (Exception e)
        {
            Log.Error("Os dados do usuário salvos não puderam ser lidos: " + e.Message);
            loaded = null;
        }
        if (loaded == null)
        {
            Log.Warning("Nenhum dado de usuário encontrado. Criando novos dados...");
            loaded = new User_Data();
        }
        CurrentUserData = loaded;
    }

    public void SaveUserData()
    {
        if (CurrentUserData != null) SaveSystem.SaveUserData(CurrentUserData);
    }

    public string? GetEmail() => CurrentUserData?.email;

    public string? GetPassword() => CurrentUserData?.password;

    public string? GetUserID() => CurrentUserData?.user_id;

    public string? GetNomeCompleto() => CurrentUserData?.nome_completo;

    public string? GetChavePix() => CurrentUserData?.chavepix;

    public void SetEmail(string email) => Set(email, d => d.email, (d, v) => d.email = v);

    public void SetPassword(string password) => Set(password, d => d.password, (d, v) => d.password = v);

    public void SetUserID(string userID) => Set(userID, d => d.user_id, (d, v) => d.user_id = v);

    public void SetNomeCompleto(string nomeCompleto) => Set(nomeCompleto, d => d.nome_completo, (d, v) => d.nome_completo = v);

    public void SetChavePix(string chavePix) => Set(chavePix, d => d.chavepix, (d, v) => d.chavepix = v);

    /// <summary>Stores and saves a value that differs (ordinally) from the member; an equal one writes nothing.</summary>
    private void Set(string value, Func<User_Data, string?> get, Action<User_Data, string> set)
    {
        if (CurrentUserData == null) return;
        string? current = get(CurrentUserData);
        if (current != null && string.Equals(current, value, StringComparison.Ordinal)) return;
        set(CurrentUserData, value);
        SaveUserData();
    }
}
