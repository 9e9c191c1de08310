using CrispyLink.Platform.Ui;
using CrispyLink.Screens;

namespace CrispyLink.Tests.Shell;

[Collection("SaveSystem")]
public class SplashLayoutTests
{
    [Theory]
    [InlineData("pt-BR", "Carregando...")]
    [InlineData("en", "Loading...")]
    public void The_spinner_and_its_text_are_one_centred_group_one_spacing_step_apart(string language, string text)
    {
        using var host = TestHosts.Headless();
        host.Services.Prefs.SetString("_language", language);
        var settings = new AppSettings();
        settings.ResolveAddresses("http://127.0.0.1:9");
        AppScreens.Register(host, settings);
        host.Engine.Screens.Load(0);
        host.StepFrames(3);

        var label = host.Engine.FindObject("Loading")!.GetComponent<Label>()!;
        Assert.Equal(text, label.Text);
        var textRect = label.RectTransform.CanvasRect;
        var slot = ((RectTransform)host.Engine.FindObject("SpinnerSlot")!.Transform).CanvasRect;
        var canvas = ((RectTransform)host.Engine.FindObject("SplashCanvas")!.Transform).CanvasRect;

        // The text's box is the text itself, so the gap between the two is the spacing step.
        Assert.Equal(label.PreferredWidth, textRect.Width, 1);
        Assert.Equal(Space.M, textRect.X - (slot.X + slot.Width), 1);
        // Centred as one: the group's middle is the canvas's middle, and the two share a centre line.
        float middle = (slot.X + textRect.X + textRect.Width) / 2;
        Assert.Equal(canvas.X + canvas.Width / 2, middle, 1);
        Assert.Equal(slot.Y + slot.Height / 2, textRect.Y + textRect.Height / 2, 1);
    }
}
