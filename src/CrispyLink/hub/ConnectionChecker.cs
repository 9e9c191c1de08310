/*
 * Runs one endless coroutine, begun in Start, that decides when the hub's web view is visible.
 * Each pass reads the platform's reachability first and probes checkUrl only if some network is
 * present. Successes show the view through one of two branches, first load or reconnection, while
 * HandleNoConnection takes it down. The passes share three pieces of state: the failure count, the
 * flag for the first success and the flag for an earlier loss.
 */
using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Network;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Hub;

/// <summary>
/// The hub's connectivity watchdog: every 5 seconds it checks internet access, shows the status and
/// the no-connection panel, opens the hub page at the first success, closes the web view when the
/// connection is lost and reloads the hub page when it comes back.
/// </summary>
public sealed class ConnectionChecker : Component
{
    public const float CycleSeconds = 5f;
    public const string MobileStatus = "📶 Conectado via Dados Móveis";
    public const string WifiStatus = "📡 Conectado via Wi-Fi";
    public const string OfflineStatus = "❌ Sem conexão com a internet";

    public Label? connectionStatusText;
    public ScreenObject? noConnectionPanel;
    public int maxRetryAttempts = 3;
    public HubWebView? webPrefab;
    /// <summary>
    /// Failed probes in a row; a successful probe sets it back to 0, and a pass without any network
    /// leaves it as it is.
    /// </summary>
    public int consecutiveFailures;
    public bool wasPreviouslyDisconnected;
    /// <summary>
    /// Set by the first successful probe even when there is no web view, and never cleared here, so
    /// later successes can only take the reconnection branch.
    /// </summary>
    public bool firstCheckDone;
    /// <summary>The hub page, loaded on the first success and on every reconnection.</summary>
    public string urlAoReconectar = "";
    /// <summary>The connectivity-check endpoint (answers 204 with an empty body).</summary>
    public string checkUrl = "";
    public float checkTimeoutSeconds = 5f;

    /// <summary>Check cycles completed since the start.</summary>
    public int CyclesDone { get; private set; }

    protected override void Start()
    {
        if (webPrefab == null)
        {
            webPrefab = FindObjectOfType<HubWebView>();
            if (webPrefab != null) Log.Info("HubWebView encontrado na cena.");
            else Log.Warning("Nenhum HubWebView encontrado na cena.");
        }
        // The view stays inactive until a probe succeeds, so no page shows before internet access
        // is confirmed.
        webPrefab?.ScreenObject.SetActive(false);
        StartCoroutine(CheckInternetConnection());
    }

    /// <summary>The endless check task: one cycle every 5 seconds.</summary>
    public IEnumerator CheckInternetConnection()
    {
        // The pause follows the probe, so a pass lasts the probe's time plus 5 seconds.
        var wait = new WaitForSeconds(CycleSeconds);
        while (true)
        {
            bool connected = false;
            var reach = Services.Network.Current;
            // With no network at all the offline state applies at once, without counting attempts;
            // the continue skips both the probe and the retry test below.
            if (reach == NetworkReachability.NotReachable)
            {
                Log.Info("🚫 Sem conexão de internet (NotReachable)");
                HandleNoConnection();
                CyclesDone++;
                yield return wait;
                continue;
            }

            using (var request = Services.Http().Get(checkUrl, TimeSpan.FromSeconds(checkTimeoutSeconds)))
            {
                yield return request;
                if (request.Succeeded)
                {
                    connected = true;
                    consecutiveFailures = 0;
                    // Uses the reachability read before the probe; anything other than carrier
                    // data is reported as Wi-Fi.
                    SetStatus(reach == NetworkReachability.ReachableViaCarrierDataNetwork ? MobileStatus : WifiStatus);
                    noConnectionPanel?.SetActive(false);
                    if (!firstCheckDone)
                    {
                        Log.Info("🌐 Primeira verificação com internet — iniciando WebView...");
                        if (webPrefab != null)
                        {
                            webPrefab.ScreenObject.SetActive(true);
                            webPrefab.View.Load(urlAoReconectar);
                        }
                        firstCheckDone = true;
                    }
                    else if (wasPreviouslyDisconnected)
                    {
                        Log.Info("🔁 Reconectado — recarregando WebView...");
                        if (webPrefab != null)
                        {
                            // The offline handling hid the view's object; it comes back transparent and fades in.
                            webPrefab.ScreenObject.SetActive(true);
                            webPrefab.View.Hide(fade: false);
                            webPrefab.LoadNewUrl(urlAoReconectar);
                        }
                        wasPreviouslyDisconnected = false;
                    }
                }
                else
                {
                    consecutiveFailures++;
                    Log.Warning("❌ Falha na verificação de internet. Tentativa: " + consecutiveFailures);
                }
            }

            // Single failures are tolerated: with maxRetryAttempts at 3, the first two leave the
            // page and status alone and the third goes offline. Further failures keep meeting the
            // condition, so the handling repeats each pass until a probe succeeds.
            if (!connected && consecutiveFailures >= maxRetryAttempts)
            {
                Log.Info("⚠️ Conexão instável — número máximo de tentativas excedido.");
                HandleNoConnection();
            }
            CyclesDone++;
            yield return wait;
        }
    }

    /// <summary>
    /// Runs again on every offline pass, so its steps must bear repetition. The flag it sets at the
    /// end is what makes a later success reload the page.
    /// </summary>
    public void HandleNoConnection()
    {
        SetStatus(OfflineStatus);
        noConnectionPanel?.SetActive(true);
        if (webPrefab != null)
        {
            webPrefab.CloseWebView();
            webPrefab.ScreenObject.SetActive(false);
            Log.Info("🛑 WebView fechado por ausência de internet.");
        }
        else
        {
            Log.Warning("⚠️ webPrefab está NULL — nenhum WebView para fechar.");
        }
        wasPreviouslyDisconnected = true;
    }

    private void SetStatus(string text)
    {
        if (connectionStatusText != null) connectionStatusText.Text = Lang.Translate(this, text);
    }
}
