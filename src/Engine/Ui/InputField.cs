using System.Numerics;
using System.Text;

namespace Velkoran.Engine.Ui;

public enum InputContentType { Standard, Password, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text entry. Pressing it takes the keyboard focus; typed characters come from
/// <see cref="Input.TypedText"/>, Backspace and Delete erase, the arrows, Home and End move the caret, Enter
/// submits and gives up the focus. Its label shows the text (dots for a password) as it stands, never as markup.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUiLayoutHook
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatRate = 0.04f;

    private string _text = "";
    private int _caret;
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

    /// <summary>The caret image, made on first need as a child "Caret".</summary>
    public Image? Caret;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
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
        _caret = _text.Length;
        _blink = 0f;
    }

    public void DeactivateInputField()
    {
        if (IsFocused) UiSystem.Of(World).SetSelected(null);
    }

    public void OnSelect()
    {
        _caret = _text.Length;
        _blink = 0f;
    }

    public void OnDeselect() => OnEndEdit.Invoke(_text, Log);

    public void OnPointerClick(PointerEventData e) { }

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
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            var sb = new StringBuilder(_text);
            var at = CaretPosition;
            foreach (var c in typed)
            {
                if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
                if (!Accepts(c, at)) continue;
                sb.Insert(at++, c);
            }
            _caret = at;
            SetText(sb.ToString(), true);
            _blink = 0f;
        }
        if (Repeats(KeyCode.Backspace) && CaretPosition > 0)
        {
            var at = CaretPosition;
            var n = at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;
            _caret = at - n;
            SetText(_text.Remove(at - n, n), true);
        }
        if (Repeats(KeyCode.Delete) && CaretPosition < _text.Length)
        {
            var at = CaretPosition;
            var n = at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) ? 2 : 1;
            SetText(_text.Remove(at, n), true);
        }
        if (Repeats(KeyCode.LeftArrow)) CaretPosition--;
        if (Repeats(KeyCode.RightArrow)) CaretPosition++;
        if (input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        if (input.GetKeyDown(KeyCode.End)) CaretPosition = _text.Length;
        if (input.GetKeyDown(KeyCode.Enter))
        {
            var text = _text;
            DeactivateInputField();
            OnSubmit.Invoke(text, Log);
        }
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
        var show = IsFocused && !ReadOnly && IsInteractable() && (_blink % 1f) < 0.55f && TextComponent != null && rect != null;
        if (!show)
        {
            if (Caret != null && Caret.IsAlive) Caret.Enabled = false;
            return;
        }
        if (Caret == null || !Caret.IsAlive)
        {
            var go = World.CreateObject("Caret", Transform);
            go.AddComponent<RectTransform>();
            Caret = go.AddComponent<Image>();
            Caret.RaycastTarget = false;
        }
        Caret.Enabled = true;
        Caret.Color = CaretColor;
        var t = TextComponent!;
        var layout = t.LayoutFor(t.CanvasRect.Width, ui.Measurer);
        var lh = layout.LineHeight;
        var x = 0f;
        var lineIndex = 0;
        var caret = CaretPosition;
        for (var i = 0; i < layout.Lines.Count; i++)
            if (layout.Lines[i].Start <= caret) lineIndex = i;
        var line = layout.Lines.Count > 0 ? layout.Lines[lineIndex] : null;
        var (ox, oy) = line != null ? layout.Origin(lineIndex, t.CanvasRect.Width, t.CanvasRect.Height, t.Alignment) : (0f, 0f);
        if (line != null)
        {
            var display = DisplayText;
            var from = Math.Clamp(line.Start, 0, display.Length);
            var to = Math.Clamp(caret, from, display.Length);
            x = ui.Measurer.Width(display[from..to], t.FontSize);
        }
        else if (layout.Lines.Count == 0) lh = ui.Measurer.LineHeight(t.FontSize);
        var crt = RectTransform.Of(Caret.GameObject);
        crt.AnchorMin = crt.AnchorMax = Vector2.Zero;
        crt.Pivot = new Vector2(0f, 1f);
        // In this field's rectangle: the label's top-left plus the line's origin.
        var left = t.CanvasRect.X - rect!.Rect.X + ox + x;
        var top = t.CanvasRect.YMax - rect.Rect.Y - oy;
        crt.AnchoredPosition = new Vector2(left, top);
        crt.SizeDelta = new Vector2(CaretWidth, lh);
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
