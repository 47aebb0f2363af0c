namespace Storybook.Tests.Platform;

/// <summary>Wrapping before shrinking, and even lines: a button's label takes two lines before its
/// size goes down, a wrapped text keeps its number of lines but never ends on a lone word, and the
/// characters keep their places in the text.</summary>
public class TextBalanceTests
{
    static readonly IFontMetrics Fixed = new FixedFontMetrics();   // 0.5 em a letter, 0.3 em a space

    [Theory]
    // text, width: lines as greedy wrapping gives them, then evened out
    [InlineData("Thank you for reading with us all", 330)]
    public void EvenedLinesKeepTheirCountAndLeaveNoLoneLastWord(string text, float width)
    {
        float size = text.Length > 40 ? 46 : 40;
        var greedy = TextLayout.Build(text, null, size, new Rect(0, 0, width, 1000), true, TextAlign.UpperLeft, Fixed);
        var lastLine = greedy.glyphs.Where(g => g.line == greedy.lineCount - 1 && g.codepoint != ' ').ToList();
        Assert.True(greedy.lineCount > 1);
        Assert.DoesNotContain(lastLine.Skip(1), g => text[g.index - 1] == ' ');    // greedy: a lone last word
        string balanced = TextLayout.Balance(text, null, size, width, Fixed);
        Assert.Equal(text.Length, balanced.Length);
        Assert.Equal(text.Replace('\n', ' '), balanced.Replace('\n', ' '));     // only spaces became breaks
        var lines = balanced.Split('\n');
        Assert.Equal(greedy.lineCount, lines.Length);
        Assert.Contains(' ', lines[^1]);                                           // more than one word
        var even = TextLayout.Build(balanced, null, size, new Rect(0, 0, width, 1000), true, TextAlign.UpperLeft, Fixed);
        Assert.Equal(greedy.lineCount, even.lineCount);
    }

    [Fact]
    public void ALabelWrapsToTwoLinesBeforeItShrinks()
    {
        // "Lectura automática" does not fit 300 units on one line at 40, but fits on two
        var rect = new Rect(0, 0, 300, 110);
        Assert.Equal(40, TextLayout.FitSize("Lectura automática", null, 40, rect, 2, Fixed));
        Assert.True(TextLayout.FitSize("Lectura automática", null, 40, rect, 1, Fixed) < 34);
        // one word never breaks: it shrinks until it fits the width
        float size = TextLayout.FitSize("Конфиденциальность", null, 40, rect, 2, Fixed);
        Assert.True(TextLayout.WidestWord("Конфиденциальность", null, size, Fixed) <= 300);
        Assert.True(size < 40);
    }
}
