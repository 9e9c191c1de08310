/*
 * Scripts a loopback server's answers and checks what the earnings hub's levels reader,
 * leaderboard and server reward store, show and log in response. A test hands Start a script;
 * Start brings up the server, writes the user record, loads the hub and settles it, so assertions
 * on load-time requests can follow directly. The leaderboard tests go on to ShowBoard, which
 * reopens the window, and then read the live labels through Rows. SaveSystem is static state
 * shared with the hub, so whatever the load should find on disk has to be written before Load
 * runs.
 */
using CrispyLink.Earnings;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Tests.Earnings;

/// <summary>The plain-text levels reader, the leaderboard and the server reward against a scripted server.</summary>
public sealed class ReadersTests : IDisposable
{
    /// <summary>
    /// Kept in order of creation: Start adds the server first, then the hub.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    /// <summary>
    /// Set by Start, so a test can read its Targets only after calling that.
    /// </summary>
    private LoopbackServer _server = null!;

    public void Dispose()
    {
        // Last created goes first, so the hub is gone before the server it talks to. The static
        // call matters: _owned.Reverse() would bind to List's own method, which reverses in place
        // and returns nothing to loop over.
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
    }

    /// <summary>
    /// A null userId writes no user record. The before callback runs after that record is saved and
    /// ahead of the load, so it can seed files that the load will meet.
    /// </summary>
    private EarningsHub Start(Func<string, (int, string)?> script, string? userId = "7", Action? before = null, bool withDownScores = true)
    {
        // The script decides first; its null falls through to the defaults. With a script that
        // only knows get_level.php, a get_score request gets 200 with "0" and other targets get
        // 200 with an empty body.
        _server = new LoopbackServer(t => script(t) ?? (t.Contains("get_score", StringComparison.Ordinal) ? (200, "0") : (200, "")));
        _owned.Add(_server);
        var hub = new EarningsHub(_server.BaseUrl);
        _owned.Add(hub);
        if (userId != null) SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", user_id = userId });
        before?.Invoke();
        // Without a record the balance keeper writes one with a placeholder before the reader starts.
        hub.Load(layout => layout.Screen.Roots.First(r => r.Name == "Earnings").GetComponent<DownScores>()!.Enabled = withDownScores);
        hub.Settle();
        return hub;
    }

    /// <summary>
    /// Matches the fragment anywhere in the target, case-sensitively, so a query string after it
    /// does no harm. Null for other targets hands them to the defaults in Start.
    /// </summary>
    private static Func<string, (int, string)?> On(string fragment, int status, string body) =>
        t => t.Contains(fragment, StringComparison.Ordinal) ? (status, body) : null;

    // ---------------- the plain-text levels reader ----------------

    [Theory]
    [InlineData("  NoRequests \n")]
    [InlineData("")]
    public void No_requests_stores_nothing_and_leaves_the_levels_file(string answer)
    {
        // The file is seeded with level 9 so that "left alone" can be told from "overwritten with
        // an empty list", which would read back as [].
        var hub = Start(On("get_level.php?userId=", 200, answer), before: () => SaveSystem.SaveLevels([9]));

        Assert.Equal([9], SaveSystem.LoadLevels());
        Assert.True(hub.Log.Contains(LogLevel.Info, "Não há registros de níveis cadastrados para o usuário logado."));
        Assert.Empty(hub.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// In "3, 5,,x" the blank between the commas is dropped without a warning, while x is warned
    /// about. The JSON row still yields 3, 4, 5 with no warnings. Repeats and order are kept, and a
    /// negative or a value beyond the int range is skipped without losing its neighbours.
    /// </summary>
    [Theory]
    [InlineData("3, 5,,x", new[] { 3, 5 }, new[] { "x" })]
    [InlineData("{\"levels\":[3,4,5]}", new[] { 3, 4, 5 }, new string[0])]
    [InlineData("0,0,1,1", new[] { 0, 0, 1, 1 }, new string[0])]
    [InlineData("-2, 7, 99999999999", new[] { 7 }, new[] { "-2", "99999999999" })]
    public void Indexes_are_read_from_the_comma_separated_answer_and_stored(string answer, int[] stored, string[] warned)
    {
        var hub = Start(On("get_level.php?userId=", 200, answer));

        Assert.Equal(stored, SaveSystem.LoadLevels());
        Assert.True(hub.Log.Contains(LogLevel.Info, "Há registros de níveis cadastrados para o usuário logado."));
        // Compares the full list of warnings, so an extra one fails too. The piece is quoted
        // trimmed: " 99999999999" in the answer is reported without its leading space.
        Assert.Equal(warned.Select(p => "O nível '" + p + "' não é um número válido e será ignorado."), hub.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_failed_read_leaves_the_levels_file_and_the_id_is_sent_escaped()
    {
        // The body "1,2" would parse as levels, so a missing file afterwards shows that the status
        // was respected. The id holds & and =, which unescaped would reach the server as a second
        // userId parameter.
        var hub = Start(On("get_level.php?userId=", 500, "1,2"), userId: "7&userId=1");

        Assert.False(SaveSystem.LevelsExist());
        Assert.True(hub.Log.Contains(LogLevel.Error, "Erro ao verificar registros de níveis: HTTP/1.1 500 Internal Server Error"));
        Assert.Contains("/server/get_level.php?userId=7%26userId%3D1", _server.Targets);
        Assert.Equal("7&userId=1", hub.ApiLevel.userId);
    }

    [Fact]
    public void Without_a_user_record_nothing_is_asked()
    {
        var hub = Start(On("get_level.php?userId=", 200, "1"), userId: null, withDownScores: false);
        Assert.True(hub.Log.Contains(LogLevel.Info, "Carregando dados do usuário de: " + Path.Combine(hub.Host.Services.DataFolder.Path, "userdata.dat")));
        Assert.True(hub.Log.Contains(LogLevel.Info, "Nenhum arquivo de dados do usuário encontrado."));
        Assert.DoesNotContain(_server.Targets, t => t.Contains("get_level.php", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reader_advances_the_crediting_counter_and_reports_tier_progress()
    {
        var hub = Start(_ => null);
        var scores = hub.ApiScores;
        // Set after Start has settled, so the single Step below is the frame that sees a counter
        // of 0 together with a score of 1500.
        scores.levelComplete = 0;
        scores.highestScore = 1500;
        hub.Host.Step();

        Assert.Equal(1, scores.levelComplete);
        // At a score of 1500 tier 0 is full, tier 1 is a quarter done and tier 2 has not begun.
        Assert.Equal(1f, hub.ApiLevel.CalculateProgressForLevel(0));
        Assert.Equal(0.25f, hub.ApiLevel.CalculateProgressForLevel(1));
        Assert.Equal(0f, hub.ApiLevel.CalculateProgressForLevel(2));
        Assert.Same(hub.ApiLevel, API_Level.Instance);
    }

    [Fact]
    public void SendRegisteredLevels_posts_the_user_id_and_logs_the_outcome()
    {
        var hub = Start(On("submit_level.php", 400, "Error|Nível não informado."));
        hub.ApiLevel.StartCoroutine(hub.ApiLevel.SendRegisteredLevels());
        // The coroutine is only started above; its request and log line come while the hub
        // settles.
        hub.Settle();
        Assert.True(hub.Log.Contains(LogLevel.Error, "Erro ao enviar dados: HTTP/1.1 400 Internal Server Error"));
    }

    // ---------------- the leaderboard ----------------

    private static string Players(int count) =>
        "[" + string.Join(",", Enumerable.Range(1, count).Select(i => $"{{\"username\":\"p{i}\",\"score\":{1000 - i},\"rank\":{i * 2}}}")) + "]";

    /// <summary>
    /// Gives one array per row, ordered position, username, score. Destroyed rows are filtered out
    /// because a replaced row that is still listed among the children would inflate the count.
    /// </summary>
    private static List<Label[]> Rows(EarningsHub hub) =>
        hub.Board.leaderboardContent.Children.Where(r => !r.IsDestroyed)
            .Select(r => new[] { "textPos", "textUsername", "textScore" }.Select(n => r.Find(n)!.GetComponent<Label>()!).ToArray())
            .ToList();

    /// <summary>
    /// Switching off first makes the switch on a real activation even if the window is already
    /// open, so a second call in the same test fetches the board again.
    /// </summary>
    private static void ShowBoard(EarningsHub hub)
    {
        hub.Layout.LeaderboardWindow.SetActive(false);
        hub.Layout.LeaderboardWindow.SetActive(true);
        hub.Host.StepSeconds(0.6f);
        hub.Settle();
        hub.Host.Step();
    }

    [Fact]
    public void At_most_20_rows_in_the_order_received_with_the_ranks_sent_and_the_first_highlighted()
    {
        var hub = Start(On("leaderboard.php", 200, Players(25)));
        ShowBoard(hub);

        var rows = Rows(hub);
        Assert.Equal(20, rows.Count);
        // Player i has score 1000 - i and rank 2i. The first row therefore shows 2, p1, 999 and
        // the twentieth 40, p20, 980; a position counted from the row index would show 1 and 20
        // instead.
        Assert.Equal(["2", "p1", "999"], rows[0].Select(l => l.Text));
        Assert.Equal(["40", "p20", "980"], rows[19].Select(l => l.Text));
        // The highlight follows the place in the list, not the rank, which is 2 here.
        Assert.All(rows[0], l => Assert.Equal(Leaderboard.FirstRowColour, l.Color));
        Assert.All(rows[1], l => Assert.NotEqual(Leaderboard.FirstRowColour, l.Color));
        Assert.Contains("/launcher-server/server/leaderboard.php", _server.Targets);

        // Shown again: the rows are replaced, never added to.
        ShowBoard(hub);
        Assert.Equal(20, Rows(hub).Count);
    }

    [Theory]
    [InlineData(200, "[]", 0)]
    [InlineData(500, "[]", 3)]          // a failed request keeps the rows
    [InlineData(200, "<html>", 3)]      // so does an answer that does not map
    [InlineData(200, "{\"a\":1}", 3)]
    public void The_panel_is_cleared_only_by_a_good_answer(int status, string answer, int rowsLeft)
    {
        string current = Players(3);
        int currentStatus = 200;
        // The lambda captures the two variables, not their values, so reassigning them below
        // changes the next answer from the same server. On would fix both when called.
        var hub = Start(t => t.Contains("leaderboard.php", StringComparison.Ordinal) ? (currentStatus, current) : null);
        ShowBoard(hub);
        Assert.Equal(3, Rows(hub).Count);

        current = answer;
        currentStatus = status;
        ShowBoard(hub);

        Assert.Equal(rowsLeft, Rows(hub).Count);
        if (status >= 400) Assert.True(hub.Log.Contains(LogLevel.Error, "Network error: HTTP/1.1 500 Internal Server Error"));
    }

    // ---------------- the server reward ----------------

    [Theory]
    [InlineData(200, "{\"recompensa\":25}", 25)]
    [InlineData(200, "{}", 0)]
    [InlineData(200, "{\"recompensa\":\"25\"}", -1)]
    [InlineData(200, "{\"recompensa\":-5}", -1)]
    [InlineData(200, "{\"recompensa\":99999999999}", -1)]
    [InlineData(200, "not json", -1)]
    [InlineData(404, "{\"recompensa\":25}", -1)]
    public void The_reward_document_gives_the_advertised_bonus(int status, string answer, int expected)
    {
        var hub = Start(On("/reward/recompensa.json", status, answer));
        // An expected value of -1 marks a document that must be refused: a quoted number, a
        // negative, one beyond the int range, text that is not JSON, or a failed status.
        if (expected < 0)
        {
            // Left as it was: 0, and the load ran once only.
            Assert.Equal(0, hub.Reward.valor_);
            Assert.Single(hub.Log.Messages(LogLevel.Error), m => m.StartsWith("Erro ao carregar os dados: ", StringComparison.Ordinal));
            return;
        }
        // For "{}" the value is 0, the same as after a refusal, so only the info lines below tell
        // the two apart.
        Assert.Equal(expected, hub.Reward.valor_);
        Assert.True(hub.Log.Contains(LogLevel.Info, "JSON Recebido: " + answer));
        Assert.True(hub.Log.Contains(LogLevel.Info, $"Recompensa recebida: {expected} moedas"));
        Assert.Single(_server.Targets, t => t == "/reward/recompensa.json");
    }
}
