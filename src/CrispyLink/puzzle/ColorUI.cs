using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Platform.World;

namespace CrispyLink.Puzzle;

/// <summary>Colours the sprite, image and text on its own object (any may be missing) with one role of the theme in force.</summary>
public sealed class ColorUI : Component
{
    public SpriteRenderer? sprRender;
    public Image? imageRender;
    public Label? textRender;
    public GameElementColorType type;

    private GameColorManager? _source;

    protected override void Awake()
    {
        sprRender = GetComponent<SpriteRenderer>();
        imageRender = GetComponent<Image>();
        textRender = GetComponent<Label>();
        // Coloured at once, so the element is never drawn uncoloured before it starts.
        OnChangeColor();
    }

    protected override void Start()
    {
        _source = GameColorManager.instance;
        if (_source != null) _source.onColorChange += OnChangeColor;
        OnChangeColor();
    }

    protected override void OnDestroy()
    {
        if (_source != null) _source.onColorChange -= OnChangeColor;
        _source = null;
    }

    public void OnChangeColor()
    {
        var color = GameColorManager.GetColor(type);
        if (sprRender != null) sprRender.Color = color;
        if (imageRender != null) imageRender.Color = color;
        if (textRender != null) textRender.Color = color;
    }
}
