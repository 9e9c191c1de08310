using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// A choice among <see cref="Options"/>: the caption shows the chosen option; a click opens a list
/// of every option below the dropdown (above it when there is no room below), over everything
/// else on the canvas, with the chosen one marked; clicking an option chooses it and closes the
/// list, clicking anywhere else closes it. <see cref="Value"/> is the chosen index, kept within
/// the options; a change raises <see cref="OnValueChanged"/>. After editing <see cref="Options"/>
/// call <see cref="RefreshShownValue"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private ScreenObject? _blocker;
    private ScreenObject? _list;

    public List<string> Options { get; } = new();

    /// <summary>The label that shows the chosen option.</summary>
    public Label? CaptionText { get; set; }

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Height of one option in the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 100f;

    /// <summary>Tallest the open list grows before it scrolls.</summary>
    public float MaxListHeight { get; set; } = 600f;

    public float ItemFontSize { get; set; } = 40f;

    public Color ListColor { get; set; } = Color.White;

    public Color ItemTextColor { get; set; } = Color.FromBytes(0x32, 0x32, 0x32);

    public Color SelectedItemColor { get; set; } = Color.FromBytes(0xD8, 0xE6, 0xFF);

    public bool IsExpanded => _list != null;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Chooses an option without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Shows the chosen option in the caption (after the options changed).</summary>
    public void RefreshShownValue()
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(_value, 0, Options.Count - 1);
        if (CaptionText != null) CaptionText.Text = Options.Count > 0 ? Options[_value] : "";
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    protected override void Start() => RefreshShownValue();

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    private void Set(int value, bool notify)
    {
        int clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = clamped;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = RootCanvas();
        if (canvas == null) return;
        var root = canvas.ScreenObject;
        var canvasSize = ((RectTransform)root.Transform).Rect.Size;
        var own = ((RectTransform)Transform).CanvasRect;

        // A transparent blocker over the whole canvas closes the list when pressed.
        _blocker = root.CreateChild("Dropdown Blocker", RectTransform.Stretched());
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        float height = MathF.Min(MaxListHeight, Options.Count * ItemHeight);
        float y = own.Bottom;
        if (y + height > canvasSize.Y && own.Y - height >= 0) y = own.Y - height;
        _list = root.CreateChild("Dropdown List", RectTransform.At(new Vector2(0, 1), new Vector2(own.Width, height), new Vector2(own.X, -y)));
        _list.AddComponent<Image>().Color = ListColor;
        _list.AddComponent<RectMask>();
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = _list.CreateChild("Content", new RectTransform(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Options.Count * ItemHeight)));
        scroll.Content = (RectTransform)content.Transform;
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = content.CreateChild("Item " + i, new RectTransform(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * ItemHeight), new Vector2(0, ItemHeight)));
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? SelectedItemColor : Color.Clear;
            var button = item.AddComponent<Button>();
            button.OnClick.AddListener(() =>
            {
                Value = index;
                Hide();
            });
            var text = item.CreateChild("Text", RectTransform.Stretched()).AddComponent<Label>();
            ((RectTransform)text.Transform).Stretch(left: 30, right: 30);
            text.Text = Options[i];
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Wrap = false;
            text.RaycastTarget = false;
        }
        if (_value * ItemHeight + ItemHeight > height)
            scroll.VerticalNormalizedPosition = 1f - Math.Clamp((_value + 1) * ItemHeight - height, 0, Options.Count * ItemHeight - height) / MathF.Max(1, Options.Count * ItemHeight - height);
    }

    /// <summary>Closes the list (nothing when it is closed).</summary>
    public void Hide()
    {
        if (_list != null && !_list.IsDestroyed) Engine.Destroy(_list);
        if (_blocker != null && !_blocker.IsDestroyed) Engine.Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var o = ScreenObject; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}
