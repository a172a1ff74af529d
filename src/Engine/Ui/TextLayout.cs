using System.Text;

namespace Velkoran.Engine.Ui;

/// <summary>A stretch of text in one colour; a null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// The colour markup of labels that switch it on. It knows exactly three tags: <c>&lt;color=#RRGGBB&gt;</c>,
/// <c>&lt;color=#RRGGBBAA&gt;</c> and <c>&lt;/color&gt;</c> (lower case, no blanks, no quotes). Tags nest. An opening tag
/// without its closing tag, a closing tag without an opening one and anything else that looks like a tag are drawn
/// as they stand, so one unclosed tag typed into a chat cannot colour every line after it.
/// </summary>
public static class ColorMarkup
{
    private const string Close = "</color>";
    private const string OpenPrefix = "<color=#";
    // Put before a '<' by Escape: that '<' is drawn as it stands and never starts a tag. Never drawn itself.
    private const char LiteralMark = '\uE000';

    private enum Kind { Literal, Open, Close }

    private struct Token
    {
        public Kind Kind;
        public int Start;
        public int Length;
        public Color Color;
        public bool Matched;
    }

    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var tokens = Tokenize(text);
        var stack = new Stack<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == Kind.Open) stack.Push(i);
            else if (t.Kind == Kind.Close && stack.Count > 0)
            {
                var o = stack.Pop();
                var open = tokens[o];
                open.Matched = true;
                tokens[o] = open;
                t.Matched = true;
                tokens[i] = t;
            }
        }

        var colours = new Stack<Color>();
        var sb = new StringBuilder();
        Color? current = null;
        foreach (var t in tokens)
        {
            if (t.Kind != Kind.Literal && t.Matched)
            {
                Flush();
                if (t.Kind == Kind.Open) colours.Push(t.Color);
                else colours.Pop();
                current = colours.Count > 0 ? colours.Peek() : null;
                continue;
            }
            sb.Append(text, t.Start, t.Length);
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), current));
            sb.Clear();
        }
    }

    /// <summary>
    /// Text from outside (a peer's chat line or name) made safe to put inside markup: every '<' is drawn as it stands
    /// and can neither open nor close a tag, so a chat line cannot colour or break the line around it.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('<') < 0 && text.IndexOf(LiteralMark) < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var ch in text)
        {
            if (ch == LiteralMark) continue;
            if (ch == '<') sb.Append(LiteralMark);
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>The text without the tags that <see cref="Parse"/> would apply.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var literalStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == LiteralMark)
            {
                // Drop the mark; the character after it starts a literal and is not read as a tag.
                if (i > literalStart) tokens.Add(new Token { Kind = Kind.Literal, Start = literalStart, Length = i - literalStart });
                literalStart = i + 1;
                i += 2;
                continue;
            }
            if (text[i] == '<')
            {
                var tag = TryTag(text, i, out var length, out var color);
                if (tag != Kind.Literal)
                {
                    if (i > literalStart) tokens.Add(new Token { Kind = Kind.Literal, Start = literalStart, Length = i - literalStart });
                    tokens.Add(new Token { Kind = tag, Start = i, Length = length, Color = color });
                    i += length;
                    literalStart = i;
                    continue;
                }
            }
            i++;
        }
        if (text.Length > literalStart) tokens.Add(new Token { Kind = Kind.Literal, Start = literalStart, Length = text.Length - literalStart });
        return tokens;
    }

    private static Kind TryTag(string text, int at, out int length, out Color color)
    {
        color = default;
        length = 0;
        var rest = text.AsSpan(at);
        if (rest.StartsWith(Close, StringComparison.Ordinal))
        {
            length = Close.Length;
            return Kind.Close;
        }
        if (!rest.StartsWith(OpenPrefix, StringComparison.Ordinal)) return Kind.Literal;
        var end = rest.IndexOf('>');
        if (end < 0) return Kind.Literal;
        var hex = rest[(OpenPrefix.Length - 1)..end];
        foreach (var c in hex[1..])
            if (!char.IsAsciiHexDigit(c)) return Kind.Literal;
        if (!Color.TryParseHex(hex, out color)) return Kind.Literal;
        length = end + 1;
        return Kind.Open;
    }
}

/// <summary>Measures text for layout. The window's backend registers one for its font; tests use the approximate one.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in the same units as <paramref name="fontSize"/>.</summary>
    float Width(string text, float fontSize);
    /// <summary>Distance between two baselines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A fixed-width-ish estimate, so layout runs without a font: narrow, normal and wide letters.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Width(string text, float fontSize)
    {
        var units = 0f;
        foreach (var c in text)
        {
            if (char.IsLowSurrogate(c)) continue;
            units += c switch
            {
                ' ' or 'i' or 'l' or 'I' or 'ı' or 'İ' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.3f,
                'm' or 'w' or 'M' or 'W' or '@' => 0.85f,
                _ when char.IsUpper(c) || char.IsDigit(c) => 0.65f,
                _ => 0.55f,
            };
        }
        return units * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.15f;
}

public readonly record struct TextPiece(string Text, Color? Color, float X, float Width);

public sealed class TextLine
{
    public List<TextPiece> Pieces { get; } = new();
    public float Width { get; internal set; }
    /// <summary>Index of the line's first character in the displayed (tag-free) text.</summary>
    public int Start { get; internal set; }
    public int Length { get; internal set; }
}

/// <summary>Lines of coloured pieces, measured, with widths in canvas units; alignment is applied by <see cref="Origin"/>.</summary>
public sealed class TextLayoutResult
{
    public List<TextLine> Lines { get; } = new();
    public float LineHeight { get; internal set; }
    public float Width { get; internal set; }
    public float Height => Lines.Count * LineHeight;

    /// <summary>Top-left of a line relative to the rectangle's top-left (x right, y down), for an alignment.</summary>
    public (float X, float Y) Origin(int line, float rectWidth, float rectHeight, TextAnchor anchor)
    {
        var l = Lines[line];
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = col switch { 0 => 0f, 1 => (rectWidth - l.Width) * 0.5f, _ => rectWidth - l.Width };
        var top = row switch { 0 => 0f, 1 => (rectHeight - Height) * 0.5f, _ => rectHeight - Height };
        return (x, top + line * LineHeight);
    }
}

public static class TextLayout
{
    /// <summary>Breaks runs into lines at line breaks and, when <paramref name="maxWidth"/> is finite, between words.</summary>
    public static TextLayoutResult Build(IReadOnlyList<TextRun> runs, float fontSize, float maxWidth, ITextMeasurer measurer, float lineSpacing = 1f)
    {
        var result = new TextLayoutResult { LineHeight = measurer.LineHeight(fontSize) * (lineSpacing > 0f ? lineSpacing : 1f) };
        var wrap = float.IsFinite(maxWidth) && maxWidth > 0f;
        var line = new TextLine();
        var x = 0f;
        var index = 0;
        var sb = new StringBuilder();

        void EndLine(int nextStart)
        {
            line.Width = x;
            line.Length = index - line.Start;
            result.Lines.Add(line);
            result.Width = MathF.Max(result.Width, x);
            line = new TextLine { Start = nextStart };
            x = 0f;
        }

        void Add(string s, Color? color)
        {
            var w = measurer.Width(s, fontSize);
            var pieces = line.Pieces;
            if (pieces.Count > 0 && pieces[^1].Color == color && MathF.Abs(pieces[^1].X + pieces[^1].Width - x) < 1e-3f)
            {
                var p = pieces[^1];
                pieces[^1] = p with { Text = p.Text + s, Width = p.Width + w };
            }
            else pieces.Add(new TextPiece(s, color, x, w));
            x += w;
        }

        foreach (var run in runs)
        {
            var text = run.Text;
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n')
                {
                    i++;
                    index++;
                    EndLine(index);
                    continue;
                }
                if (c == '\r') { i++; index++; continue; }
                // A token: a run of blanks or a word.
                var start = i;
                var blank = c == ' ';
                while (i < text.Length && text[i] != '\n' && text[i] != '\r' && (text[i] == ' ') == blank) i++;
                var token = text[start..i];
                if (!wrap) { Add(token, run.Color); index += token.Length; continue; }
                if (blank)
                {
                    // Blanks that reach past the edge end the line and are not carried over.
                    if (x > 0f && x + measurer.Width(token, fontSize) > maxWidth) { index += token.Length; EndLine(index); }
                    else { Add(token, run.Color); index += token.Length; }
                    continue;
                }
                var w = measurer.Width(token, fontSize);
                if (x > 0f && x + w > maxWidth) EndLine(index);
                if (w <= maxWidth) { Add(token, run.Color); index += token.Length; continue; }
                // A word longer than the line is cut between characters.
                sb.Clear();
                for (var k = 0; k < token.Length; k++)
                {
                    var ch = token.Substring(k, char.IsHighSurrogate(token[k]) && k + 1 < token.Length ? 2 : 1);
                    if (ch.Length == 2) k++;
                    var cw = measurer.Width(ch, fontSize);
                    if (x + measurer.Width(sb.ToString(), fontSize) + cw > maxWidth && (sb.Length > 0 || x > 0f))
                    {
                        if (sb.Length > 0) { Add(sb.ToString(), run.Color); index += sb.Length; sb.Clear(); }
                        EndLine(index);
                    }
                    sb.Append(ch);
                }
                if (sb.Length > 0) { Add(sb.ToString(), run.Color); index += sb.Length; }
            }
        }
        EndLine(index);
        return result;
    }
}
