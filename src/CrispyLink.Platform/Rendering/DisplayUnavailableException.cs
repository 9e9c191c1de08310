namespace CrispyLink.Platform.Rendering;

/// <summary>The window could not open: no display is named, or the one named does not answer.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public const string Advice = "no display: run under a desktop session or xvfb-run";

    public DisplayUnavailableException() : base(Advice) { }
}
