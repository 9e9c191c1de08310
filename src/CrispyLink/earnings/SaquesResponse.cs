namespace CrispyLink.Earnings;

/// <summary>The JSON answer of status_report.php: <c>{"saques":[…]}</c>.</summary>
[Serializable]
public class SaquesResponse
{
    public Saque[] saques = [];
}
