/*
 * Checks at start whether one package is installed and gives the button a single click action from
 * the answer. Start calls IsPackageInstalled, then binds OpenApp or OpenGooglePlay. The click does
 * not check again, so an app installed afterwards still leads to the store until Start binds anew.
 * Package lookups and launches go through XdgPackageManager, and their exceptions end in the log
 * instead of reaching the caller.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Packages;
using CrispyLink.Platform.Services.UrlOpener;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Hub;

/// <summary>
/// A "Play now" button bound to one app: it decides once, when it starts, whether the button starts
/// the app or opens <see cref="googlePlayUrl"/>.
/// </summary>
public sealed class LauncherUI : Component
{
    public Button? actionButton;
    public Label? buttonText;
    public string packageName = "";
    /// <summary>The app's full store-page address.</summary>
    public string googlePlayUrl = "";

    protected override void Start()
    {
        Log.Info("Iniciando verificação do pacote: " + packageName);
        bool installed = IsPackageInstalled(packageName);
        if (installed) Log.Info("Pacote encontrado: " + packageName);
        else Log.Warning("Pacote não encontrado: " + packageName);
        if (buttonText != null) buttonText.Text = "Play now";
        if (actionButton == null) return;
        // Listeners added earlier are dropped first, so a click does not also run an older action.
        actionButton.OnClick.RemoveAllListeners();
        // The lambdas capture these locals, so a later change to the public fields does not alter
        // what the click opens.
        string package = packageName, store = googlePlayUrl;
        if (installed) actionButton.OnClick.AddListener(() => OpenApp(package));
        else actionButton.OnClick.AddListener(() => OpenGooglePlay(store));
    }

    /// <summary>
    /// A null answer and an exception both count as not installed, so Start then binds the store.
    /// </summary>
    public bool IsPackageInstalled(string packageName)
    {
        try
        {
            var info = XdgPackageManager.Install(Services).GetPackageInfo(packageName, 0);
            if (info == null) return false;
            Log.Info("Pacote verificado com sucesso: " + packageName);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Erro ao verificar pacote: " + e.Message);
            return false;
        }
    }

    public void OpenApp(string packageName)
    {
        try
        {
            var packages = XdgPackageManager.Install(Services);
            var intent = packages.GetLaunchIntentForPackage(packageName);
            if (intent == null)
            {
                Log.Error("Nenhum intent de lançamento encontrado para o pacote: " + packageName);
                return;
            }
            Log.Info("Abrindo aplicativo: " + packageName);
            packages.StartActivity(intent);
        }
        catch (Exception e)
        {
            Log.Error("Erro ao tentar abrir o aplicativo: " + e.Message);
        }
    }

    public void OpenGooglePlay(string url)
    {
        Log.Info("Redirecionando para Google Play: " + url);
        Services.UrlOpener().Open(url);
    }
}
