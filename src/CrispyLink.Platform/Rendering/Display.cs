using System.Numerics;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// The size of the reference canvas the UI lays out on, reached as <c>Services.Get&lt;IDisplay&gt;()</c>.
/// On a window it follows the orientation (a portrait canvas turns sideways in landscape).
/// </summary>
public interface IDisplay
{
    Vector2 CanvasSize { get; }

    /// <summary>True while the window is minimised: nothing of it can be seen.</summary>
    bool IsMinimised => false;
}

/// <summary>A display of fixed size, for hosts without a window.</summary>
public sealed class FixedDisplay(Vector2 canvasSize) : IDisplay
{
    public Vector2 CanvasSize { get; set; } = canvasSize;

    /// <summary>Tests play a minimised window with it.</summary>
    public bool IsMinimised { get; set; }
}
