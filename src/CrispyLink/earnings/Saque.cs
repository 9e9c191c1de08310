namespace CrispyLink.Earnings;

/// <summary>One withdrawal as status_report.php lists it; every field is text, shown as sent.</summary>
[Serializable]
public class Saque
{
    public string user_id = "";

    /// <summary>Amount in reais as the server writes it, with a decimal point ("10.50").</summary>
    public string amount = "";

    public string saque_date = "";

    /// <summary>Payment state word ("Pago", "Pendente", "Recusado", …).</summary>
    public string status = "";
}
