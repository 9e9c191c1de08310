using System.Numerics;
using System.Text;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Ui;

public enum ContentType
{
    /// <summary>Any text.</summary>
    Standard,

    /// <summary>Digits, with an optional leading minus.</summary>
    IntegerNumber,

    /// <summary>Digits, one decimal separator (point or comma), an optional leading minus.</summary>
    DecimalNumber,

    /// <summary>Letters, digits and the symbols an e-mail address may hold; one "@"; no spaces.</summary>
    EmailAddress,

    /// <summary>Any text, shown as asterisks.</summary>
    Password,
}

public enum LineType
{
    /// <summary>One line; Enter ends the edit.</summary>
    SingleLine,

    /// <summary>Enter inserts a line break.</summary>
    MultiLine,
}

/// <summary>
/// A text field. Pressing it gives it keyboard focus (the caret goes where it was pressed);
/// pressing anything else, Enter (single line) or Escape takes the focus away and raises
/// <see cref="OnEndEdit"/>. While focused it takes the frame's typed text, Backspace and Delete,
/// Left, Right, Home and End, Ctrl+V (paste from <see cref="IClipboard"/>) and Ctrl+C (copy,
/// except passwords). Input is filtered by <see cref="ContentType"/> and cut at
/// <see cref="CharacterLimit"/> (0: none); <see cref="ReadOnly"/> fields move the caret only.
/// <para>
/// <see cref="OnValueChanged"/> runs after every change of <see cref="Text"/>, by the user or by
/// code, once the caret has moved past what was typed. A listener may set the text itself (a
/// mask that formats a phone number): the change is applied at once and announced with a further
/// call once the listener returns, never by a nested call, and a listener that keeps changing the
/// text is stopped after ten rounds with a warning.
/// </para>
/// The field shows its text in <see cref="TextComponent"/> (a label, best inside a
/// <see cref="RectMask"/>ed area) and <see cref="Placeholder"/> while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IFocusable, IPointerClickHandler
{
    private const int MaxNotifyRounds = 10;

    private string _text = "";
    private int _caret;
    private string _previousText = "";
    private int _previousCaret;
    private bool _focused;
    private bool _notifying, _renotify;
    private double _caretBlinkStart;
    private float _scrollX;
    private Label? _textComponent;
    private InputCaret? _caretGraphic;
    private string _shown = "";
    private readonly StringBuilder _scratch = new();

    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            AttachCaret();
            RefreshShown();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    public LineType LineType { get; set; } = LineType.SingleLine;

    /// <summary>Most characters the text may hold (UTF-16 units); 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = Color.FromBytes(0x32, 0x32, 0x32);

    public float CaretWidth { get; set; } = 4f;

    /// <summary>Caret blinks per second (0: steady).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// The text as it was before the latest change of <see cref="Text"/>. Read inside an
    /// <see cref="OnValueChanged"/> listener, it tells what the change was (a mask can tell a
    /// Backspace over one of its separators from a Delete in front of it).
    /// </summary>
    public string PreviousText => _previousText;

    /// <summary>
    /// The caret before the latest change of <see cref="Text"/>: where it stood when the user typed,
    /// pasted or deleted, or where it was when code set the text.
    /// </summary>
    public int PreviousCaretPosition => _previousCaret;

    /// <summary>Caret index in the text (UTF-16 units), kept between 0 and the text's length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret--;
            _caretBlinkStart = ScreenObject != null ? Time.UnscaledTimeAsDouble : 0;
        }
    }

    /// <summary>Gives the field keyboard focus.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        EventSystem.For(Engine).SetFocus(this);
    }

    /// <summary>Takes keyboard focus away (raising <see cref="OnEndEdit"/> when it had it).</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        if (EventSystem.Existing(Engine) is { } events) events.SetFocus(null);
        else ((IFocusable)this).OnBlur();
    }

    protected override void Awake()
    {
        base.Awake();
        AttachCaret();
        RefreshShown();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    void IFocusable.OnFocus()
    {
        _focused = true;
        _caretBlinkStart = Time.UnscaledTimeAsDouble;
        CaretPosition = _text.Length;
        RefreshShown();
    }

    void IFocusable.OnBlur()
    {
        if (!_focused) return;
        _focused = false;
        RefreshShown();
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!_focused || _textComponent == null) return;
        var label = _textComponent;
        var local = label.RectTransform.CanvasToLocal(eventData.Position);
        var rect = label.RectTransform.Rect;
        var point = new Vector2(local.X - rect.X, local.Y - rect.Y);
        CaretPosition = label.Layout.IndexAt(point);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    protected override void Update()
    {
        base.Update();
        if (!_focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = Engine.Input;
        bool ctrl = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);

        if (ctrl && input.WasKeyPressed(Key.V)) Insert(Services.TryGet<IClipboard>()?.GetText() ?? "");
        else if (ctrl && input.WasKeyPressed(Key.C))
        {
            if (ContentType != ContentType.Password) Services.TryGet<IClipboard>()?.SetText(_text);
        }
        else if (!ctrl && input.TypedText.Length > 0) Insert(input.TypedText);

        if (input.WasKeyPressed(Key.Backspace)) DeleteBack();
        if (input.WasKeyPressed(Key.Delete)) DeleteForward();
        if (input.WasKeyPressed(Key.Left)) CaretPosition = StepBack(_caret);
        if (input.WasKeyPressed(Key.Right)) CaretPosition = StepForward(_caret);
        if (input.WasKeyPressed(Key.Home)) CaretPosition = 0;
        if (input.WasKeyPressed(Key.End)) CaretPosition = _text.Length;
        if (input.WasKeyPressed(Key.Enter))
        {
            if (LineType == LineType.MultiLine) Insert("\n");
            else DeactivateInputField();
        }
        if (input.WasKeyPressed(Key.Escape)) DeactivateInputField();
    }

    protected override void LateUpdate()
    {
        RefreshShown();
        KeepCaretVisible();
    }

    // ---- editing ----

    private void Insert(string typed)
    {
        if (ReadOnly || typed.Length == 0) return;
        _scratch.Clear();
        int room = CharacterLimit > 0 ? CharacterLimit - _text.Length : int.MaxValue;
        bool hasAt = _text.Contains('@');
        bool hasSeparator = _text.Contains('.') || _text.Contains(',');
        for (int i = 0; i < typed.Length && _scratch.Length < room; i++)
        {
            char ch = typed[i];
            if (ch == '\r') continue;
            if (ch == '\n' && LineType == LineType.SingleLine) continue;
            if (char.IsHighSurrogate(ch))
            {
                if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) && ContentType is ContentType.Standard or ContentType.Password && _scratch.Length + 2 <= room)
                {
                    _scratch.Append(ch).Append(typed[i + 1]);
                }
                i++;
                continue;
            }
            if (char.IsLowSurrogate(ch)) continue;
            if (char.IsControl(ch) && ch != '\n' && ch != '\t') continue;
            int at = _caret + _scratch.Length;
            if (!Accepts(ch, at, ref hasAt, ref hasSeparator)) continue;
            _scratch.Append(ch);
        }
        if (_scratch.Length == 0) return;
        string added = _scratch.ToString();
        string next = _text.Insert(_caret, added);
        int before = _caret;
        _caret += added.Length;
        SetText(next, notify: true, keepCaret: true, caretBefore: before);
    }

    private bool Accepts(char ch, int at, ref bool hasAt, ref bool hasSeparator)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(ch)) return !(at == 0 && _text.StartsWith('-'));
                return ch == '-' && at == 0 && !_text.StartsWith('-');
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return !(at == 0 && _text.StartsWith('-'));
                if (ch == '-') return at == 0 && !_text.StartsWith('-');
                if (ch is '.' or ',' && !hasSeparator) { hasSeparator = true; return true; }
                return false;
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return true;
                if (ch == '@') { if (hasAt) return false; hasAt = true; return true; }
                return "!#$%&'*+-/=?^_`{|}~.".Contains(ch);
            default:
                return true;
        }
    }

    private void DeleteBack()
    {
        if (ReadOnly || _caret == 0) return;
        int from = StepBack(_caret);
        string next = _text.Remove(from, _caret - from);
        int before = _caret;
        _caret = from;
        SetText(next, notify: true, keepCaret: true, caretBefore: before);
    }

    private void DeleteForward()
    {
        if (ReadOnly || _caret >= _text.Length) return;
        int to = StepForward(_caret);
        SetText(_text.Remove(_caret, to - _caret), notify: true, keepCaret: true);
    }

    private int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int StepForward(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private void SetText(string? value, bool notify, bool keepCaret = false, int? caretBefore = null)
    {
        value ??= "";
        if (LineType == LineType.SingleLine && value.IndexOfAny(['\n', '\r']) >= 0) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (string.Equals(value, _text, StringComparison.Ordinal))
        {
            if (keepCaret) CaretPosition = _caret;
            return;
        }
        _previousText = _text;
        _previousCaret = caretBefore ?? _caret;
        _text = value;
        CaretPosition = _caret;
        RefreshShown();
        if (!notify) return;
        if (_notifying)
        {
            // A listener changed the text: announce it once the listener has returned.
            _renotify = true;
            return;
        }
        _notifying = true;
        try
        {
            int rounds = 0;
            do
            {
                _renotify = false;
                try
                {
                    OnValueChanged.Invoke(_text);
                }
                catch (Exception e)
                {
                    Log.Error($"Exception in a value-changed listener of the field '{Name}': {e}");
                }
            }
            while (_renotify && ++rounds < MaxNotifyRounds);
            if (_renotify) Log.Warning($"The field '{Name}' stopped announcing changes: its listeners changed the text {MaxNotifyRounds} times in a row.");
        }
        finally
        {
            _notifying = false;
            _renotify = false;
        }
    }

    // ---- display ----

    private void RefreshShown()
    {
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        if (_textComponent == null) return;
        _textComponent.RichText = false;
        if (LineType == LineType.SingleLine) _textComponent.Wrap = false;
        string shown = ContentType == ContentType.Password ? Mask(_text.Length) : _text;
        if (!string.Equals(shown, _shown, StringComparison.Ordinal)) _shown = shown;
        _textComponent.Text = _shown;
    }

    private string Mask(int length)
    {
        if (_shown.Length == length && _shown.AsSpan().IndexOfAnyExcept('*') < 0) return _shown;
        return new string('*', length);
    }

    /// <summary>Shifts a single-line text sideways so the caret stays inside the field.</summary>
    private void KeepCaretVisible()
    {
        if (_textComponent == null || LineType != LineType.SingleLine) return;
        var rt = _textComponent.RectTransform;
        float visible = (rt.ScreenObject.Parent?.Transform as RectTransform)?.Rect.Width ?? rt.Rect.Width;
        var layout = _textComponent.Layout;
        float caretX = layout.CaretPosition(DisplayIndex(_caret)).X;
        float scroll = _scrollX;
        if (!_focused || layout.PreferredWidth <= visible) scroll = 0;
        else
        {
            if (caretX - scroll > visible - CaretWidth) scroll = caretX - visible + CaretWidth;
            if (caretX - scroll < 0) scroll = caretX;
            scroll = Math.Clamp(scroll, 0, MathF.Max(0, layout.PreferredWidth - visible + CaretWidth));
        }
        if (scroll == _scrollX) return;
        var p = rt.AnchoredPosition;
        rt.AnchoredPosition = new Vector2(p.X + _scrollX - scroll, p.Y);
        _scrollX = scroll;
    }

    /// <summary>The caret's index in the shown text (the mask has one asterisk per UTF-16 unit).</summary>
    private int DisplayIndex(int index) => Math.Clamp(index, 0, _shown.Length);

    private void AttachCaret()
    {
        if (_textComponent == null || _textComponent.ScreenObject == null) return;
        if (_caretGraphic != null && ReferenceEquals(_caretGraphic.ScreenObject, _textComponent.ScreenObject)) return;
        _caretGraphic = _textComponent.ScreenObject.GetComponent<InputCaret>() ?? _textComponent.ScreenObject.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        _caretGraphic.RaycastTarget = false;
    }

    internal bool CaretVisible(double now)
    {
        if (!_focused || _textComponent == null) return false;
        if (CaretBlinkRate <= 0) return true;
        double period = 1.0 / CaretBlinkRate;
        return (now - _caretBlinkStart) % period < period / 2;
    }

    internal void DrawCaret(in UiDrawContext context)
    {
        var label = _textComponent!;
        var layout = label.Layout;
        int index = DisplayIndex(_caret);
        var at = layout.CaretPosition(index);
        float height = layout.CaretHeight(index);
        var rt = label.RectTransform;
        var local = rt.Rect;
        var color = CaretColor.WithAlpha(CaretColor.A * context.Alpha);
        var renderer = context.Renderer;
        if (rt.IsAxisAligned)
        {
            var r = rt.CanvasRect;
            float s = rt.WorldScale.Y;
            renderer.FillRect(r.X + at.X * s - CaretWidth * s / 2f, r.Y + at.Y * s, CaretWidth * s, height * s, color);
            return;
        }
        renderer.PushTransform(rt.WorldMatrix);
        try { renderer.FillRect(local.X + at.X - CaretWidth / 2f, local.Y + at.Y, CaretWidth, height, color); }
        finally { renderer.PopTransform(); }
    }
}

/// <summary>Draws an input field's caret above its text (it sits on the text's object, after the label).</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field;

    public override bool HitTest(Vector2 canvasPoint) => false;

    protected override bool DrawsWhenTransparent => true;

    protected override void OnDraw(in UiDrawContext context, Color color)
    {
        var field = Field;
        if (field == null || field.IsDestroyed || !field.CaretVisible(context.UnscaledTime)) return;
        field.DrawCaret(context);
    }
}
