using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Tweens;
using CrispyLink.Platform.Ui;
using CrispyLink.Platform.World;

namespace CrispyLink.Puzzle;

/// <summary>
/// One cell of the board: a pooled object made from the cell template. It takes its own pointer
/// events, holds its filled and wall flags, and draws the segment of the stroke from itself to
/// the next cell in four layers (shadow, body, surface, white centre line).
/// </summary>
public sealed class DazIvivBlock : Component, IPointerDownHandler, IPointerEnterHandler
{
    public ScreenObject? startBlockDot;
    public TweenAnimation? ani;
    public TweenAnimation? startPosShowAni;
    public SpriteRenderer? wallRender;
    private bool _isWall;
    public int id;
    public ScreenObject? fillObj;
    public LineRenderer? surfaceLine, bodyLine, shadowLine, whiteLine;
    private DazIvivBlock? _nextBlock;
    public Vector3 surfaceLineKC = new(0, 0.02f, 0);
    public Vector3 shadowLineKC = new(0, -0.05f, 0);
    public Vector3 bodyLineKC = new(0, -0.02f, 0);
    public SpriteRenderer? cellSurface, cellDark;
    public SpriteRenderer? blockSurface, blockDark, blockShadow;
    private bool _isFilled;

    private GameColorManager? _colorSource;
    private WorldRenderer[]? _fillRenderers;

    public bool isWall
    {
        get => _isWall;
        set
        {
            _isWall = value;
            if (wallRender != null) wallRender.Enabled = value;
        }
    }

    /// <summary>
    /// Whether the cell belongs to the stroke. The filled block is shown by switching the
    /// renderers of <see cref="fillObj"/> rather than the object itself: showing and hiding an
    /// object allocates in the engine, and this runs at every step of the stroke.
    /// </summary>
    public bool isFiled
    {
        get => _isFilled;
        set
        {
            _isFilled = value;
            if (fillObj == null) return;
            _fillRenderers ??= fillObj.GetComponentsInChildren<WorldRenderer>(includeInactive: true).ToArray();
            if (_fillRenderers.Length == 0)
            {
                fillObj.SetActive(value);
                return;
            }
            foreach (var renderer in _fillRenderers) renderer.Enabled = value;
        }
    }

    /// <summary>True while the filled block is drawn.</summary>
    public bool IsFillShown => fillObj != null && fillObj.ActiveInHierarchy && (_fillRenderers == null || _fillRenderers.Length == 0 || _fillRenderers[0].Enabled);

    public DazIvivBlock? nextBlock
    {
        get => _nextBlock;
        set
        {
            _nextBlock = value;
            DrawSegment(value);
        }
    }

    protected override void Awake()
    {
        startBlockDot?.SetActive(false);
        isFiled = false;
        nextBlock = null;
        _colorSource = GameColorManager.instance;
        if (_colorSource != null) _colorSource.onColorChange += ChangeCellColor;
        // Coloured before its first frame is drawn, so a fresh cell never flashes white.
        SetBlockColor();
        ChangeCellColor();
    }

    protected override void OnDestroy()
    {
        if (_colorSource != null) _colorSource.onColorChange -= ChangeCellColor;
        _colorSource = null;
    }

    // ---- pointer ----

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnPointerDown();

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData)
    {
        if (eventData.IsPressed) OnPointerEnter();
    }

    /// <summary>The pointer went down on this cell.</summary>
    public void OnPointerDown()
    {
        var control = DazIvivGameplayControl.instance;
        if (control == null || GameManager.gameState != GameState.PLAYING) return;
        if (control.isLevelEditor)
        {
            control.EditorPress(this);
            return;
        }
        if (control.currentBlock == this) control.isDraging = true;
    }

    /// <summary>The pointer, held down, came into this cell.</summary>
    public void OnPointerEnter()
    {
        var control = DazIvivGameplayControl.instance;
        if (control == null || GameManager.gameState != GameState.PLAYING || !control.isDraging) return;
        control.EnterBlock(this);
    }

    // ---- drawing ----

    private void DrawSegment(DazIvivBlock? next)
    {
        var centre = Transform.Position;
        Vector3 nextCentre = next?.Transform.Position ?? default;
        SetLine(surfaceLine, centre, nextCentre, surfaceLineKC, next != null);
        SetLine(bodyLine, centre, nextCentre, bodyLineKC, next != null);
        SetLine(shadowLine, centre, nextCentre, shadowLineKC, next != null);
        SetLine(whiteLine, centre, nextCentre, Vector3.Zero, next != null);
    }

    private static void SetLine(LineRenderer? line, Vector3 from, Vector3 to, Vector3 offset, bool shown)
    {
        if (line == null) return;
        line.SetPosition(0, from + offset);
        if (shown) line.SetPosition(1, to + offset);
        line.Enabled = shown;
    }

    /// <summary>Block and line colours from the board's block colour and the background.</summary>
    public void SetBlockColor()
    {
        var type = DazIvivGameplayControl.instance?.currentBlockColorType ?? GameElementColorType.BEGINNER_COLOR;
        var c = GameColorManager.GetColor(type);
        var g = GameColorManager.GetColor(GameElementColorType.BACKGROUND);
        if (blockSurface != null) blockSurface.Color = c;
        if (blockDark != null) blockDark.Color = GameManager.GetDarkColor(c);
        if (blockShadow != null) blockShadow.Color = GameManager.GetDarkColor(g);
        surfaceLine?.SetColor(c);
        bodyLine?.SetColor(blockDark?.Color ?? GameManager.GetDarkColor(c));
        shadowLine?.SetColor(blockShadow?.Color ?? GameManager.GetDarkColor(g));
    }

    /// <summary>The cell's edge from the theme's cell colour; then the shadows.</summary>
    public void ChangeCellColor()
    {
        if (cellDark != null) cellDark.Color = GameManager.GetDarkColor(GameColorManager.GetColor(GameElementColorType.GP_CELL));
        ChangeShadowColor();
    }

    public void ChangeShadowColor()
    {
        var shadow = GameManager.GetDarkColor(GameColorManager.GetColor(GameElementColorType.BACKGROUND));
        if (blockShadow != null) blockShadow.Color = shadow;
        shadowLine?.SetColor(shadow);
    }
}
