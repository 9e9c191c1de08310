using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Earnings;

/// <summary>
/// The payout manager. Skeleton: the members other components reach; the tier advance and the
/// withdrawal requests come with the earnings work.
/// </summary>
public sealed class ManagerPayments : Component
{
    public string publicIpAddress = "";
    public string loggedInUserId = "";
    public int levelComplete;
    public List<NivelPagamento> niveisPagamento = [];
    public List<int> registeredLevels = [];
    public string amount = "";
    public string status = "Pendente";
    public bool saqueSolicitadoParaNivelAtual;
    public Button buttonPay = null!;
    public Label statusCurrentCoin = null!;
    public Label currentMoney = null!;
    public Label statusButtonRequest = null!;
    public Label currentScoreText = null!;
    public ScreenObject levelRegister = null!;
    public ScreenObject popupSendPayments = null!;
    public ServerUrl serverUrl = null!;

    /// <summary>A resumable task replacing <see cref="registeredLevels"/> from the server.</summary>
    public IEnumerator GetRegisteredLevels() { yield break; }

    public int GetTotalMaxScoreBeforeCurrent() => 0;
}
