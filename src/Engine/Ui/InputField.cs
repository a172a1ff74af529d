using System.Numerics;
using System.Text;

namespace Velkoran.Engine.Ui;

public enum InputContentType { Standard, Password, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text entry. Pressing it takes the keyboard focus and puts the caret where it was pressed; typed
/// characters come from <see cref="Input.TypedText"/>, Backspace and Delete erase, the arrows, Home and End move the
/// caret, with Shift (or a drag, or a double press) they select, Ctrl+A selects everything, and typing or erasing
/// replaces a selection. Enter submits and gives up the focus. Its label shows the text (dots for a password) as it
/// stands, never as markup.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUiLayoutHook, IDragHandler
{
    private const double DoublePressSeconds = 0.35;

    private const float RepeatDelay = 0.45f;
    private const float RepeatRate = 0.04f;

    private string _text = "";
    private int _caret;
    private int _anchor;
    private double _lastPress = double.NegativeInfinity;
    private float _blink;
    private KeyCode _repeatKey;
    private float _repeatTimer;

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit;
    public InputContentType ContentType = InputContentType.Standard;
    public char MaskCharacter = '•';
    public bool ReadOnly;
    public Color CaretColor = new(0.95f, 0.95f, 0.95f);
    public float CaretWidth = 3f;

    public UiEvent<string> OnValueChanged = new();
    /// <summary>Enter was pressed.</summary>
    public UiEvent<string> OnSubmit = new();
    /// <summary>The focus was given up (Enter, or a press elsewhere).</summary>
    public UiEvent<string> OnEndEdit = new();

    public Color SelectionColor = new(0.7f, 0.15f, 0.12f, 0.55f);

    /// <summary>The caret image, made on first need as a child "Caret".</summary>
    public Image? Caret;

    /// <summary>The selection's highlight, made on first need as a child "Selection" drawn under the text.</summary>
    public Image? Selection;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Moving the caret from code drops the selection.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor => Math.Clamp(_anchor, 0, _text.Length);
    public bool HasSelection => SelectionAnchor != CaretPosition;
    public int SelectionStart => Math.Min(SelectionAnchor, CaretPosition);
    public int SelectionEnd => Math.Max(SelectionAnchor, CaretPosition);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        _blink = 0f;
    }

    public bool IsFocused => IsAlive && World.GetService<UiSystem>()?.Selected == GameObject;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var v = Filter(value ?? "");
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        if (v == _text) { Refresh(); return; }
        _text = v;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text, Log);
    }

    private string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            if (Accepts(c, sb.Length)) sb.Append(c);
        return sb.ToString();
    }

    private bool Accepts(char c, int at)
    {
        if (char.IsControl(c) || c is '\u2028' or '\u2029') return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    /// <summary>What the label shows.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(MaskCharacter, _text.Length) : _text;

    /// <summary>Takes the keyboard focus, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsAlive) return;
        UiSystem.Of(World).SetSelected(GameObject);
        _caret = _anchor = _text.Length;
        _blink = 0f;
    }

    public void DeactivateInputField()
    {
        if (IsFocused) UiSystem.Of(World).SetSelected(null);
    }

    public void OnSelect()
    {
        _caret = _anchor = _text.Length;
        _blink = 0f;
    }

    public void OnDeselect() => OnEndEdit.Invoke(_text, Log);

    public void OnPointerClick(PointerEventData e) { }

    /// <summary>A press puts the caret at the pressed character (Shift extends the selection); a quick second press selects all.</summary>
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        var now = Time.RealTimeSinceStartup;
        if (now - _lastPress < DoublePressSeconds)
        {
            _lastPress = double.NegativeInfinity;
            SelectAll();
            return;
        }
        _lastPress = now;
        var at = IndexAt(e.Position);
        if (at < 0) return;
        _caret = at;
        if (!Shift) _anchor = at;
        _blink = 0f;
    }

    /// <summary>Dragging across the text selects from where the press began.</summary>
    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsFocused || !IsInteractable()) return;
        var at = IndexAt(e.Position);
        if (at >= 0) _caret = at;
    }

    private bool Shift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
    private bool Ctrl => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    /// <summary>The character boundary nearest a screen point, by the label's last layout; -1 without one.</summary>
    private int IndexAt(System.Numerics.Vector2 screen)
    {
        var t = TextComponent;
        var trt = t?.RectTransform;
        var ui = World.GetService<UiSystem>();
        if (t == null || trt == null || ui == null || !trt.LaidOut) return -1;
        var display = DisplayText;
        var layout = t.LayoutFor(t.CanvasRect.Width, ui.Measurer, t.DrawnFontSize);
        if (layout.Lines.Count == 0) return 0;
        var local = trt.ScreenToLocal(screen);
        var fromTop = t.CanvasRect.YMax - local.Y;
        var (_, top) = layout.Origin(0, t.CanvasRect.Width, t.CanvasRect.Height, t.Alignment);
        var lineIndex = Math.Clamp((int)MathF.Floor((fromTop - top) / MathF.Max(1f, layout.LineHeight)), 0, layout.Lines.Count - 1);
        var line = layout.Lines[lineIndex];
        var (ox, _) = layout.Origin(lineIndex, t.CanvasRect.Width, t.CanvasRect.Height, t.Alignment);
        var x = local.X - t.CanvasRect.X - ox;
        var from = Math.Clamp(line.Start, 0, display.Length);
        var to = Math.Clamp(line.Start + line.Length, from, display.Length);
        var best = from;
        var bestGap = float.MaxValue;
        for (var k = from; k <= to; k++)
        {
            if (k > from && k < display.Length && char.IsLowSurrogate(display[k])) continue;
            var gap = MathF.Abs(ui.Measurer.Width(display[from..k], t.DrawnFontSize) - x);
            if (gap < bestGap) { bestGap = gap; best = k; }
        }
        return best;
    }

    /// <summary>Removes the selected text; the caret stays where it began.</summary>
    private void DeleteSelection()
    {
        if (!HasSelection) return;
        var start = SelectionStart;
        var end = SelectionEnd;
        _caret = _anchor = start;
        SetText(_text.Remove(start, end - start), true);
    }

    /// <summary>Moves the caret; with Shift the selection follows it, without Shift a selection collapses first.</summary>
    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _blink = 0f;
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        _blink += Time.UnscaledDeltaTime;
        if (ReadOnly) return;
        var input = Input;
        var shift = Shift;
        if (Ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) SelectAll();
        }
        else if (input.TypedText is { Length: > 0 } typed)
        {
            DeleteSelection();
            var sb = new StringBuilder(_text);
            var at = CaretPosition;
            foreach (var c in typed)
            {
                if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
                if (!Accepts(c, at)) continue;
                sb.Insert(at++, c);
            }
            _caret = _anchor = at;
            SetText(sb.ToString(), true);
            _blink = 0f;
        }
        if (Repeats(KeyCode.Backspace))
        {
            if (HasSelection) DeleteSelection();
            else if (CaretPosition > 0)
            {
                var at = CaretPosition;
                var n = at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;
                _caret = _anchor = at - n;
                SetText(_text.Remove(at - n, n), true);
            }
        }
        if (Repeats(KeyCode.Delete))
        {
            if (HasSelection) DeleteSelection();
            else if (CaretPosition < _text.Length)
            {
                var at = CaretPosition;
                var n = at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) ? 2 : 1;
                SetText(_text.Remove(at, n), true);
            }
        }
        if (Repeats(KeyCode.LeftArrow))
            MoveCaret(!shift && HasSelection ? SelectionStart : CaretPosition - Step(-1), shift);
        if (Repeats(KeyCode.RightArrow))
            MoveCaret(!shift && HasSelection ? SelectionEnd : CaretPosition + Step(1), shift);
        if (input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        if (input.GetKeyDown(KeyCode.Enter))
        {
            var text = _text;
            DeactivateInputField();
            OnSubmit.Invoke(text, Log);
        }
    }

    /// <summary>Characters the caret crosses going one step that way: two over a surrogate pair.</summary>
    private int Step(int dir)
    {
        var at = CaretPosition;
        if (dir < 0) return at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;
        return at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) ? 2 : 1;
    }

    /// <summary>True on the press and then repeatedly while held.</summary>
    private bool Repeats(KeyCode key)
    {
        var input = Input;
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            _blink = 0f;
            return true;
        }
        if (_repeatKey != key || !input.GetKey(key)) return false;
        _repeatTimer -= Time.UnscaledDeltaTime;
        if (_repeatTimer > 0f) return false;
        _repeatTimer += RepeatRate;
        _blink = 0f;
        return true;
    }

    private void Refresh()
    {
        if (TextComponent != null && TextComponent.IsAlive)
        {
            TextComponent.RichText = false;
            TextComponent.Value = DisplayText;
        }
        if (Placeholder != null && Placeholder.IsAlive) Placeholder.Enabled = _text.Length == 0;
    }

    void IUiLayoutHook.OnLayout(UiSystem ui, RectTransform? rect)
    {
        Refresh();
        var editing = IsFocused && IsInteractable() && TextComponent != null && rect != null;
        var showCaret = editing && !ReadOnly && (_blink % 1f) < 0.55f;
        var showSelection = editing && HasSelection;
        if (!showCaret && Caret != null && Caret.IsAlive) Caret.Enabled = false;
        if (!showSelection && Selection != null && Selection.IsAlive) Selection.Enabled = false;
        if (!showCaret && !showSelection) return;

        var t = TextComponent!;
        var layout = t.LayoutFor(t.CanvasRect.Width, ui.Measurer, t.DrawnFontSize);
        if (showSelection)
        {
            if (Selection == null || !Selection.IsAlive)
            {
                var go = World.CreateObject("Selection", Transform);
                go.AddComponent<RectTransform>();
                Selection = go.AddComponent<Image>();
                Selection.RaycastTarget = false;
                // Under the label, so the text stays readable on the highlight.
                go.Transform.SetSiblingIndex(t.Transform.Parent == Transform ? t.Transform.GetSiblingIndex() : 0);
            }
            var (x0, top0, lh, line0) = PointOf(SelectionStart, layout, t, ui, rect!);
            var (x1, _, _, line1) = PointOf(SelectionEnd, layout, t, ui, rect!);
            if (line1 != line0)
            {
                // Across lines the highlight covers the label's width over those lines.
                x0 = t.CanvasRect.X - rect!.Rect.X;
                x1 = x0 + t.CanvasRect.Width;
            }
            Selection.Enabled = true;
            Selection.Color = SelectionColor;
            var srt = RectTransform.Of(Selection.GameObject);
            srt.AnchorMin = srt.AnchorMax = Vector2.Zero;
            srt.Pivot = new Vector2(0f, 1f);
            srt.AnchoredPosition = new Vector2(x0, top0);
            srt.SizeDelta = new Vector2(MathF.Max(1f, x1 - x0), lh * (Math.Abs(line1 - line0) + 1));
        }
        if (showCaret)
        {
            if (Caret == null || !Caret.IsAlive)
            {
                var go = World.CreateObject("Caret", Transform);
                go.AddComponent<RectTransform>();
                Caret = go.AddComponent<Image>();
                Caret.RaycastTarget = false;
            }
            Caret.Enabled = true;
            Caret.Color = CaretColor;
            var (left, top, lh, _) = PointOf(CaretPosition, layout, t, ui, rect!);
            var crt = RectTransform.Of(Caret.GameObject);
            crt.AnchorMin = crt.AnchorMax = Vector2.Zero;
            crt.Pivot = new Vector2(0f, 1f);
            crt.AnchoredPosition = new Vector2(left, top);
            crt.SizeDelta = new Vector2(CaretWidth, lh);
        }
    }

    /// <summary>Where a character boundary sits in this field's rectangle (from its lower-left corner): x, the line's top, its height and index.</summary>
    private (float X, float Top, float LineHeight, int Line) PointOf(int index, TextLayoutResult layout, Text t, UiSystem ui, RectTransform rect)
    {
        var lh = layout.LineHeight;
        var lineIndex = 0;
        for (var i = 0; i < layout.Lines.Count; i++)
            if (layout.Lines[i].Start <= index) lineIndex = i;
        var line = layout.Lines.Count > 0 ? layout.Lines[lineIndex] : null;
        var (ox, oy) = line != null ? layout.Origin(lineIndex, t.CanvasRect.Width, t.CanvasRect.Height, t.Alignment) : (0f, 0f);
        var x = 0f;
        if (line != null)
        {
            var display = DisplayText;
            var from = Math.Clamp(line.Start, 0, display.Length);
            var to = Math.Clamp(index, from, display.Length);
            x = ui.Measurer.Width(display[from..to], t.DrawnFontSize);
        }
        else lh = ui.Measurer.LineHeight(t.DrawnFontSize);
        // The label's top-left plus the line's origin.
        return (t.CanvasRect.X - rect.Rect.X + ox + x, t.CanvasRect.YMax - rect.Rect.Y - oy, lh, lineIndex);
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        var s = (InputField)source;
        OnValueChanged = s.OnValueChanged.Copy();
        OnSubmit = s.OnSubmit.Copy();
        OnEndEdit = s.OnEndEdit.Copy();
    }
}
