namespace Velkoran.Engine.Ui;

/// <summary>Where text sits in its rectangle: rows upper, middle, lower; columns left, centre, right.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label. Sizes are in canvas units. With <see cref="RichText"/> on, the colour markup of
/// <see cref="ColorMarkup"/> applies; otherwise every character is drawn as it stands.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private TextLayoutResult? _layout;
    private (string Text, float Size, float Width, bool Rich, float Spacing, ITextMeasurer? Measurer) _layoutKey, _spareKey;
    private TextLayoutResult? _spare;

    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Break lines between words at the rectangle's width; off, lines run past it.</summary>
    public bool Wrap = true;
    public bool RichText;
    public float LineSpacing = 1f;
    /// <summary>Width of the outline in canvas units; 0 draws none.</summary>
    public float OutlineSize;
    public Color OutlineColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Draw at the largest whole size from <see cref="MinFontSize"/> to <see cref="MaxFontSize"/> that fits the rectangle.</summary>
    public bool BestFit;
    public float MinFontSize = 10f;
    public float MaxFontSize = 40f;

    /// <summary>The size the last layout pass drew at: <see cref="FontSize"/>, or the best fit's choice.</summary>
    public float DrawnFontSize { get; private set; } = 32f;

    /// <summary>The text; null reads as empty.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    public Text() => RaycastTarget = false;

    /// <summary>The runs to draw: the markup's when it is on, else the whole text in the label's colour.</summary>
    public List<TextRun> Runs() => RichText ? ColorMarkup.Parse(_value) : [new TextRun(_value, null)];

    /// <summary>The lines as the last layout pass placed them.</summary>
    public TextLayoutResult? Layout => _drawn;

    private TextLayoutResult? _drawn;

    /// <summary>The layout pass: lays out for the label's own width and keeps it for drawing.</summary>
    internal void LayoutForDrawing(float width, float height, ITextMeasurer measurer)
    {
        if (!BestFit)
        {
            DrawnFontSize = FontSize;
            _drawn = LayoutFor(width, measurer);
            return;
        }
        var max = MathF.Floor(MathF.Max(1f, float.IsFinite(MaxFontSize) ? MaxFontSize : FontSize));
        var min = MathF.Min(max, MathF.Max(1f, float.IsFinite(MinFontSize) ? MinFontSize : 1f));
        // Largest size whose lines fit both ways; the smallest when nothing fits.
        var size = min;
        for (var s = max; s >= min; s--)
        {
            var l = TextLayout.Build(Runs(), s, Wrap ? width : float.PositiveInfinity, measurer, LineSpacing);
            if (l.Height <= height + 0.01f && l.Width <= width + 0.01f) { size = s; break; }
        }
        DrawnFontSize = size;
        _drawn = LayoutAt(size, width, measurer);
    }

    /// <summary>
    /// Lays the text out for a width (infinity for no wrapping). The last two layouts are kept, since layout groups
    /// measure a label at one width and then place it at another.
    /// </summary>
    public TextLayoutResult LayoutFor(float width, ITextMeasurer measurer) => LayoutAt(FontSize, width, measurer);

    private TextLayoutResult LayoutAt(float fontSize, float width, ITextMeasurer measurer)
    {
        var w = Wrap ? width : float.PositiveInfinity;
        var key = (_value, fontSize, w, RichText, LineSpacing, (ITextMeasurer?)measurer);
        if (_layout != null && key.Equals(_layoutKey)) return _layout;
        if (_spare != null && key.Equals(_spareKey))
        {
            (_layout, _spare) = (_spare, _layout);
            (_layoutKey, _spareKey) = (_spareKey, _layoutKey);
            return _layout!;
        }
        _spare = _layout;
        _spareKey = _layoutKey;
        _layoutKey = key;
        _layout = TextLayout.Build(Runs(), fontSize, w, measurer, LineSpacing);
        return _layout;
    }

    private (string Text, float Size, bool Rich, float Spacing, ITextMeasurer? Measurer) _widthKey;
    private float _preferredWidth = -1f;

    /// <summary>The width of the longest line without wrapping; cached like the layout.</summary>
    public float PreferredWidth(ITextMeasurer measurer)
    {
        var key = (_value, FontSize, RichText, LineSpacing, (ITextMeasurer?)measurer);
        if (_preferredWidth >= 0f && key.Equals(_widthKey)) return _preferredWidth;
        _widthKey = key;
        _preferredWidth = !Wrap && _layout != null && _layoutKey == (_value, FontSize, float.PositiveInfinity, RichText, LineSpacing, measurer)
            ? _layout.Width
            : TextLayout.Build(Runs(), FontSize, float.PositiveInfinity, measurer, LineSpacing).Width;
        return _preferredWidth;
    }

    public float PreferredHeight(float width, ITextMeasurer measurer) => LayoutFor(width, measurer).Height;
}
