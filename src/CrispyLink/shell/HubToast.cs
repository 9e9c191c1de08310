using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>
/// A short notice near the bottom of the hub that tells the player why something did not happen
/// (a credit the server refused, no video ready, a sign-in needed). It is no pop-up: it blocks
/// nothing, waits for nobody and goes by itself after <see cref="Seconds"/>; a newer notice
/// replaces the one shown. Found by whoever has something to say (<see cref="Show"/>).
/// </summary>
public sealed class HubToast : Component
{
    /// <summary>How long a notice stays up, in real seconds (a paused game does not freeze it).</summary>
    public const float Seconds = 4f;

    public ScreenObject panel = null!;
    public Label messageText = null!;

    private DelayedCall? _hide;

    /// <summary>The message shown now, or "" (for tests and tools).</summary>
    public string Message => panel != null && panel.ActiveSelf ? messageText.Text : "";

    protected override void Awake() => panel?.SetActive(false);

    public void ShowMessage(string message)
    {
        if (panel == null || messageText == null || string.IsNullOrEmpty(message)) return;
        messageText.Text = message;
        panel.SetActive(true);
        _hide?.Cancel();
        _hide = InvokeRealtime(() => panel.SetActive(false), Seconds);
        Log.Info("Aviso: " + message);
    }

    /// <summary>Shows <paramref name="message"/> on the live screen's toast, if it has one.</summary>
    public static void Show(Component from, string message) => from.FindObjectOfType<HubToast>()?.ShowMessage(message);
}

/// <summary>
/// The texts of the hub's notices, by translation key; each key is in every language file. Before
/// the translation table is loaded (or for a key it lacks) the Portuguese text is used.
/// </summary>
public static class NoticeTexts
{
    public static readonly IReadOnlyDictionary<string, string> Portuguese = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["notice_credit_rate_limited"] = "Muitos vídeos em pouco tempo: estas moedas não foram creditadas. Aguarde um pouco.",
        ["notice_credit_daily_cap"] = "Limite diário de moedas atingido: estas moedas não foram creditadas.",
        ["notice_credit_view_not_confirmed"] = "O vídeo não foi confirmado pelo servidor: estas moedas não foram creditadas.",
        ["notice_credit_session"] = "Sua sessão expirou: entre de novo para receber moedas.",
        ["notice_credit_offline"] = "Sem conexão com o servidor: estas moedas não foram creditadas.",
        ["notice_credit_other"] = "O servidor não creditou estas moedas.",
        ["notice_sign_in_to_earn"] = "Entre ou crie sua conta para ganhar moedas.",
        ["notice_no_ad"] = "Nenhum vídeo disponível agora. Tente de novo em instantes.",
        ["notice_sign_in_to_delete"] = "Entre na sua conta para excluí-la.",
        ["notice_insufficient_balance"] = "Saldo insuficiente para este saque.",
    };

    public static string Get(string key)
    {
        if (GameMultiLang.Fields is { } table && table.TryGetValue(key, out var text)) return text;
        return Portuguese.TryGetValue(key, out var pt) ? pt : key;
    }
}
