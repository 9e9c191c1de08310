namespace CrispyLink.Store;

/// <summary>
/// The older user record: the answer of the legacy login panel, and what userData.dat holds on
/// devices that still have that file (this app never writes it). Member order and names are
/// those of the file.
/// </summary>
[Serializable]
public class UserData
{
    public int userId;
    public string uniqueID = "";
    public string nameComplete = "";
    public string loginEmail = "";
    public string keypix = "";

    public override string ToString() => $"UserData(userId={userId})";
}
