using Careloom.Desktop.Text;

namespace Careloom.Desktop.Tests.Text;

public class BidiTests
{
    [Theory]
    [InlineData("ab", -1, "00")]
    [InlineData("بي", -1, "11")]
    [InlineData("a بي b", 0, "001100")] // spaces between opposite directions take the paragraph's
    [InlineData("بي 12", -1, "11122")] // European digits after Arabic letters are Arabic numbers
    [InlineData("ab 12", 0, "00000")]
    [InlineData("بي (ab)", 1, "1111221")]
    [InlineData("ab 1.5%", 0, "0000000")]
    [InlineData("ab", 1, "22")]
    [InlineData("x\u0301y", 0, "000")] // a mark takes its base letter's level
    [InlineData("بَي", 1, "111")]
    public void Levels_follow_the_implicit_rules(string text, int paragraphLevel, string expected)
    {
        var types = new BidiClass[text.Length];
        for (var i = 0; i < text.Length; i++)
            types[i] = TextChars.GetBidiClass(text[i]);
        var level = paragraphLevel < 0 ? Bidi.DetectParagraphLevel(types) : (byte)paragraphLevel;
        var levels = new byte[text.Length];

        Bidi.ResolveLevels(types, level, levels);

        Assert.Equal(expected, string.Concat(levels.Select(l => (char)('0' + l))));
    }
}
