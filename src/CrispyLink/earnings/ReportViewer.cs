using System.Collections;
using System.Globalization;
using System.Text;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;
using CrispyLink.Store;

namespace CrispyLink.Earnings;

/// <summary>
/// The withdrawal report panel: each time the panel is shown it reads the user id from the stored
/// user record, asks status_report.php for the user's withdrawals and writes them into
/// <see cref="reportText"/> as a column-aligned rich-text table (date, amount, coloured status), or
/// one of the panel's messages when something is missing or fails. The columns line up only in a
/// monospaced font; the screen layout gives the label one.
/// </summary>
public sealed class ReportViewer : Component
{
    /// <summary>The rich-text label the table and every message go to.</summary>
    public Label reportText = null!;

    /// <summary>The user id of the last read of the user record; empty when none could be read.</summary>
    public string userId = "";

    /// <summary>The root URL holder of the endpoints this panel calls.</summary>
    public ServerUrl serverUrl = null!;

    /// <summary>The withdrawals of the last table shown; null while a message shows instead (a list view follows it).</summary>
    public Saque[]? Shown { get; private set; }

    private const string HeaderFormat = "<b>{0,-12}{1,12}{2,15}</b>\n";
    private const string RowFormat = "{0,-12}{1,-10}{2,15}";

    protected override void Awake() => PlayerAccount.Changed += OnPlayerChanged;

    protected override void OnDestroy() => PlayerAccount.Changed -= OnPlayerChanged;

    // Another player (or nobody): the previous player's withdrawals leave the panel at once.
    private void OnPlayerChanged(PlayerChange change)
    {
        if (IsDestroyed || !change.OtherPlayer) return;
        userId = "";
        if (reportText != null) reportText.Text = "";
    }

    protected override void OnEnable()
    {
        Shown = null;
        LoadUserData();

        if (string.IsNullOrEmpty(userId))
        {
            // A guest's hub has no withdrawals to show: that is no fault. A record that should
            // name a player and does not, is.
            if (PlayerAccount.HasPlayer) Log.Error("User ID não foi carregado.");
            else Log.Info("User ID não foi carregado: nenhum jogador conectado.");
            reportText.Text = Lang.Translate(this, "Erro: ID do usuário não encontrado.");
            return;
        }

        StartCoroutine(WaitForSignInThenLoad());
    }

    // The report needs the session: a sign-in on its way is waited for.
    private IEnumerator WaitForSignInThenLoad()
    {
        while (PlayerAccount.IsSigningIn) yield return null;
        yield return LoadReportView(userId);
    }

    /// <summary>
    /// Reads the user id from userdata.dat (opened here, without the save system's lock or retries).
    /// The id of an earlier showing is forgotten first, so a user who signed out in between never
    /// sees the previous user's withdrawals.
    /// </summary>
    public void LoadUserData()
    {
        userId = "";
        string path = Services.DataFolder.Path + UserRecordFiles.UserDataFile;
        Log.Info("Caminho de dados do usuário: " + path);

        if (!File.Exists(path))
        {
            Log.Info("Nenhum arquivo de dados do usuário encontrado.");
            reportText.Text = Lang.Translate(this, "Dados do usuário não encontrados.");
            return;
        }

        try
        {
            userId = UserRecordFiles.ReadUser_Data(path).user_id;
            Log.Info("Usuário carregado com sucesso: " + userId);
        }
        catch (Exception e)
        {
            userId = "";
            Log.Error("Erro ao carregar dados do usuário: " + e.Message);
            reportText.Text = Lang.Translate(this, "Erro ao carregar dados do usuário.");
        }
    }

    /// <summary>Asks the server for the withdrawals of <paramref name="userId"/> and shows the answer.</summary>
    public IEnumerator LoadReportView(string userId)
    {
        string url = serverUrl.RootURL + "status_report.php?user_id=" + ServerAddress.Query(userId);
        using var request = Services.Http().Get(url);
        yield return request;

        if (!request.Succeeded)
        {
            Log.Error("Erro ao carregar o relatório: " + request.Error);
            reportText.Text = Lang.Translate(this, "Erro ao carregar o relatório. Tente novamente mais tarde.");
            yield break;
        }

        string answer = request.Text;
        Log.Info("JSON Response: " + answer);
        ShowAnswer(answer);
    }

    private void ShowAnswer(string answer)
    {
        try
        {
            if (string.IsNullOrEmpty(answer) || answer.Contains("Nenhum dado encontrado", StringComparison.Ordinal))
            {
                reportText.Text = Lang.Translate(this, "Nenhum dado encontrado.");
                return;
            }

            var response = JsonMapper.FromJson<SaquesResponse>(answer);
            if (response?.saques is not { Length: > 0 } saques)
            {
                reportText.Text = Lang.Translate(this, "Nenhum dado encontrado.");
                return;
            }

            DisplayReport(saques);
        }
        catch (Exception e)
        {
            Log.Error("Erro ao processar JSON: " + e.Message);
            reportText.Text = Lang.Translate(this, "Erro ao processar o relatório.");
        }
    }

    /// <summary>Builds the table, one line per withdrawal in the order received, and shows it.</summary>
    public void DisplayReport(Saque[] saques)
    {
        // Lines end in "\n" on every system (the label breaks lines there, not at "\r\n").
        var text = new StringBuilder();
        text.Append(string.Format(CultureInfo.InvariantCulture, HeaderFormat, "Data", "Valor", "Status")).Append('\n');

        foreach (var saque in saques)
        {
            string amount = "R$ " + (saque?.amount ?? "").Replace(".", ",", StringComparison.Ordinal);
            string status = saque?.status ?? "";
            string coloured = "<color=" + StatusColour(status) + "><b>" + status + "</b></color>";
            text.Append(string.Format(CultureInfo.InvariantCulture, RowFormat, saque?.saque_date ?? "", amount, coloured)).Append('\n');
        }

        reportText.Text = text.ToString();
        Shown = saques;
    }

    /// <summary>The colour of a status word, compared in lower case; the first match wins.</summary>
    public static string StatusColour(string status) => status.ToLowerInvariant() switch
    {
        "pago" => "green",
        "pendente" or "pending" => "yellow",
        "recusado" or "negado" => "red",
        _ => "white",
    };
}
