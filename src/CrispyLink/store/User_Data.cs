namespace CrispyLink.Store;

/// <summary>
/// The signed-in user's record, kept in userdata.dat. The members are written in this order and
/// under these names; do not reorder or rename them, every reader of the file depends on it.
/// In memory <see cref="password"/> is the password itself; in the file it is always encrypted.
/// </summary>
[Serializable]
public class User_Data
{
    /// <summary>The login e-mail address.</summary>
    public string email = "";

    /// <summary>The login password, kept for the automatic login at the next start.</summary>
    public string password = "";

    /// <summary>The server's user id as decimal digits, as login.php returns it.</summary>
    public string user_id = "";

    /// <summary>The user's full name.</summary>
    public string nome_completo = "";

    /// <summary>The payout key: a PIX key or a PayPal address.</summary>
    public string chavepix = "";

    /// <summary>Not used by any component; 0 in every record written.</summary>
    public int score_user;

    /// <summary>The number of payout levels completed.</summary>
    public int levelComplete;

    // Never print the password (or anything else personal) into a log.
    public override string ToString() => $"User_Data(user_id={user_id}, levelComplete={levelComplete})";
}
