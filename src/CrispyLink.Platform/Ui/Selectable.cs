using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Ui;

/// <summary>The visual state of a widget.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the widgets the user works (button, toggle, dropdown, input field): an interactable
/// flag, combined with the canvas groups above (<see cref="IsInteractable"/>), and colour tints
/// of its <see cref="TargetGraphic"/> for the normal, highlighted (pointer over), pressed and
/// disabled states. The state follows the pointer events; a change of a group's interactable
/// flag is picked up in the next frame.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _pointerInside, _pointerDown;
    private bool _lastInteractable = true;
    private SelectionState _shown = (SelectionState)(-1);

    /// <summary>The graphic tinted by the state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pointerDown = false;
            RefreshState(instant: false);
        }
    }

    /// <summary>Whether the widget reacts now: its own flag, and every canvas group above allowing it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(ScreenObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPointerInside => _pointerInside;

    protected bool IsPointerDown => _pointerDown;

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        _lastInteractable = IsInteractable();
        RefreshState(instant: true);
    }

    protected override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        _shown = (SelectionState)(-1);
        TargetGraphic?.CrossFadeTint(Colors.Normal, 0);
    }

    protected override void Update()
    {
        bool interactable = IsInteractable();
        if (interactable != _lastInteractable)
        {
            _lastInteractable = interactable;
            if (!interactable) _pointerDown = false;
            RefreshState(instant: false);
        }
    }

    /// <summary>Re-applies the tint of the current state.</summary>
    protected void RefreshState(bool instant)
    {
        var state = CurrentState;
        if (state == _shown && !instant) return;
        _shown = state;
        var tint = state switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
        TargetGraphic?.CrossFadeTint(tint, instant ? 0 : Colors.FadeDuration);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshState(false);
    }
}
