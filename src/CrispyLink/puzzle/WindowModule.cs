using CrispyLink.Platform.Core;

namespace CrispyLink.Puzzle;

/// <summary>A window of the puzzle screen: its name and its object.</summary>
public sealed class WindowModule
{
    public WindowName name;
    public ScreenObject? obj;

    public WindowModule() { }

    public WindowModule(WindowName name, ScreenObject obj)
    {
        this.name = name;
        this.obj = obj;
    }
}
