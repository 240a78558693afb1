/*
 * Pins how LogText.Printable turns arbitrary text into a single line, with control characters
 * escaped, other Unicode kept, null read as empty and long text cut.
 */
namespace Frostride.Engine.Tests.Core;

public class LogTextTests
{
    /// <summary>
    /// The limit counts kept characters, not the dots: "abcdefghij" with 4 gives "abcd...", seven
    /// characters long.
    /// </summary>
    [Theory]
    [InlineData("scene loaded: LoaderScene", 120, "scene loaded: LoaderScene")]
    [InlineData("two\nlines\r\tand a bell\a", 120, "two\\nlines\\r\\tand a bell\\x07")]
    [InlineData("\u001b[31mred", 120, "\\x1b[31mred")]
    [InlineData("Sj\u00f6 och \u00e4ng \U0001F6F7", 120, "Sj\u00f6 och \u00e4ng \U0001F6F7")]
    [InlineData("abcdefghij", 4, "abcd...")]
    [InlineData("", 4, "")]
    [InlineData(null, 4, "")]
    public void Outside_text_becomes_one_printable_line_of_bounded_length(string? text, int max, string expected)
    {
        Assert.Equal(expected, LogText.Printable(text, max));
    }

    [Fact]
    public void A_half_of_a_surrogate_pair_is_escaped_a_whole_pair_kept()
    {
        // Built at run time: an attribute cannot carry a lone surrogate.
        Assert.Equal("lone \\ud800 half", LogText.Printable("lone " + (char)0xD800 + " half"));
        // A low half at the very end has no high half before it.
        Assert.Equal("end \\udc00", LogText.Printable("end " + (char)0xDC00));
    }
}
