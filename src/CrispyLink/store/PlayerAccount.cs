namespace CrispyLink.Store;

/// <summary>Who the hub is playing for: a guest, a saved login being signed in again, or a signed-in player.</summary>
public enum PlayerState
{
    /// <summary>Nobody: no saved login, signed out, the account deleted, or a sign-in the server refused.</summary>
    Guest,

    /// <summary>A saved login whose sign-in is on its way; requests that need the session wait for its answer.</summary>
    SigningIn,

    /// <summary>A player whose login the server accepted (or whose saved login stands while the server cannot be asked).</summary>
    SignedIn,
}

/// <summary>One player's identity as the server knows it. Never holds the password.</summary>
public sealed record PlayerIdentity(string Email, string UserId, string Name, string PayoutKey)
{
    public static readonly PlayerIdentity Nobody = new("", "", "", "");

    /// <summary>The user id as the integer some requests send; 0 when there is none.</summary>
    public int NumericId => int.TryParse(UserId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : 0;

    public override string ToString() => "PlayerIdentity(user_id=" + UserId + ")";
}

/// <summary>What changed in a notice of <see cref="PlayerAccount.Changed"/>.</summary>
public readonly record struct PlayerChange(PlayerIdentity Before, PlayerIdentity After, PlayerState State)
{
    /// <summary>Another player (or nobody) than before: everything shown of the previous one must go.</summary>
    public bool OtherPlayer => !string.Equals(Before.UserId, After.UserId, StringComparison.Ordinal)
        || !string.Equals(Before.Email, After.Email, StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// The one place of the app that knows the signed-in player: e-mail, user id, full name, payout
/// key (the session token travels with the requests, <see cref="ServerSession"/>) and whether the
/// sign-in stands. Every component that shows or sends the player's identity reads it here and
/// follows <see cref="Changed"/>, the one notice of a sign-in, a registration that signs in, the
/// automatic sign-in at start, a sign-out, a deletion and an account switch, so nothing of one
/// player is shown or sent for the next.
/// <para>
/// Its memory between runs is the user record (userdata.dat): when the save system is set up for a
/// host it takes up the saved login, and every record the save system writes or deletes is
/// followed here. A record without a user id (the balance's placeholder) is nobody's. The notice
/// is raised on the main thread, at once, by the operation that changed the player; handlers run
/// in subscription order and a failing handler does not stop the others.
/// </para>
/// </summary>
public static class PlayerAccount
{
    private static PlayerIdentity s_player = PlayerIdentity.Nobody;
    private static PlayerState s_state;
    private static Action<string>? s_logError;

    /// <summary>The player the hub plays for; <see cref="PlayerIdentity.Nobody"/> for a guest.</summary>
    public static PlayerIdentity Player => s_state == PlayerState.Guest ? PlayerIdentity.Nobody : s_player;

    public static PlayerState State => s_state;

    /// <summary>True when the hub plays for an account (signed in, or its saved login on the way).</summary>
    public static bool HasPlayer => s_state != PlayerState.Guest;

    public static bool IsSignedIn => s_state == PlayerState.SignedIn;

    /// <summary>True while a saved login is being signed in again: requests that need the session wait.</summary>
    public static bool IsSigningIn => s_state == PlayerState.SigningIn;

    /// <summary>The notice every holder of the player's identity follows.</summary>
    public static event Action<PlayerChange>? Changed;

    /// <summary>
    /// Takes up the saved login of a host's data folder (no notice: nothing of an earlier host's
    /// player is followed by this one's components). Called by <see cref="SaveSystem.Configure"/>.
    /// </summary>
    internal static void Restore(User_Data? saved, Action<string> logError)
    {
        s_logError = logError;
        s_player = IdentityOf(saved) ?? PlayerIdentity.Nobody;
        s_state = s_player.UserId.Length > 0 ? PlayerState.SignedIn : PlayerState.Guest;
    }

    /// <summary>The automatic sign-in of a saved login starts: until it answers, requests needing the session wait.</summary>
    public static void BeginSignIn()
    {
        if (s_state == PlayerState.Guest) return;
        Set(s_player, PlayerState.SigningIn);
    }

    /// <summary>
    /// The automatic sign-in could not reach the server: the saved login stands (its session, if
    /// still valid, still works), so what waited goes ahead.
    /// </summary>
    public static void SignInUnanswered()
    {
        if (s_state == PlayerState.SigningIn) Set(s_player, PlayerState.SignedIn);
    }

    /// <summary>A sign-in the server accepted: <paramref name="player"/> is who the hub plays for from now on.</summary>
    public static void SignIn(PlayerIdentity player) => Set(player, PlayerState.SignedIn);

    /// <summary>Signed out, the account deleted, or a sign-in refused: the hub is a guest's.</summary>
    public static void SignOut() => Set(PlayerIdentity.Nobody, PlayerState.Guest);

    /// <summary>Followed by the save system: a record written names the player (nobody without a user id).</summary>
    internal static void FollowSaved(User_Data record)
    {
        var identity = IdentityOf(record);
        if (identity is null)
        {
            if (s_state != PlayerState.Guest) SignOut();
            return;
        }
        if (identity == s_player && s_state != PlayerState.Guest) return;
        Set(identity, s_state == PlayerState.SigningIn && SameAccount(identity, s_player) ? PlayerState.SigningIn : PlayerState.SignedIn);
    }

    private static bool SameAccount(PlayerIdentity a, PlayerIdentity b) =>
        string.Equals(a.UserId, b.UserId, StringComparison.Ordinal) && string.Equals(a.Email, b.Email, StringComparison.OrdinalIgnoreCase);

    private static PlayerIdentity? IdentityOf(User_Data? record) =>
        record is { email.Length: > 0, user_id.Length: > 0 }
            ? new PlayerIdentity(record.email.Trim(), record.user_id.Trim(), record.nome_completo ?? "", record.chavepix ?? "")
            : null;

    private static void Set(PlayerIdentity player, PlayerState state)
    {
        if (player == s_player && state == s_state) return;
        var before = Player;
        s_player = player;
        s_state = state;
        var change = new PlayerChange(before, Player, state);
        var handlers = Changed;
        if (handlers is null) return;
        foreach (Action<PlayerChange> handler in handlers.GetInvocationList())
        {
            try { handler(change); }
            catch (Exception e) { s_logError?.Invoke("Falha ao seguir a troca de jogador: " + e); }
        }
    }
}
