using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>
/// An endless marquee of short withdrawal messages scrolled back to back in unscaled time (a
/// paused game does not stop it). By default it generates 100 messages once, from built-in
/// handles, domains and amount texts: they announce nobody's real withdrawal. With
/// <see cref="useRealWithdrawals"/> (an operator's setting) it shows the paid withdrawals handed to
/// <see cref="SetRealWithdrawals"/> instead, as masked addresses with their amounts, and nothing
/// while there are none.
/// <para>Per frame it only moves the rectangle; a text is measured when it becomes current.</para>
/// </summary>
public sealed class LetreiroInfinito : Component
{
    public Label letreiroText = null!;
    /// <summary>Canvas units per second (unscaled time).</summary>
    public float velocidade = 100f;
    public RectTransform textRect = null!;
    public List<string> mensagens = new();
    public string[] valores = ["R$ 1.00", "R$ 2.00", "R$ 3.00", "R$ 5.00", "R$ 10.00", "R$ 20.00"];
    public int mensagemIndex;
    public float larguraTexto;
    public float posicaoInicialX;

    /// <summary>Show <see cref="SetRealWithdrawals"/>'s entries instead of generated messages.</summary>
    public bool useRealWithdrawals;
    public Random random = new();

    public const int MessageCount = 100;

    protected override void Start()
    {
        textRect = letreiroText.RectTransform;
        if (!useRealWithdrawals) GerarMensagens();
        ExibirProximaMensagem();
    }

    protected override void Update()
    {
        if (mensagens.Count == 0) return;
        TickerMotion.SetX(textRect, textRect.AnchoredPosition.X - velocidade * Time.UnscaledDeltaTime);
        if (textRect.AnchoredPosition.X + larguraTexto < 0) ExibirProximaMensagem();
    }

    public void GerarMensagens()
    {
        mensagens = new List<string>(MessageCount);
        for (int i = 0; i < MessageCount; i++)
        {
            string handle = Handles[random.Next(Handles.Length)];
            string domain = Domains[random.Next(Domains.Length)];
            string valor = valores[random.Next(valores.Length)];
            mensagens.Add(handle[..2] + "*****@" + domain + ", sacou " + valor);
        }
    }

    // The messages are kept as the Part writes them ("address, sacou R$ 1.00"); shown, they read in
    // the loaded language and its number format.
    private string Localize(string message)
    {
        int comma = message.LastIndexOf(", sacou R$ ", StringComparison.Ordinal);
        if (LanguageTable.Of(this) == null || comma < 0) return message;
        string amount = message[(comma + ", sacou R$ ".Length)..];
        string money = decimal.TryParse(amount, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? Lang.Money(this, value) : "R$ " + amount;
        return Lang.Format(this, "ticker_marquee", "{0}, sacou {1}", message[..comma], money);
    }

    public void ExibirProximaMensagem()
    {
        if (mensagens.Count == 0)
        {
            letreiroText.Text = "";
            return;
        }
        letreiroText.Text = Localize(mensagens[mensagemIndex]);
        letreiroText.UpdateLayout();
        larguraTexto = letreiroText.PreferredWidth;
        TickerMotion.FitWidth(textRect, larguraTexto);
        posicaoInicialX = TickerMotion.ScreenWidth(textRect);
        TickerMotion.SetX(textRect, posicaoInicialX);
        mensagemIndex = (mensagemIndex + 1) % mensagens.Count;
    }

    /// <summary>
    /// The paid withdrawals to show, each "address, sacou R$ amount" with the address masked like
    /// <see cref="WinnerAnnouncement.MaskEmail"/>; they replace the current list from the next message on.
    /// </summary>
    public void SetRealWithdrawals(IEnumerable<(string Email, decimal Amount)> withdrawals)
    {
        bool wasEmpty = mensagens.Count == 0;
        mensagens = withdrawals
            .Select(w => WinnerAnnouncement.MaskEmail(w.Email) + ", sacou R$ " + w.Amount.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
        mensagemIndex = mensagens.Count == 0 ? 0 : mensagemIndex % mensagens.Count;
        if (wasEmpty && textRect != null) ExibirProximaMensagem();
    }

    /// <summary>100 user handles shaped like a first name and surname, 8 to 16 characters.</summary>
    public static readonly string[] Handles =
    [
        "danielsantos", "yasmin.ferreira", "anagomes", "julia_pereira41", "amandaribeiro", "wesleymoreira20", "paulasilva45",
        "bruna.ferreira55", "natalia_dias88", "vitoria.silva", "wesleymartins26", "danielribeiro", "matheus.martins", "tiago.almeida",
        "wesleypereira39", "bernardo.rocha", "wesley_ribeiro", "igor.pereira", "vitoria.rocha", "bruna.araujo", "tiagolima",
        "leticiaoliveira", "matheus_silva", "carlosferreira", "daniel_moreira", "eduarda_oliveira", "danielribeiro57", "wesley_martins72",
        "rodrigoaraujo", "ana.oliveira31", "tiagosantos69", "tiagomartins", "eduarda.costa74", "rodrigolima95", "felipesilva",
        "helena.pereira", "carlosoliveira", "amandarocha66", "nataliasantos38", "wesley_ribeiro36", "tiago_barbosa", "tiago.barbosa",
        "yasminmoreira", "felipesouza", "brunamoreira43", "wesleyaraujo19", "natalia.gomes", "vitoriamoreira13", "matheus_ribeiro",
        "julia.gomes7", "vitoriadias", "tiagosilva", "amandagomes11", "paula_gomes", "bruna_ferreira16", "rodrigo_almeida",
        "yasmin.santos", "bernardo.costa67", "tiagocarvalho79", "juliaalmeida", "amandaaraujo94", "yasmindias28", "tiago.rodrigues",
        "leticia.souza", "anaaraujo", "leticia.martins", "paulaaraujo", "leticiasantos61", "carlos.carvalho", "tiagoribeiro",
        "rodrigosantos", "rodrigo_santos", "danielcarvalho", "leticiasouza", "rodrigooliveira", "paulapereira17", "natalia_almeida",
        "wesleyalmeida67", "tiago_oliveira31", "helenadias", "vitoriarodrigues", "anasouza", "julia.silva50", "caiocosta",
        "felipe_martins", "yasmincarvalho73", "bernardosouza41", "gustavo_barbosa", "caionascimento", "amanda.santos", "ana_costa",
        "felipe.martins17", "vitoria.martins", "caioferreira", "bruna_silva", "bernardoalmeida", "brunadias", "tiago_dias39",
        "paulasilva77", "danielrodrigues",
    ];

    public static readonly string[] Domains = ["gmail.com", "hotmail.com", "outlook.com", "yahoo.com.br"];
}
