/*
 * Drives the two balance keepers, DownScores and API_Scores, against a LoopbackServer that answers
 * every request from a script function. Start builds the server and an EarningsHub, runs the
 * optional before step and only then loads the hub, so a user record or local mirror that must be
 * there at start-up belongs in that step. Tests then call Settle to let the requests finish, and
 * read the balances, the log, the saved files and the requests the server received. The two
 * keepers word their errors differently, which tells them apart in the log.
 */
using CrispyLink.Earnings;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Store;

namespace CrispyLink.Tests.Earnings;

/// <summary>DownScores and API_Scores against a scripted server: loading, bad answers, crediting, the tier counter.</summary>
public sealed class BalanceKeeperTests : IDisposable
{
    /// <summary>
    /// Holds each server and hub in the order they were made.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Newest first, so that a hub is gone before the server it talks to.
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
    }

    private (EarningsHub Hub, LoopbackServer Server) Start(Func<string, (int, string)> script, string language = "pt-BR", Action<EarningsHub>? before = null)
    {
        var server = new LoopbackServer(script);
        _owned.Add(server);
        var hub = new EarningsHub(server.BaseUrl, language);
        _owned.Add(hub);
        // Runs between building and loading: the hub exists, so its data can be written, but its
        // keepers have not read anything yet.
        before?.Invoke(hub);
        hub.Load();
        return (hub, server);
    }

    /// <summary>Answers get_score.php with <paramref name="score"/>, everything else with a plain 200.</summary>
    private static Func<string, (int, string)> Score(string score, string submit = "Success|Credited|0") => target => target switch
    {
        _ when target.EndsWith("get_score.php", StringComparison.Ordinal) => (200, score),
        _ when target.EndsWith("submit_score.php", StringComparison.Ordinal) => (200, submit),
        _ when target.EndsWith("get_level.php?userId=7", StringComparison.Ordinal) => (200, "NoRequests"),
        _ => (200, "127.0.0.1"),
    };

    /// <summary>
    /// Compares the end of the address, so a request with a query string counts only if the query
    /// is part of the text given.
    /// </summary>
    private static int Count(LoopbackServer server, string script) => server.Targets.Count(t => t.EndsWith(script, StringComparison.Ordinal));

    // ---------------- loading ----------------

    [Fact]
    public void A_total_between_white_space_loads_into_both_keepers_and_the_first_load_is_mirrored_locally()
    {
        var (hub, server) = Start(Score(" 1234\n"), before: h => h.SignIn("ana@example.com", 7));
        hub.Settle();

        Assert.Equal(1234, hub.DownScores.highestScore);
        Assert.Equal(1234, hub.DownScores.lastSavedScore);
        Assert.Equal("1234", hub.DownScores.textCoinReward.Text);
        Assert.Equal(1234, hub.ApiScores.highestScore);
        Assert.Equal("ana@example.com", hub.ApiScores.email);
        Assert.True(SaveSystem.LocalHighscoreExists());
        Assert.Equal(1234, SaveSystem.LoadLocalHighscore());
        // With no local mirror yet, each keeper asks the server once.
        Assert.Equal(2, Count(server, "get_score.php"));
    }

    [Fact]
    public void With_the_local_mirror_present_API_Scores_reads_it_and_does_not_ask_the_server()
    {
        var (hub, server) = Start(Score("500"), before: h =>
        {
            h.SignIn("ana@example.com", 7);
            // The mirror (80) and the server (500) differ on purpose, so each balance shows where
            // it came from.
            SaveSystem.SaveLocalHighscore(80);
        });
        hub.Settle();

        Assert.Equal(80, hub.ApiScores.highestScore);
        Assert.Equal(500, hub.DownScores.highestScore);
        Assert.Equal(1, Count(server, "get_score.php")); // DownScores' only
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("-250")]
    [InlineData("12.5")]
    [InlineData("99999999999")]
    [InlineData("1 000")]
    public void A_bad_total_is_tried_three_times_2_s_apart_and_leaves_the_balance_as_it_was(string answer)
    {
        // The answers cover text, nothing at all, a negative number, a fraction, a number beyond
        // int (its maximum is 2147483647) and a space between digits. Only white space around a
        // number is accepted.
        var (hub, server) = Start(Score(answer), before: h => h.SignIn("ana@example.com", 7));
        // A balance that is not zero, set before the first answer is handled, so that a bad answer
        // resetting it to 0 would be noticed.
        hub.DownScores.highestScore = 70;
        hub.DownScores.textCoinReward.Text = "70";
        float started = hub.Host.Engine.Clock.Time;

        hub.Settle(20);

        Assert.Equal(3, Count(server, "get_score.php") - 1); // one more is API_Scores' single read
        // The floor is three pauses of 2 s, not just the two gaps between three attempts; 0.1 s is
        // allowed for rounding.
        Assert.True(hub.Host.Engine.Clock.Time - started >= 6f - 0.1f, "the attempts were not 2 s apart");
        Assert.Equal(70, hub.DownScores.highestScore);
        Assert.Equal("70", hub.DownScores.textCoinReward.Text);
        // The logged answer is trimmed, so for the empty one the message ends after the colon and
        // its space. API_Scores logs its own error without the answer.
        Assert.Equal(3, hub.Log.Messages(LogLevel.Error).Count(m => m == "Resposta inválida do servidor: " + answer.Trim()));
        Assert.Equal(0, hub.ApiScores.highestScore);
        Assert.True(hub.Log.Contains(LogLevel.Error, "Resposta inválida do servidor."));
        // A total that could not be read must not become the local mirror, or later starts would
        // read it instead of asking the server.
        Assert.False(SaveSystem.LocalHighscoreExists());
    }

    [Fact]
    public void An_http_error_is_logged_with_its_attempt_number()
    {
        // The body "42" would be a valid total, so a balance still at 0 shows that the status is
        // judged before the body.
        var (hub, _) = Start(t => t.EndsWith("get_score.php", StringComparison.Ordinal) ? (500, "42") : (200, "1.2.3.4"), before: h => h.SignIn("ana@example.com", 7));
        hub.Settle(20);

        for (int attempt = 1; attempt <= 3; attempt++)
            Assert.True(hub.Log.Contains(LogLevel.Error, $"Erro ao carregar pontuação (tentativa {attempt}): HTTP/1.1 500 Internal Server Error"));
        // API_Scores reads once and words its error without an attempt number.
        Assert.True(hub.Log.Contains(LogLevel.Error, "Erro ao carregar a pontuação do servidor: HTTP/1.1 500 Internal Server Error"));
        Assert.Equal(0, hub.DownScores.highestScore);
    }

    [Fact]
    public void Without_a_user_record_a_placeholder_record_is_written_but_an_unreadable_one_is_kept()
    {
        // No sign-in in the before step, so the keepers start without a user record.
        var (hub, _) = Start(Score("0"));
        hub.Settle();
        Assert.True(hub.Log.Contains(LogLevel.Warning, "Nenhum dado de usuário encontrado. Criando um novo..."));
        Assert.Equal(DownScores.PlaceholderEmail, SaveSystem.LoadUserData()!.email);
        Assert.Equal(DownScores.PlaceholderEmail, hub.DownScores.email);

        // A record that is there but does not load (another class) still holds someone's data.
        byte[] legacy = UserRecordFiles.Encode(new UserData { userId = 9, loginEmail = "bia@example.com" });
        // Replaces the placeholder record just written. The bytes must come through the next load
        // unchanged, since writing a placeholder over them would lose that data.
        File.WriteAllBytes(SaveSystem.UserDataPath, legacy);
        hub.DownScores.CallScoreDataBase();
        hub.Settle();
        Assert.Equal(legacy, File.ReadAllBytes(SaveSystem.UserDataPath));
    }

    // ---------------- the store call ----------------

    [Fact]
    public void UpdateScore_sends_the_total_once_it_grew_by_ten_and_refuses_to_go_negative()
    {
        var (hub, server) = Start(Score("100"), before: h => h.SignIn("ana@example.com", 7));
        hub.Settle();
        var scores = hub.DownScores;

        // The growth is counted from the last saved total. Here 109 is 9 above 100, so nothing is
        // sent; the next point makes it 110, which is 10 above, and that total is sent and becomes
        // lastSavedScore.
        scores.UpdateScore(9);
        hub.Settle();
        Assert.Equal(0, Count(server, "update_score.php"));
        Assert.Equal(109, scores.highestScore);

        scores.UpdateScore(1);
        hub.Settle();
        Assert.Equal(1, Count(server, "update_score.php"));
        Assert.Equal(110, scores.lastSavedScore);
        Assert.True(hub.Log.Contains(LogLevel.Info, "Pontuação salva no servidor com sucesso."));

        // 110 - 1000 is below zero, and 110 + int.MaxValue does not fit an int and would wrap
        // round to a negative number. Both are ignored with a warning and leave the total at 110.
        scores.UpdateScore(-1000);
        scores.UpdateScore(int.MaxValue);
        Assert.Equal(110, scores.highestScore);
        Assert.Equal(2, hub.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("Pontuação inválida ignorada: ", StringComparison.Ordinal)));
    }

    // ---------------- the reais text ----------------

    [Theory]
    [InlineData("pt-BR", " <size=30> R$ </size> <size=65> 1,00 </size>")]
    [InlineData("en-US", " <size=30> R$ </size> <size=65> 1.00 </size>")]
    public void The_reais_of_the_tier_in_progress_follow_the_device_number_format(string language, string expected)
    {
        var (hub, _) = Start(Score("250"), language, h => h.SignIn("ana@example.com", 7));
        hub.Settle();
        // The text is renewed frame by frame, so one more frame runs after the total has arrived.
        hub.Host.Step();

        Assert.Equal(expected, hub.DownScores.statusCurrentCoin.Text);
        Assert.Equal(250, hub.DownScores.levelScore);
    }

    [Fact]
    public void A_zero_balance_leaves_the_reais_text_and_a_finished_ladder_shows_zero()
    {
        var (hub, _) = Start(Score("0"), before: h => h.SignIn("ana@example.com", 7));
        hub.Settle();
        string before = hub.DownScores.statusCurrentCoin.Text;
        hub.Host.StepFrames(3);
        Assert.Equal(before, hub.DownScores.statusCurrentCoin.Text);

        // As many finished tiers as the list holds means that no tier is left in progress.
        hub.Payments.levelComplete = hub.Payments.niveisPagamento.Count;
        // Must not be zero: with an empty balance the text is left alone, as the first half of the
        // test shows, and the finished ladder would not be drawn.
        hub.DownScores.highestScore = 5;
        hub.Host.Step();
        // This text is fixed, with a point even though the hub runs in pt-BR, and without the
        // spaces around the number that the other amounts have.
        Assert.Equal(" <size=30> R$ </size> <size=65>0.00</size>", hub.DownScores.statusCurrentCoin.Text);
    }

    // ---------------- crediting ----------------

    [Theory]
    [InlineData(200, "Success", true)]
    [InlineData(200, "Success|Credited|60", true)]
    [InlineData(200, "Success and more words", true)]
    [InlineData(200, "OK", false)]
    [InlineData(200, " Success", false)]
    [InlineData(200, "success", false)]
    [InlineData(429, "Success", false)] // a refusal is a failure whatever its body says
    public void A_credit_counts_only_when_the_answer_starts_with_Success(int status, string answer, bool credited)
    {
        // Only submit_score.php gets the answer under test; the rest goes to the usual script with
        // a total of 10.
        var (hub, _) = Start(t => t.EndsWith("submit_score.php", StringComparison.Ordinal) ? (status, answer) : Score("10")(t),
            before: h => h.SignIn("ana@example.com", 7));
        hub.Settle();

        var task = hub.ApiScores.StartCoroutine(hub.ApiScores.SubmitScores(50));
        // True before any frame is stepped: the coroutine runs up to its first wait inside
        // StartCoroutine, so the flag is up from the very start of the call.
        Assert.True(hub.ApiScores.submittingScore);
        hub.Settle();

        Assert.False(hub.ApiScores.submittingScore);
        // 10 + 50 = 60, also for the answers that carry no total, so the keeper adds the increment
        // itself.
        Assert.Equal(credited ? 60 : 10, hub.ApiScores.highestScore);
        Assert.Equal(credited, hub.Log.Contains(LogLevel.Info, "New Score Submitted!"));
        if (credited) Assert.True(hub.Log.Contains(LogLevel.Info, "Score atualizado: highestScore = 60, levelScore = 60"));
        else if (status == 200) Assert.True(hub.Log.Contains(LogLevel.Warning, answer));
        Assert.Equal(10, SaveSystem.LoadLocalHighscore()); // a credit never rewrites the mirror
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-50)]
    public void An_increment_that_is_not_positive_is_never_posted(int increment)
    {
        var (hub, server) = Start(Score("10"), before: h => h.SignIn("ana@example.com", 7));
        hub.Settle();

        hub.ApiScores.StartCoroutine(hub.ApiScores.SubmitScores(increment));
        hub.Settle();

        // The increment is turned down before any request is made, not by the server.
        Assert.Equal(0, Count(server, "submit_score.php"));
        Assert.Equal(10, hub.ApiScores.highestScore);
    }

    [Fact]
    public void The_six_tier_counter_climbs_one_tier_per_frame_and_stores_it()
    {
        var (hub, _) = Start(Score("3000"), before: h => h.SignIn("ana@example.com", 7));
        hub.Settle();
        var scores = hub.ApiScores;
        // Without the plain-text reader on the screen, only API_Scores advances its counter.
        hub.ApiLevel.Enabled = false;
        // Settle has already stepped frames in which the counter could climb, so it is put back to
        // the bottom to watch each step.
        scores.levelComplete = 0;

        hub.Host.Step();
        Assert.Equal(1, scores.levelComplete);
        hub.Host.Step();
        Assert.Equal(2, scores.levelComplete);
        // More frames change nothing: the two finished tiers add up to exactly 3000, which leaves
        // 0 towards the third.
        hub.Host.StepFrames(3);
        Assert.Equal(2, scores.levelComplete);
        Assert.Equal(3000, scores.GetTotalMaxScoreBeforeCurrent());
        Assert.Equal(0, scores.levelScore);
        // The counter is also written to the user record, so a later start can carry on from it.
        Assert.Equal(2, SaveSystem.LoadUserData()!.levelComplete);
        Assert.True(hub.Log.Contains(LogLevel.Info, "Nível 2 completado!"));
    }

    [Fact]
    public void Instance_finds_the_live_keeper_and_logs_when_there_is_none()
    {
        var (hub, _) = Start(Score("0"));
        Assert.Same(hub.ApiScores, API_Scores.Instance);

        hub.Host.Engine.Destroy(hub.ApiScores);
        // The destroyed keeper is gone only after a frame; the lookup then gives null and logs an
        // error instead of throwing.
        hub.Host.Step();
        Assert.Null(API_Scores.Instance);
        Assert.True(hub.Log.Contains(LogLevel.Error, "API_Scores instance not found in the scene."));
    }

    [Fact]
    public void Local_draws_add_without_a_server_call()
    {
        var (hub, server) = Start(Score("0"));
        hub.Settle();
        // Taken after Settle, so the requests of the start are not counted against the draws.
        int calls = server.Targets.Count;

        hub.ApiScores.GenerateRandomNumberAds();
        int drawn = hub.ApiScores.highestScore;
        hub.ApiScores.GenerateRandomRewardedTimer();

        Assert.InRange(drawn, 1, 9);
        // The first draw adds a number from 1 to 9, the second exactly 1: a draw of 4 takes the
        // balance to 4 and then to 5.
        Assert.Equal(drawn + 1, hub.ApiScores.highestScore);
        Assert.True(hub.Log.Contains(LogLevel.Info, "Número sorteado: " + drawn));
        Assert.Equal(calls, server.Targets.Count);
    }
}
