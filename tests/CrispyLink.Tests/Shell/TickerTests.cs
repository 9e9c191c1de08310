/*
 * Tests the hub's moving text strips: the winner announcement, the marquee, the fading lines and
 * the feed that supplies real withdrawals. Build must run first in a test that needs the strips;
 * it creates the host, starts the log capture and places the tickers on a top and a bottom strip.
 * Positions and fades are then checked after exact numbers of frames, with expected values worked
 * out from speeds of 50 and 100 units per second at 60 frames per second. The masking and table
 * tests use static members only and never call Build.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Shell;

namespace CrispyLink.Tests.Shell;

public sealed class TickerTests : IDisposable
{
    private HeadlessHost _host = null!;
    private LogCapture _log = null!;
    private HubSupport.Tickers _tickers = null!;
    private const float StripWidth = 1080f;

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, including tests that
    /// never called Build, hence the null checks. The folder path is read while the host is still
    /// alive, and the folder is deleted only after the host has let go of it. A folder that cannot
    /// be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _log?.Dispose();
        string? folder = _host?.Services.DataFolder.Path;
        _host?.Dispose();
        if (folder != null) try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Both generators get fixed seeds before the first frame, so the messages come out the same on
    /// each run and tests can name the expected text. Changing a seed or the order of the draws
    /// changes those texts. AnnounceRealWithdrawals is set before BuildTickers, which receives the
    /// settings.
    /// </summary>
    private void Build(string language = "pt-BR", bool real = false)
    {
        _host = TestHosts.Headless(language);
        _log = _host.Services.Log.Capture();
        var settings = new AppSettings();
        settings.Support.AnnounceRealWithdrawals = real;
        settings.ResolveAddresses("http://127.0.0.1:9");
        _host.LoadScreen(screen =>
        {
            var canvas = UiBuild.Canvas(screen, "Canvas");
            var top = UiBuild.At(canvas, "Top", UiBuild.Top, new Vector2(StripWidth, 64));
            var bottom = UiBuild.At(canvas, "Bottom", UiBuild.Bottom, new Vector2(StripWidth, 64));
            _tickers = HubSupport.BuildTickers(top, bottom, settings);
            _tickers.Winner.random = new Random(1);
            _tickers.Marquee.random = new Random(2);
        });
    }

    private static float X(Label label) => label.RectTransform.AnchoredPosition.X;

    /// <summary>
    /// The domain is split at its last dot: mail.yahoo.com.br gives the part mail.yahoo.com, which
    /// becomes m and 13 stars, and .br stays. A part of one character has nothing to hide, and a
    /// domain without a dot is left whole. The client and server versions must agree on each case.
    /// </summary>
    [Theory]
    [InlineData("mariana@gmail.com", "m******@g****.com")]
    [InlineData("a@gmail.com", "a@g****.com")]
    [InlineData("ab@x.io", "a*@x.io")]
    [InlineData("joao.pedro@mail.yahoo.com.br", "j*********@m*************.br")]
    [InlineData("ze@localhost", "z*@localhost")]
    [InlineData("ze@ab.c", "z*@a*.c")]
    public void Masking_keeps_one_character_of_each_part_and_the_top_level_part(string email, string masked)
    {
        Assert.Equal(masked, WinnerAnnouncement.MaskEmail(email));
        Assert.Equal(masked, CrispyLink.Server.Support.PaidWithdrawalsEndpoint.MaskEmail(email));
    }

    [Fact]
    public void Built_in_tables_have_the_shapes_the_generators_rely_on()
    {
        var emails = WinnerAnnouncement.BuiltInEmails;
        Assert.Equal(62, emails.Length);
        // One address is listed twice, at indexes 6 and 7, which is why 62 entries give 61
        // distinct ones. Removing the double would shift the indexes and with them the seeded
        // results.
        Assert.Equal(61, emails.Distinct().Count());
        Assert.Equal(emails[6], emails[7]);
        Assert.All(emails, e => Assert.Equal(e.ToLowerInvariant(), e));
        Assert.All(emails, e => Assert.Single(e, '@'));
        Assert.Equal(3, emails.Select(e => e.Split('@')[1]).Distinct().Count());
        // Counts the distinct addresses whose local part holds only letters and dots, and which
        // either have a dot before the @ or use one of the plain names in Names.
        Assert.Equal(15, emails.Distinct().Count(e => e.Split('@')[0].All(c => char.IsLetter(c) || c == '.') && !e.Split('@')[0].Any(char.IsDigit) && (e.Contains('.') && e.IndexOf('.') < e.IndexOf('@') || Names.Contains(e.Split('@')[0]))));

        var handles = LetreiroInfinito.Handles;
        Assert.Equal(100, handles.Distinct().Count());
        Assert.All(handles, h => Assert.InRange(h.Length, 8, 16));
        Assert.Equal(4, LetreiroInfinito.Domains.Length);
    }

    private static readonly string[] Names = ["diego", "gabriel", "bruno", "renato", "lucas", "mariana", "rafael", "thiago"];

    [Fact]
    public void The_announcement_enters_at_the_right_edge_scrolls_fully_off_and_pauses_two_seconds()
    {
        Build();
        var label = _tickers.Winner.winnerText;
        _host.Step();
        Assert.True(label.Text.StartsWith("Parabéns j************@h******.com por sacar R$ "), label.Text);
        Assert.Matches(@"R\$ \d+,00$", label.Text); // the device's decimal comma
        float width = label.PreferredWidth;
        float edge = ((RectTransform)label.RectTransform.Parent!).Width; // the strip's viewport beside the badge
        // At 50 units per second a frame moves the label by about 0.83. It may have moved for up
        // to two frames by now, so the range reaches 1.67 units left of the edge.
        Assert.InRange(X(label), edge - 2 * 50f / 60f - 0.01f, edge); // two frames in

        float before = X(label);
        _host.Step();
        Assert.Equal(before - 50f / 60f, X(label), 3);

        string first = label.Text;
        // The label travels the viewport width plus its own width. One second more falls inside
        // the two-second pause, so the old text must still be there; another 1.2 s passes the
        // pause and brings the next message.
        float seconds = (edge + width) / 50f;
        _host.StepSeconds(seconds + 1f);
        Assert.Equal(first, label.Text);
        Assert.True(X(label) <= -width);
        _host.StepSeconds(1.2f);
        Assert.StartsWith("Parabéns b***@o******.com", label.Text);
    }

    [Fact]
    public void The_marquee_uses_its_point_texts_runs_back_to_back_and_ignores_the_pause()
    {
        Build();
        var m = _tickers.Marquee;
        _host.Step();
        Assert.Equal(100, m.mensagens.Count);
        Assert.All(m.mensagens, t => Assert.Matches(@"^[a-z]{2}\*\*\*\*\*@[a-z.]+, sacou R\$ \d+\.00$", t));
        Assert.Equal(m.mensagens[0], m.letreiroText.Text);

        // The marquee runs on unscaled time and moves 10 units in six frames at 100 per second,
        // while the announcement follows the game clock and stands still.
        _host.Engine.Clock.TimeScale = 0f;
        float winnerX = X(_tickers.Winner.winnerText);
        float before = X(m.letreiroText);
        _host.StepFrames(6);
        Assert.Equal(before - 6 * 100f / 60f, X(m.letreiroText), 2);
        Assert.Equal(winnerX, X(_tickers.Winner.winnerText));

        // Off the left edge: the next message starts at once at the right edge.
        float width = m.larguraTexto;
        // Steps until the text has just left the strip, plus 0.05 s. In that time the next message
        // can move only about 5 units, so being within 40 units of the right edge proves there was
        // no pause.
        _host.StepSeconds((X(m.letreiroText) + width) / 100f + 0.05f);
        Assert.Equal(m.mensagens[1], m.letreiroText.Text);
        Assert.True(X(m.letreiroText) > StripWidth - 40f, X(m.letreiroText) + " " + m.letreiroText.Text);
    }

    [Fact]
    public void Fading_lines_hold_fade_out_and_in_and_stop_with_the_game()
    {
        Build();
        var lines = _tickers.Lines;
        var label = lines.textField;
        _host.Step();
        Assert.Equal(HubSupport.StripLines[0], label.Text);
        // The full cycle shows in these steps: still opaque at 2.9 s, about half faded at 3.5 s,
        // and carrying the next line at 4.1 s, when it is fading in again.
        _host.StepSeconds(2.9f);
        Assert.Equal(1f, label.Color.A, 2);
        _host.StepSeconds(0.6f);
        Assert.InRange(label.Color.A, 0.3f, 0.7f);
        _host.StepSeconds(0.6f);
        Assert.Equal(HubSupport.StripLines[1], label.Text);

        _host.Engine.Clock.TimeScale = 0f;
        float alpha = label.Color.A;
        _host.StepFrames(30);
        Assert.Equal(alpha, label.Color.A);
        _host.Engine.Clock.TimeScale = 1f;
        _host.StepSeconds(1.2f);
        Assert.Equal(1f, label.Color.A, 2);
    }

    [Fact]
    public void One_line_fades_out_and_back_in_and_no_line_logs_the_error()
    {
        Build();
        var single = _tickers.Lines.ScreenObject.CreateChild("Single", RectTransform.Stretched());
        var fx = single.AddComponent<TextEmailsEffects>();
        fx.textField = single.AddComponent<Label>();
        // With a single entry the fade still runs, and the same text comes back: partly gone at
        // 3.6 s, opaque again by 5.2 s. The component with no entries must log its error instead.
        fx.emails = ["Saque por PIX"];
        var empty = _tickers.Lines.ScreenObject.CreateChild("Empty", RectTransform.Stretched()).AddComponent<TextEmailsEffects>();
        empty.textField = empty.ScreenObject.AddComponent<Label>();
        _host.StepSeconds(3.6f);
        Assert.Equal("Saque por PIX", fx.textField.Text);
        Assert.True(fx.textField.Color.A < 0.6f);
        _host.StepSeconds(1.6f);
        Assert.Equal(1f, fx.textField.Color.A, 2);
        Assert.True(_log.Contains(LogLevel.Error, "Nenhum e-mail fornecido para o banner slider!"));
    }

    [Fact]
    public void Real_announcements_show_only_what_the_server_lists_with_real_amounts()
    {
        Build(real: true);
        Assert.NotNull(_tickers.Feed);
        _host.StepFrames(3);
        Assert.Equal("", _tickers.Winner.winnerText.Text);
        Assert.Equal("", _tickers.Marquee.letreiroText.Text);

        // Only the first entry survives: the second has no proper address and the third no numeric
        // amount. The amount keeps its cents, shown with a comma in the announcement and a point
        // in the marquee.
        _tickers.Feed!.Apply("{\"saques\":[{\"email\":\"a****@g****.com\",\"amount\":\"2.50\"},{\"email\":\"bad\",\"amount\":\"1.00\"},{\"email\":\"c***@h******.com\",\"amount\":\"x\"}]}");
        _host.StepSeconds(2.1f);

        Assert.Equal("Parabéns a****@g****.com por sacar R$ 2,50", _tickers.Winner.winnerText.Text);
        Assert.Equal(["a****@g****.com, sacou R$ 2.50"], _tickers.Marquee.mensagens);
        Assert.Equal("a****@g****.com, sacou R$ 2.50", _tickers.Marquee.letreiroText.Text);
    }
}
