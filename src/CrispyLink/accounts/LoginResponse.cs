namespace CrispyLink.Accounts;

/// <summary>
/// The JSON answer of login.php; member names are the wire names. <see cref="session_token"/> is
/// the session the server opens with a sign-in; it is a credential and is never logged or shown.
/// </summary>
[Serializable]
public sealed class LoginResponse
{
    public string status = "";
    public string user_id = "";
    public string email = "";
    public string nome_completo = "";
    public string chavepix = "";
    public string messages = "";
    public string session_token = "";

    // Never print the token (or anything personal) into a log.
    public override string ToString() => $"LoginResponse(status={status}, user_id={user_id})";
}
