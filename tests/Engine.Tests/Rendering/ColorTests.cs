/*
 * Checks that hex colours parse only with a leading # and six or eight hex digits, where six
 * digits give an alpha of 255.
 */
using Xunit;

namespace Velkoran.Engine.Tests.Rendering;

public class ColorTests
{
    [Theory]
    [InlineData("#F5C542", true, 0xF5, 0xC5, 0x42, 0xFF)]
    [InlineData("#f5c54280", true, 0xF5, 0xC5, 0x42, 0x80)]
    [InlineData("F5C542", false, 0, 0, 0, 0)]
    [InlineData("#F5C54", false, 0, 0, 0, 0)]
    [InlineData("#GGGGGG", false, 0, 0, 0, 0)]
    [InlineData("# F5C54", false, 0, 0, 0, 0)]
    [InlineData("#-5C542", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    public void ParsesOnlyStrictHex(string text, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, Color.TryParseHex(text, out var c));
        // A refused text has no colour worth comparing.
        if (!ok) return;
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
    }
}
