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
    public float DrawnFontSize
    {
        get => _drawnSize > 0f ? _drawnSize : FontSize;
        private set => _drawnSize = value;
    }

    private float _drawnSize = -1f;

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

    private (string Text, float Min, float Max, float Width, float Height, bool Wrap, bool Rich, float Spacing, ITextMeasurer? Measurer) _fitKey;
    private float _fitSize = -1f;

    /// <summary>The layout pass: lays out for the label's own rectangle and keeps it for drawing.</summary>
    internal void LayoutForDrawing(float width, float height, ITextMeasurer measurer)
    {
        DrawnFontSize = BestFit ? FitSize(width, height, measurer) : FontSize;
        _drawn = LayoutAt(DrawnFontSize, width, measurer);
    }

    /// <summary>
    /// The largest whole size from <see cref="MinFontSize"/> to <see cref="MaxFontSize"/> whose lines fit both ways
    /// without cutting a word (the smallest when none does); remembered per text and rectangle, so a label that
    /// stays as it is costs nothing after its first frame.
    /// </summary>
    private float FitSize(float width, float height, ITextMeasurer measurer)
    {
        var key = (_value, MinFontSize, MaxFontSize, width, height, Wrap, RichText, LineSpacing, (ITextMeasurer?)measurer);
        if (_fitSize > 0f && key.Equals(_fitKey)) return _fitSize;
        _fitKey = key;
        var max = MathF.Floor(MathF.Max(1f, float.IsFinite(MaxFontSize) ? MaxFontSize : FontSize));
        var min = MathF.Min(max, MathF.Max(1f, float.IsFinite(MinFontSize) ? MathF.Ceiling(MinFontSize) : 1f));
        if (Fits(max, width, height, measurer)) return _fitSize = max;
        // Fitting only gets easier as the size drops: search the whole sizes between.
        float lo = min, hi = max;
        while (hi - lo > 1f)
        {
            var mid = MathF.Floor((lo + hi) * 0.5f);
            if (Fits(mid, width, height, measurer)) lo = mid;
            else hi = mid;
        }
        return _fitSize = lo;
    }

    private bool Fits(float size, float width, float height, ITextMeasurer measurer)
    {
        var runs = Runs();
        var layout = TextLayout.Build(runs, size, Wrap ? width : float.PositiveInfinity, measurer, LineSpacing);
        if (layout.Height > height + 0.01f || layout.Width > width + 0.01f) return false;
        if (!Wrap) return true;
        // Wrapping cuts a word longer than the line; a size at which that happens does not fit.
        foreach (var run in runs)
            foreach (var word in run.Text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
                if (measurer.Width(word, size) > width + 0.01f) return false;
        return true;
    }

    /// <summary>
    /// Lays the text out for a width (infinity for no wrapping). The last two layouts are kept, since layout groups
    /// measure a label at one width and then place it at another.
    /// </summary>
    public TextLayoutResult LayoutFor(float width, ITextMeasurer measurer) => LayoutAt(FontSize, width, measurer);

    /// <summary>The layout at a given font size (the drawn one, say).</summary>
    public TextLayoutResult LayoutFor(float width, ITextMeasurer measurer, float fontSize) => LayoutAt(fontSize, width, measurer);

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
