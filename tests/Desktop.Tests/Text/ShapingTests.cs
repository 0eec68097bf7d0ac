/*
 * Checks which glyphs the layout picks and where it puts them: Arabic joining, the order of runs
 * on mixed lines, and the font used for each script. Characters are addressed by their index in
 * the text; TestText.GlyphOf finds the glyph whose cluster is that index and XOf gives its
 * horizontal position, so text order can be compared with screen order. GlyphOf throws when no
 * cluster has the index, so a queried character must not be merged into a neighbour's glyph.
 */
using Careloom.Desktop.Text;

namespace Careloom.Desktop.Tests.Text;

public class ShapingTests
{
    [Fact]
    public void Arabic_letters_join_into_contextual_forms_drawn_right_to_left()
    {
        const string word = "بيت"; // beh, yeh, teh: initial, medial and final forms when joined
        var layout = TestText.Layout(word);

        var run = Assert.Single(layout.Runs);
        Assert.True(run.RightToLeft);
        Assert.Equal(FontScript.Arabic, run.Face.Script);
        for (var i = 0; i < word.Length; i++)
        {
            // A letter laid out by itself has no neighbours to join, so its glyph is the isolated
            // form to compare with.
            var alone = Assert.Single(TestText.Layout(word[i].ToString()).Runs).Glyphs[0];
            var (_, g) = TestText.GlyphOf(layout, i);
            Assert.True(run.Glyphs[g] != alone, $"letter {i} of {word} kept its isolated form");
        }
        // The first letter is the rightmost.
        Assert.True(TestText.XOf(layout, 0) > TestText.XOf(layout, 1));
        Assert.True(TestText.XOf(layout, 1) > TestText.XOf(layout, 2));
    }

    [Fact]
    public void Arabic_stays_joined_across_a_colour_change_inside_a_word()
    {
        var plain = TestText.Layout("بيت");
        var coloured = TestText.Layout("ب<color=#C8453B>ي</color>ت");

        // Three runs show that the colour really split the word; equal glyphs below show that
        // joining still looked across the splits. Indexes match the plain word because the tags
        // are not in the layout's text.
        Assert.Equal(3, coloured.Runs.Count);
        for (var i = 0; i < 3; i++)
        {
            var (a, ga) = TestText.GlyphOf(plain, i);
            var (b, gb) = TestText.GlyphOf(coloured, i);
            Assert.Equal(a.Glyphs[ga], b.Glyphs[gb]);
        }
    }

    /// <summary>
    /// The last column may name only some of the characters, separated by spaces.
    /// </summary>
    public static TheoryData<string, bool, string> MixedLines => new()
    {
        // text, right-to-left flag, characters in the left-to-right order they must appear on screen
        { "ab بيت cd", false, "a b ت ي ب c d" },
        { "بيت ab", true, "a b ت ي ب" },
        { "بيت ab", false, "a b ت ي ب" }, // the first strong letter makes the paragraph right to left
        { "بيت 14", false, "1 4 ت ي ب" }, // digits keep their order inside Arabic
        { "score 14/14 ممتاز", false, "s e 1 4 / ز م" },
    };

    [Theory]
    [MemberData(nameof(MixedLines))]
    public void Mixed_lines_order_runs_by_direction(string text, bool rightToLeft, string leftToRight)
    {
        var layout = TestText.Layout(text, new TextSettings { RightToLeft = rightToLeft });
        var expected = leftToRight.Split(' ');
        var xs = new List<float>();
        var used = new HashSet<int>();
        foreach (var s in expected)
        {
            var index = -1;
            for (var i = 0; i < text.Length; i++)
            {
                // Add claims an index only when the character matches, so a repeated character
                // takes its next unused occurrence. In the score row, '1' takes index 6 and the
                // first meem index 12.
                if (text[i].ToString() == s && used.Add(i))
                {
                    index = i;
                    break;
                }
            }
            Assert.True(index >= 0, $"'{s}' not in {text}");
            xs.Add(TestText.XOf(layout, index));
        }
        // Strictly less, so two characters drawn at the same position fail as well.
        for (var i = 1; i < xs.Count; i++)
            Assert.True(xs[i - 1] < xs[i], $"in \"{text}\" '{expected[i - 1]}' should be left of '{expected[i]}' ({xs[i - 1]} vs {xs[i]})");
    }

    [Theory]
    [InlineData("中文字", "Chinese")]
    [InlineData("Русский", "Latin")]
    [InlineData("Français", "Latin")]
    [InlineData("العربية", "Arabic")]
    public void Each_script_is_drawn_with_its_own_font(string text, string scriptName)
    {
        var script = Enum.Parse<FontScript>(scriptName);
        var layout = TestText.Layout(text);

        Assert.All(layout.Runs, run => Assert.Equal(script, run.Face.Script));
        // Glyph 0 is a font's missing-glyph shape; the right face alone would not prove that the
        // text is readable.
        Assert.All(layout.Runs, run => Assert.DoesNotContain((ushort)0, run.Glyphs.ToArray()));
        using var image = TextRasterizer.Render(layout);
        Assert.NotNull(image);
        Assert.True(Pixels.CountInk(image.Bitmap) > 50, $"{text} drew almost nothing");
    }

    [Fact]
    public void Latin_digits_and_punctuation_inside_Chinese_fall_back_to_the_Latin_font()
    {
        var layout = TestText.Layout("第1步，洗手");

        Assert.Equal(FontScript.Chinese, TestText.GlyphOf(layout, 0).Run.Face.Script);
        Assert.Equal(FontScript.Latin, TestText.GlyphOf(layout, 1).Run.Face.Script);
        Assert.Equal(FontScript.Chinese, TestText.GlyphOf(layout, 3).Run.Face.Script); // the full-width comma
        Assert.All(layout.Runs, run => Assert.DoesNotContain((ushort)0, run.Glyphs.ToArray()));
    }
}
