using System.Collections;
using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>
/// A ticker that scrolls one sentence at a time from right to left, "Parabéns {0} por sacar R$
/// {1:0.00}", pausing 2 seconds between sentences. By default the sentences are generated from
/// the built-in address table and random amounts: they announce nobody's real withdrawal. With
/// <see cref="useRealWithdrawals"/> (an operator's setting) it announces instead the paid
/// withdrawals handed to <see cref="SetRealWithdrawals"/>, masked the same way, with their real
/// amounts, and nothing while there are none.
/// <para>Moves in scaled time: pausing the game stops it.</para>
/// </summary>
public sealed class WinnerAnnouncement : Component
{
    public Label winnerText = null!;
    /// <summary>Canvas units per second (scaled time).</summary>
    public float scrollSpeed = 50f;
    public List<string> userEmails = new(BuiltInEmails);
    public List<float> cashOutValues = new() { 1, 1, 1, 1, 2, 2, 3, 5, 10, 20 };

    /// <summary>Announce <see cref="SetRealWithdrawals"/>'s entries instead of generated ones.</summary>
    public bool useRealWithdrawals;
    public Random random = new();

    public const string Format = "Parabéns {0} por sacar R$ {1:0.00}";

    // One sentence of the ticker, in the loaded language and its number format.
    private string Announce(string maskedEmail, object amount) =>
        string.Format(Lang.NumberCulture(this), Lang.Text(this, "ticker_winner", Format), maskedEmail, amount);
    public const float PauseSeconds = 2f;

    private readonly List<(string Email, decimal Amount)> _real = new();
    private static readonly WaitForSeconds Pause = new(PauseSeconds);

    protected override void Start() => StartCoroutine(ScrollText());

    /// <summary>The paid withdrawals to announce (already masked by the server; masked again here all the same).</summary>
    public void SetRealWithdrawals(IEnumerable<(string Email, decimal Amount)> withdrawals)
    {
        _real.Clear();
        _real.AddRange(withdrawals);
    }

    /// <summary>First character of the local part and of the domain name shown, the rest up to the domain's last dot as "*".</summary>
    public static string MaskEmail(string email)
    {
        int at = email.IndexOf('@');
        string local = at < 0 ? email : email[..at];
        string domain = at < 0 ? "" : email[(at + 1)..];

        if (local.Length >= 2) local = local[0] + new string('*', local.Length - 1);
        int dot = domain.LastIndexOf('.');
        if (dot >= 2) domain = domain[0] + new string('*', dot - 1) + domain[dot..];
        return local + "@" + domain;
    }

    public IEnumerator ScrollText()
    {
        var rect = winnerText.RectTransform;
        int next = 0;
        while (true)
        {
            string text;
            if (useRealWithdrawals)
            {
                if (_real.Count == 0)
                {
                    winnerText.Text = "";
                    yield return Pause;
                    continue;
                }
                next %= _real.Count;
                var (email, amount) = _real[next++];
                text = Announce(MaskEmail(email), amount);
            }
            else
            {
                string email = userEmails[next];
                next = (next + 1) % userEmails.Count;
                float amount = cashOutValues[random.Next(cashOutValues.Count)];
                text = Announce(MaskEmail(email), amount);
            }

            winnerText.Text = text;
            float width = winnerText.PreferredWidth;
            TickerMotion.FitWidth(rect, width);
            TickerMotion.SetX(rect, TickerMotion.ScreenWidth(rect));
            while (rect.AnchoredPosition.X > -width)
            {
                TickerMotion.SetX(rect, rect.AnchoredPosition.X - scrollSpeed * Time.DeltaTime);
                yield return null;
            }
            yield return Pause;
        }
    }

    /// <summary>
    /// The generated announcements' addresses: 62 entries over three free-mail domains, 15 of them
    /// a first name or a name and surname, 47 random-looking; the seventh and eighth are the same.
    /// </summary>
    public static readonly string[] BuiltInEmails =
    [
        "juliana.alves@hotmail.com", "bjt4@outlook.com", "pzcc3wbexxrc@hotmail.com", "c1cl7v4@gmail.com",
        "aline.santos@hotmail.com", "camila.rocha@outlook.com", "rcpkuyenh@gmail.com", "rcpkuyenh@gmail.com",
        "u3fhaa46ngr8l@gmail.com", "ptk06rz30wu9uz@outlook.com", "vi37ci@hotmail.com", "patricia.melo@hotmail.com",
        "lgsnvizri@gmail.com", "i4w7@outlook.com", "diego@outlook.com", "v0fgvjot0nh44d@hotmail.com",
        "tmvfhfgg5mv9z@hotmail.com", "rqzuynh3s4@outlook.com", "noikabfstq@gmail.com", "zheqrjkfvk@hotmail.com",
        "gabriel@outlook.com", "m57rb@hotmail.com", "ebs7e8xmm@hotmail.com", "e84kj@outlook.com",
        "zxooyp@hotmail.com", "nflro5n0xja07@outlook.com", "tkjidn8til@outlook.com", "lugxvntbh9@gmail.com",
        "udd3fduwi7yb@gmail.com", "qrbyam9d91v@outlook.com", "xlp4dhy83nwon@hotmail.com", "khel948a@gmail.com",
        "bruno@gmail.com", "x3y6juj2lwqf@outlook.com", "vfpaz@gmail.com", "larissa.costa@hotmail.com",
        "unzmgcywyx@outlook.com", "fernanda.lima@outlook.com", "renato@gmail.com", "gzr07hv3u9n4jh@outlook.com",
        "b6ekk2n7as4@gmail.com", "lucas@hotmail.com", "mariana@outlook.com", "joz0d2wtulzy@outlook.com",
        "xgoe@hotmail.com", "q5au4@gmail.com", "b5hbdvpy6ymp@outlook.com", "tzjtln0qwp@hotmail.com",
        "rafael@outlook.com", "cu45vuqr@hotmail.com", "lhjnqsi4je7vs@hotmail.com", "thiago@gmail.com",
        "c4qeziw@hotmail.com", "j6n9oi1u@hotmail.com", "ti6d@outlook.com", "pgvz4su@gmail.com",
        "odvo@gmail.com", "q6691374ukjfyn@outlook.com", "v7ka9anfo@outlook.com", "joao.pedro@outlook.com",
        "tmtmbj8xxim@outlook.com", "hb0sbewmn93@hotmail.com",
    ];
}
