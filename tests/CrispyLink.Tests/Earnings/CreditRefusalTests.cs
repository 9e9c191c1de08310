using CrispyLink.Ads;
using CrispyLink.Earnings;
using CrispyLink.Shell;

namespace CrispyLink.Tests.Earnings;

/// <summary>Why a reward credit was refused, read from the server's answer, and what the player is told.</summary>
public sealed class CreditRefusalTests
{
    [Theory]
    [InlineData(false, 429, "Error|Muitos créditos em pouco tempo. Aguarde um pouco.", CreditRefusal.RateLimited, "Muitos vídeos em pouco tempo: estas moedas não foram creditadas. Aguarde um pouco.")]
    [InlineData(false, 429, "Error|Limite diário de moedas atingido.", CreditRefusal.DailyCap, "Limite diário de moedas atingido: estas moedas não foram creditadas.")]
    [InlineData(false, 403, "Error|Nenhum anúncio recompensado assistido para este crédito.", CreditRefusal.ViewNotConfirmed, "O vídeo não foi confirmado pelo servidor: estas moedas não foram creditadas.")]
    [InlineData(false, 401, "Error|Sessão expirada. Entre novamente.", CreditRefusal.SessionExpired, "Sua sessão expirou: entre de novo para receber moedas.")]
    [InlineData(false, 403, "Error|Sessão de outra conta.", CreditRefusal.SessionExpired, "Sua sessão expirou: entre de novo para receber moedas.")]
    [InlineData(true, 0, "", CreditRefusal.Offline, "Sem conexão com o servidor: estas moedas não foram creditadas.")]
    [InlineData(false, 500, "erro interno", CreditRefusal.Other, "O servidor não creditou estas moedas.")]
    [InlineData(false, 409, "Error|Saldo máximo atingido.", CreditRefusal.Other, "O servidor não creditou estas moedas.")]
    public void A_refusal_is_classified_and_told_in_Portuguese(bool connectionError, int status, string body, CreditRefusal reason, string notice)
    {
        var answer = CreditAnswer.Classify(connectionError, status, body);
        Assert.False(answer.IsCredited);
        Assert.Equal(reason, answer.Reason);
        // Read from the Portuguese table and the pt-BR file themselves: the language in force is
        // process-wide, and tests running beside this one switch it.
        string key = CoinGrant.RefusalText(reason)!;
        Assert.Equal(notice, NoticeTexts.Portuguese[key]);
        Assert.Equal(notice, LanguageFile("pt-BR")[key]);
    }

    /// <summary>The entries of a shipped language file, read into a table of the test's own.</summary>
    private static Dictionary<string, string> LanguageFile(string language)
    {
        using var host = TestHosts.Headless();
        var fields = new Dictionary<string, string>();
        Assert.Null(GameMultiLang.AddEntries(host.Services.Resources.LoadText("Languages/" + language)!, fields));
        return fields;
    }

    [Fact]
    public void Every_notice_key_is_in_both_language_files()
    {
        foreach (string language in new[] { "pt-BR", "en" })
        {
            var fields = LanguageFile(language);
            foreach (string key in NoticeTexts.Portuguese.Keys) Assert.True(fields.ContainsKey(key), key + " missing in " + language);
        }
    }
}
