using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>
/// Turns its panel into a scrolling grid of equal items made from one template and taken from
/// the pool. It builds its scroll structure itself when created, fits the number of columns (or
/// rows) to the panel and can enlarge the item nearest its centre and snap the scroll to it.
/// </summary>
public sealed class GridView : Component
{
    /// <summary>Items the pool holds ready from the start: every shipped pack fits.</summary>
    public const int PreloadedItems = 200;

    public Vector2 cellSize = new(150, 150);
    public Vector2 Spacing = new(50, 50);
    public int GridViewaxis = 1;
    public PoolTemplate? contentPrefap;
    public List<ScreenObject> listContentObject = new();
    public ScreenObject? contentPanel;
    public RectTransform? contentRect;
    public RectTransform? panelRect;
    public bool isTargetToCenter;
    public int selectedId;
    public ScrollRect? scrollRect;
    public ScreenObject? buttonPools;
    public Vector2 top = new(0, 1);
    public bool isDraging;

    private GridLayoutGroup? _grid;
    private DelayedCall? _dragEnd;
    private readonly List<ScreenObject> _removing = new();

    /// <summary>Columns of a vertical grid (rows of a horizontal one), as fitted to the panel.</summary>
    public int Lines { get; private set; }

    private bool _built;

    protected override void Awake() => EnsureBuilt();

    protected override void OnEnable()
    {
        if (scrollRect != null)
        {
            scrollRect.StopMovement();
            scrollRect.NormalizedPosition = top;
        }
    }

    protected override void Update()
    {
        if (isTargetToCenter) SnapToCentre();
    }

    protected override void OnDestroy() => SimplePool.RemovePool(contentPrefap);

    /// <summary>
    /// Builds the structure once. The level window fills the grid when it is shown, which may
    /// come before the grid's own "when created" in the same activation, so the first use builds it too.
    /// </summary>
    private void EnsureBuilt()
    {
        if (_built) return;
        _built = true;
        Build();
    }

    private void Build()
    {
        var view = (RectTransform)Transform;
        float width = view.Width, height = view.Height;

        buttonPools = ScreenObject.CreateChild("Pools", new RectTransform());
        if (contentPrefap != null) SimplePool.Preload(contentPrefap, PreloadedItems, buttonPools);

        ScreenObject.AddComponent<RectMask>();
        panelRect = view;

        var scroll = ScreenObject.CreateChild("Scroll", new RectTransform(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height)));
        scroll.Transform.LocalScale = Vector3.One;
        scrollRect = scroll.AddComponent<ScrollRect>();
        scrollRect.Horizontal = false;
        scrollRect.Vertical = true;
        scrollRect.MovementType = MovementType.Elastic;
        scrollRect.Elasticity = 0.1f;
        scroll.AddComponent(new GridViewDrag { gridView = this });

        contentRect = new RectTransform(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(width, height));
        contentPanel = scroll.CreateChild("ContentPanel", contentRect);
        contentPanel.Transform.LocalScale = Vector3.One;
        // Transparent, but it catches drags anywhere on the content, between the items too.
        contentPanel.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        scrollRect.Content = contentRect;

        _grid = contentPanel.AddComponent<GridLayoutGroup>();
        _grid.CellSize = cellSize;
        _grid.Spacing = Spacing;
        _grid.StartCorner = GridCorner.UpperLeft;
        _grid.StartAxis = GridAxis.Horizontal;
        var fitter = contentPanel.AddComponent<ContentSizeFitter>();

        if (GridViewaxis == 1)
        {
            Lines = GridLayoutGroup.ColumnsFor(width, cellSize.X + Spacing.X);
            contentRect.SizeDelta = new Vector2(Lines * (Spacing.X + cellSize.X) - Spacing.X, height);
            _grid.Constraint = GridConstraint.FixedColumnCount;
            _grid.ConstraintCount = Lines;
            fitter.HorizontalFit = FitMode.Unconstrained;
            fitter.VerticalFit = FitMode.PreferredSize;
            scrollRect.Horizontal = false;
            scrollRect.Vertical = true;
        }
        else if (GridViewaxis == 0)
        {
            contentRect.Pivot = new Vector2(0, 0.5f);
            contentRect.AnchoredPosition = Vector2.Zero;
            Lines = GridLayoutGroup.ColumnsFor(height, cellSize.Y + Spacing.Y);
            contentRect.SizeDelta = new Vector2(Lines * (Spacing.Y + cellSize.Y) - Spacing.Y, height);
            _grid.StartAxis = GridAxis.Vertical;
            _grid.Constraint = GridConstraint.FixedRowCount;
            _grid.ConstraintCount = 1;
            _grid.ChildAlignment = Platform.Rendering.Text.TextAnchor.MiddleLeft;
            fitter.HorizontalFit = FitMode.PreferredSize;
            fitter.VerticalFit = FitMode.Unconstrained;
            scrollRect.Horizontal = true;
            scrollRect.Vertical = false;
        }
    }

    /// <summary>Takes an item from the pool and puts it last in the grid.</summary>
    public ScreenObject AddContent()
    {
        EnsureBuilt();
        if (contentPrefap == null || contentPanel == null) throw new InvalidOperationException($"The grid view '{Name}' has no item template.");
        var item = SimplePool.Spawn(contentPrefap, contentPanel.Transform.Position, 0f);
        item.SetParent(contentPanel);
        item.SetAsLastSibling();
        item.Transform.LocalScale = Vector3.One;
        listContentObject.Add(item);
        return item;
    }

    /// <summary>Returns one item to the pool; an item already returned is let be.</summary>
    public void RemoveContent(ScreenObject contentObj)
    {
        if (contentObj.IsDestroyed) return;
        if (buttonPools != null) contentObj.SetParent(buttonPools);
        SimplePool.Despawn(contentObj);
        listContentObject.Remove(contentObj);
    }

    public void ClearAllContent()
    {
        _removing.Clear();
        _removing.AddRange(listContentObject);
        foreach (var item in _removing) RemoveContent(item);
        _removing.Clear();
        listContentObject.Clear();
    }

    internal void OnDragEnded()
    {
        _dragEnd?.Cancel();
        _dragEnd = Invoke(SetFalseDrag, 0.5f);
    }

    public void SetFalseDrag() => isDraging = false;

    private void SnapToCentre()
    {
        if (panelRect == null || scrollRect == null) return;
        // Distances are measured in item pitches (cell plus spacing), so "one item away" is 1
        // whatever the canvas units; nothing farther than one pitch is taken as the centre.
        float best = 1f;
        int nearest = 0;
        var centre = panelRect.Position;
        for (int i = 0; i < listContentObject.Count; i++)
        {
            var item = listContentObject[i];
            float d = Vector2.Distance(new Vector2(item.Transform.Position.X, item.Transform.Position.Y), new Vector2(centre.X, centre.Y)) / MathF.Max(1f, Spacing.X + cellSize.X);
            float s = d < 1f ? 1.8f - 0.8f * d : 1f;
            item.Transform.LocalScale = new Vector3(s, s, 1);
            if (d < best)
            {
                best = d;
                nearest = i;
                selectedId = i;
            }
        }
        if (isDraging || listContentObject.Count < 2) return;
        float t = Math.Clamp(Time.DeltaTime * 5f, 0f, 1f);
        var target = new Vector2(nearest / (float)(listContentObject.Count - 1), 0);
        scrollRect.NormalizedPosition = Vector2.Lerp(scrollRect.NormalizedPosition, target, t);
    }
}
