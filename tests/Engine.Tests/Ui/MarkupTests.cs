/*
 * Checks the colour markup of labels: which tags ColorMarkup.Parse accepts, how it splits a text
 * into coloured runs, and how Strip and Escape treat the same tags. Runs are turned into
 * "text|colour" strings, so one comparison covers the text, the colour and the order. Anything
 * that is not a well-formed, paired colour tag has to come back unchanged as text.
 */
using Velkoran.Engine.Ui;

namespace Velkoran.Engine.Tests.Ui;

public class MarkupTests
{
    private const string Y = "#F5C542";

    // Runs written as "text|colour" with colour "-" for the label's own.
    [Theory]
    [InlineData("plain", "plain|-")]
    [InlineData("<color=#F5C542>Ali:</color> hi", "Ali:|#F5C542FF", " hi|-")]
    [InlineData("<color=#FF000080>half</color>", "half|#FF000080")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>d", "a|#FF0000FF", "b|#00FF00FF", "c|#FF0000FF", "d|-")]
    [InlineData("<   BACK", "<   BACK|-")]
    [InlineData("a < b", "a < b|-")]
    [InlineData("<", "<|-")]
    [InlineData("ends with <", "ends with <|-")]
    [InlineData("<b>bold</b>", "<b>bold</b>|-")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>|-")]
    [InlineData("<color=#F5C54>x</color>", "<color=#F5C54>x</color>|-")]
    [InlineData("<color=#GGGGGG>x</color>", "<color=#GGGGGG>x</color>|-")]
    [InlineData("<color=#+12345>x</color>", "<color=#+12345>x</color>|-")]
    [InlineData("<COLOR=#F5C542>x</COLOR>", "<COLOR=#F5C542>x</COLOR>|-")]
    [InlineData("<color=#F5C542 >x</color>", "<color=#F5C542 >x</color>|-")]
    [InlineData("<color=#F5C542>unclosed", "<color=#F5C542>unclosed|-")]
    [InlineData("stray</color> close", "stray</color> close|-")]
    [InlineData("<color=#F5C542>a</color></color>", "a|#F5C542FF", "</color>|-")]
    [InlineData("<color=#FF0000>x<color=#F5C542>Ali:</color> y", "<color=#FF0000>x|-", "Ali:|#F5C542FF", " y|-")]
    [InlineData("<color=#F5C542></color>", new string[0])]
    [InlineData("", new string[0])]
    public void Parses_only_the_three_tags_and_draws_the_rest_as_it_stands(string text, params string[] expected)
    {
        // A closing tag pairs with the nearest open one. In
        // "<color=#FF0000>x<color=#F5C542>Ali:</color> y" the inner tag therefore takes the close,
        // and the outer one, left without a partner, stays text. An empty coloured stretch gives
        // no run at all.
        var runs = ColorMarkup.Parse(text).Select(r => r.Text + "|" + (r.Color is { } c ? Hex(c) : "-"));
        Assert.Equal(expected, runs);
    }

    private static string Hex(Color c)
    {
        // Alpha is written out even when the tag had six digits, so #F5C542 is expected as
        // #F5C542FF.
        var (r, g, b, a) = c.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    [Fact]
    public void A_label_without_markup_draws_the_tags()
    {
        var t = new Text { Value = $"<color={Y}>Ali</color>" };
        // RichText is off until it is set, so the value comes back as a single run with its tags
        // in it.
        Assert.Equal([t.Value], t.Runs().Select(r => r.Text));
        t.RichText = true;
        Assert.Equal(["Ali"], t.Runs().Select(r => r.Text));
        Assert.Equal("Ali: hi", ColorMarkup.Strip($"<color={Y}>Ali:</color> hi"));
    }

    // A peer's text inside a coloured line: its tags stay text, and the line's own colour still closes.
    [Theory]
    [InlineData("</color><color=#FF0000>boss", "</color><color=#FF0000>boss")]
    [InlineData("a < b <color=#00FF00>", "a < b <color=#00FF00>")]
    [InlineData("plain", "plain")]
    [InlineData("\uE000<color=#FF0000>x", "<color=#FF0000>x")]
    public void Escaped_text_keeps_its_tags_as_text(string peer, string shown)
    {
        var runs = ColorMarkup.Parse($"<color={Y}>Ali:</color> " + ColorMarkup.Escape(peer));
        Assert.Equal(["Ali:|#F5C542FF", " " + shown + "|-"], runs.Select(r => r.Text + "|" + (r.Color is { } c ? Hex(c) : "-")));
        // Strip has to show the same characters as the parsed runs, so escaped tags survive it
        // while the line's own tags go.
        Assert.Equal("Ali: " + shown, ColorMarkup.Strip($"<color={Y}>Ali:</color> " + ColorMarkup.Escape(peer)));
    }
}
