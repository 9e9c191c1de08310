using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Ui;

/// <summary>What a canvas hands each element it draws: the renderer, the opacity of the groups above it, the real time of the frame.</summary>
public readonly struct UiDrawContext(IRenderer renderer, float alpha, double unscaledTime)
{
    public IRenderer Renderer { get; } = renderer;

    /// <summary>Product of the <see cref="CanvasGroup.Alpha"/> values above the element.</summary>
    public float Alpha { get; } = alpha;

    public double UnscaledTime { get; } = unscaledTime;
}

/// <summary>A component a canvas draws, in hierarchy order: its object's drawables in component order, then its children.</summary>
public interface ICanvasDrawable
{
    void Draw(in UiDrawContext context);
}
