/*
 * Checks text layout: rich text tags, wrapping, alignment, truncation, glyph coverage, caret
 * positions and the reuse of an unchanged layout. Most tests lay text out directly through Lay and
 * compare measurements with one another, so that few expected values depend on a font's actual
 * widths. The label test goes through a UiTestKit canvas instead, and the renderer test through a
 * HeadlessRenderer, to show that both agree with a plain TextLayout.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// Builds a new TextLayout per call, so no result is carried over between measurements. The
    /// default width of 10000 is far beyond the sample texts, which therefore break only at a
    /// newline unless a test passes a narrower width.
    /// </summary>
    private static TextLayout Lay(string text, float width = 10000, Typeface face = Typeface.Sans, float size = 40, bool wrap = true, bool rich = true,
        TextAnchor align = TextAnchor.UpperLeft, float height = 1000)
    {
        var layout = new TextLayout();
        layout.Update(text, new TextStyle(face, size, align, wrap, rich), width, height);
        return layout;
    }

    [Fact]
    public void Tags_take_no_room_and_bold_is_at_least_as_wide()
    {
        float plain = Lay("Saldo disponível").PreferredWidth;
        Assert.Equal(plain, Lay("<color=#ff0000>Saldo</color> disponível").PreferredWidth, 3);
        Assert.Equal(plain, Lay("<color=green>Saldo disponível</color>").PreferredWidth, 3);
        float bold = Lay("<b>Saldo disponível</b>").PreferredWidth;
        Assert.True(bold >= plain, $"bold {bold} < regular {plain}");
        Assert.True(bold > plain * 1.05f);
        Assert.Equal(2 * Lay("Saldo").PreferredWidth, Lay("<size=80>Saldo</size>").PreferredWidth, 2);
        // Percentages apply to the enclosing size, not to the base: 50% of 40 is 20, and 200% of
        // that is 40 again. Taken from the base, the inner tag would give 80.
        Assert.Equal(Lay("Saldo").PreferredWidth, Lay("<size=50%><size=200%>Saldo</size></size>").PreferredWidth, 2);
    }

    [Fact]
    public void Unknown_tags_and_plain_mode_keep_angle_brackets_as_text()
    {
        // A tag that is not recognised stays in the text as characters, so it adds width; with
        // rich text off even a known tag does.
        Assert.True(Lay("<x>a").PreferredWidth > Lay("a").PreferredWidth);
        Assert.True(Lay("<b>a</b>", rich: false).PreferredWidth > Lay("a").PreferredWidth);
        Assert.Equal(Lay("a<b").PreferredWidth, Lay("a<b", rich: true).PreferredWidth);
    }

    [Fact]
    public void Line_breaks_wrap_and_alignment_place_lines()
    {
        var two = Lay("Linha um\nLinha dois");
        Assert.Equal(2, two.LineCount);
        // The preferred width is that of the widest line, here the second one.
        Assert.Equal(Lay("Linha dois").PreferredWidth, two.PreferredWidth, 3);
        float lineHeight = FontLibrary.Face(Typeface.Sans).LineHeightEm * 40;
        Assert.Equal(2 * lineHeight, two.PreferredHeight, 2);

        float word = Lay("Parabéns").PreferredWidth;
        // One and a half words of room hold one word but not two with a space between, so each
        // word gets its own line. With wrapping off the same width is ignored.
        var wrapped = Lay("Parabéns Parabéns Parabéns", width: word * 1.5f);
        Assert.Equal(3, wrapped.LineCount);
        Assert.Equal(3 * lineHeight, wrapped.PreferredHeight, 2);
        Assert.Equal(1, Lay("Parabéns Parabéns Parabéns", width: word * 1.5f, wrap: false).LineCount);

        var centred = Lay("ab", width: 500, align: TextAnchor.MiddleCenter, height: 300);
        float w = centred.PreferredWidth;
        Assert.Equal((500 - w) / 2, centred.Glyphs[0].X, 2);
        var right = Lay("ab", width: 500, align: TextAnchor.LowerRight, height: 300);
        Assert.Equal(500 - w, right.Glyphs[0].X, 2);
        // The caret's y is the top of its line, so a single line resting on the bottom of a 300
        // high box starts one line height above 300.
        Assert.Equal(300 - lineHeight, right.CaretPosition(0).Y, 2);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit()
    {
        var layout = new TextLayout();
        float lineHeight = FontLibrary.Face(Typeface.Sans).LineHeightEm * 40;
        // Room for 2.5 lines shows two, since a line that fits only in part is dropped whole. The
        // preferred height still counts all three, so a caller can learn how much room the full
        // text needs.
        layout.Update("um\ndois\ntrês", new TextStyle(Typeface.Sans, 40, VerticalOverflow: VerticalOverflow.Truncate), 1000, lineHeight * 2.5f);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(3 * lineHeight, layout.PreferredHeight, 2);
    }

    [Fact]
    public void Monospace_gives_every_character_the_same_advance()
    {
        Assert.Equal(Lay("iiii", face: Typeface.Mono).PreferredWidth, Lay("WWWW", face: Typeface.Mono).PreferredWidth, 3);
        Assert.Equal(Lay("çãõé", face: Typeface.Mono).PreferredWidth, Lay("abcd", face: Typeface.Mono).PreferredWidth, 3);
        // Bold columns line up with regular ones, so a report table in monospace stays aligned.
        Assert.Equal(Lay("Data        Valor", face: Typeface.Mono).PreferredWidth,
            Lay("<b>Data</b>        <color=green><b>Valor</b></color>", face: Typeface.Mono).PreferredWidth, 3);
    }

    /// <summary>Every character the app shows: Portuguese, typographic punctuation, the status emoji.</summary>
    public static TheoryData<string> ShownTexts => new()
    {
        "áàâãéêíóôõúç ÁÀÂÃÉÊÍÓÔÕÚÇ º ª R$ € “ ” ‘ ’ – — …",
        "📶 Conectado via Dados Móveis", "📡 Conectado via Wi-Fi", "❌ Sem conexão com a internet",
        "⚠️ Conexão instável", "🚫 Sem conexão", "🌐 Primeira verificação", "🔎 ID carregado", "🛑 WebView fechado", "🔁",
        "× ÷ → ≤ ≥ −",
    };

    [Theory]
    [MemberData(nameof(ShownTexts))]
    public void Every_shown_character_has_a_glyph_and_variation_selectors_draw_nothing(string text)
    {
        // Runes join surrogate pairs, so an emoji is looked up as one code point; going through
        // chars would ask for its two halves.
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            int slot = FontLibrary.SlotFor(Typeface.Sans, cp);
            // U+FE0F only selects the emoji form of the character before it. It has no slot, shown
            // by -1, and must add no width.
            if (cp == 0xFE0F) Assert.Equal(-1, slot);
            else Assert.True(slot >= 0, $"U+{cp:X4} has no glyph");
            Assert.True(FontLibrary.SlotFor(Typeface.SansBold, cp) >= 0 || cp == 0xFE0F);
        }
        Assert.Equal(Lay("⚠").PreferredWidth, Lay("⚠\uFE0F").PreferredWidth, 3);
        // The monospace face is checked against the base code points only, while the sample texts
        // are looked up in the regular and bold sans faces.
        Assert.All(FontLibrary.BaseCodepoints, cp => Assert.True(FontLibrary.SlotFor(Typeface.Mono, cp) >= 0, $"U+{cp:X4}"));
    }

    [Fact]
    public void An_unchanged_text_is_not_laid_out_again()
    {
        var layout = new TextLayout();
        var style = new TextStyle(Typeface.Sans, 40);
        string text = string.Concat("Ação", " e pão");
        Assert.True(layout.Update(text, style, 500, 100));
        // This string is a separate instance with equal content, so the check for changes has to
        // compare text by value and not by reference.
        Assert.False(layout.Update(string.Concat("Ação", " e pão"), style, 500, 100));
        Assert.False(layout.Update(text, style, 500, 100));
        Assert.True(layout.Update(text, style, 400, 100));
        // Of the four updates only the first and the one with the new width did any layout work.
        Assert.Equal(2, layout.LayoutCount);
    }

    [Fact]
    public void Caret_positions_follow_the_characters()
    {
        var layout = Lay("ação", rich: false);
        float x0 = layout.CaretPosition(0).X, x2 = layout.CaretPosition(2).X, x4 = layout.CaretPosition(4).X;
        Assert.Equal(0, x0);
        Assert.True(x2 > x0 && x4 > x2);
        // Index 4 lies after the last of the four characters, so a caret index may equal the text
        // length and then marks the end of the line.
        Assert.Equal(layout.PreferredWidth, x4, 3);
        // A point just right of the caret before the third character maps back to index 2.
        Assert.Equal(2, layout.IndexAt(new Vector2(x2 + 1, 5)));
        var lines = Lay("um\ndois", rich: false);
        // Index 3 is the "d" after the newline at index 2, so the caret is back at the left edge,
        // one line lower.
        Assert.Equal(0, lines.CaretPosition(3).X);
        Assert.True(lines.CaretPosition(3).Y > 0);
    }

    [Fact]
    public void A_label_reports_its_preferred_size_and_a_fitter_applies_it()
    {
        Label? label = null;
        using var kit = new UiTestKit(canvas =>
        {
            // The 10 x 10 size is a placeholder that the fitter must replace with the text's
            // preferred size on both axes.
            label = UiBuilder.Label(canvas.ScreenObject, "Title", RectTransform.At(new Vector2(0, 1), new Vector2(10, 10)), "Parabéns, você ganhou!");
            label.Wrap = false;
            var fitter = label.ScreenObject.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = FitMode.PreferredSize;
            fitter.VerticalFit = FitMode.PreferredSize;
        });
        var expected = Lay("Parabéns, você ganhou!", wrap: false);
        var rt = (RectTransform)label!.Transform;
        Assert.Equal(expected.PreferredWidth, rt.Rect.Width, 2);
        Assert.Equal(expected.PreferredHeight, rt.Rect.Height, 2);
        label.Text = "Oi";
        // No frame passes after the text changes, so reading the rectangle must already give the
        // refitted width.
        Assert.Equal(Lay("Oi").PreferredWidth, rt.Rect.Width, 2);
    }

    [Fact]
    public void Measuring_through_the_renderer_uses_the_same_metrics()
    {
        var renderer = new HeadlessRenderer(new Vector2(1080, 1920));
        Assert.Equal(Lay("Ação", wrap: false).PreferredWidth, renderer.MeasureText("Ação", 40).X, 3);
    }

    [Fact]
    public void Named_colours_of_a_text_can_take_other_shades_and_colour_values_stay()
    {
        var mint = Color.FromBytes(0x35, 0xD0, 0x9A);
        var layout = new TextLayout();
        // Tags produce no glyphs, so glyphs 0, 1 and 2 are A, B and C. The upper-case RED shows
        // that colour names ignore case.
        layout.Update("<color=green>A</color><color=RED>B</color><color=#008000>C</color>",
            new TextStyle(Typeface.Sans, 40, NamedColors: new NamedColors(("green", mint))), 1000, 1000);
        var glyphs = layout.Glyphs.ToArray();
        Assert.Equal(mint, glyphs[0].Color);                         // replaced
        Assert.Equal(Color.FromBytes(0xFF, 0, 0), glyphs[1].Color);  // not listed: the usual red
        Assert.Equal(Color.FromBytes(0, 0x80, 0), glyphs[2].Color);  // a value, never replaced
    }
}
