/*
 * Checks how TextWrap.Lines splits text into lines, using a measurer with a fixed character width
 * so that the expected breaks can be counted by hand.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.UI;

public class TextWrapTests
{
    /// <summary>Every character is 10 pixels wide.</summary>
    private sealed class Mono : ITextRangeMeasurer
    {
        public float Width(string text, int start, int length) => length * 10f;
    }

    /// <summary>
    /// Each TextLine holds a start and a length into the original text, so the lines are cut out of
    /// it for comparison.
    /// </summary>
    private static string[] Wrap(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextWrap.Lines(text, width, new Mono(), lines, wrap);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// At 10 pixels a character, "kill every" is exactly 100 wide and still fits. A word that is
    /// too long is cut, spaces at a break are dropped, and empty text gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("kill every enemy", 100f, new[] { "kill every", "enemy" })]
    [InlineData("kill every enemy", 1000f, new[] { "kill every enemy" })]
    [InlineData("one\ntwo three", 60f, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a  b", 10f, new[] { "a", "b" })]
    [InlineData("line\r\n\nend", 100f, new[] { "line", "", "end" })]
    [InlineData("", 100f, new[] { "" })]
    public void Lines_break_between_words_and_at_line_breaks(string text, float width, string[] expected)
        => Assert.Equal(expected, Wrap(text, width));

    [Fact]
    public void Without_wrapping_only_line_breaks_count()
        => Assert.Equal(new[] { "kill every enemy", "now" }, Wrap("kill every enemy\nnow", 50f, wrap: false));
}
