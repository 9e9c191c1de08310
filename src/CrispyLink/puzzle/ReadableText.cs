using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>
/// Keeps a label that sits on a themed colour readable: white where white stands out enough
/// against that colour, the dark ink of the themes otherwise, chosen again on every theme change.
/// </summary>
public sealed class ReadableText : Component
{
    public Label? label;
    /// <summary>An icon drawn beside the text, kept in the same colour.</summary>
    public Image? image;
    public GameElementColorType background;

    private GameColorManager? _source;

    protected override void Awake()
    {
        label ??= GetComponent<Label>();
        Apply();
    }

    protected override void Start()
    {
        _source = GameColorManager.instance;
        if (_source != null) _source.onColorChange += Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_source != null) _source.onColorChange -= Apply;
        _source = null;
    }

    public void Apply()
    {
        var color = PuzzleThemes.ReadableOn(GameColorManager.GetColor(background));
        if (label != null) label.Color = color;
        if (image != null) image.Color = color;
    }
}
