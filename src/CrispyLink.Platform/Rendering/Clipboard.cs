using Raylib_cs;

namespace CrispyLink.Platform.Rendering;

/// <summary>The system clipboard as text, reached as <c>Services.Get&lt;IClipboard&gt;()</c>; input fields paste from it.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard in memory, for the headless host and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";

    public string GetText() => Text;

    public void SetText(string text) => Text = text ?? "";
}

/// <summary>The window's clipboard through raylib; only valid while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : "";

    public void SetText(string text)
    {
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text ?? "");
    }
}
