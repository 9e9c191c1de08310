/*
 * Computes the contrast ratio of the hub's text colours on its surfaces from their relative
 * luminance, and requires at least 4.5 to 1 for the pairs of Palette field names that Pairs lists.
 */
using CrispyLink.Platform.Rendering;
using CrispyLink.Screens;

namespace CrispyLink.Tests.Hub;

public class PaletteTests
{
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the argument order does not matter; white on black
        // gives 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    // Every text colour against every surface the hub puts it on.
    public static TheoryData<string, string> Pairs()
    {
        var data = new TheoryData<string, string>();
        foreach (var surface in new[] { "Night", "Deep", "Card", "CardRaised", "Track" })
        {
            data.Add("Paper", surface);
            data.Add("Muted", surface);
            if (surface != "Track") data.Add("Gold", surface);
        }
        foreach (var face in new[] { "Gold", "GoldPressed", "Mint", "Danger", "DangerPressed", "Sky" }) data.Add("Ink", face);
        data.Add("DisabledText", "DisabledFace");
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Texts_reach_four_and_a_half_to_one_on_their_surfaces(string text, string surface)
    {
        // Colours are looked up by field name, so a renamed or non-public Palette field fails here
        // with a null reference.
        static Color Of(string name) => (Color)typeof(Palette).GetField(name)!.GetValue(null)!;
        Assert.True(Contrast(Of(text), Of(surface)) >= 4.5, $"{text} on {surface}: {Contrast(Of(text), Of(surface)):F2}:1");
    }
}
