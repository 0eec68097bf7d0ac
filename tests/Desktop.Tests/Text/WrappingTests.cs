/*
 * Checks how text is broken into lines and where those lines are placed, using the numbers of the
 * layout without drawing anything. A line's Start and Length refer to the text, while Left, Top
 * and Width are in scaled pixels. Default settings give lines of 34 × 1.3 = 44.2, from which the
 * expected heights follow.
 */
using Careloom.Desktop.Text;

namespace Careloom.Desktop.Tests.Text;

public class WrappingTests
{
    /// <summary>
    /// Has single spaces and no tags, so a line's Start can be used directly as an index into it.
    /// </summary>
    private const string Sentence = "Wash your hands, put on the gown, then the KN95 mask, goggles or visor and gloves.";

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Lines_wrap_at_spaces_and_fit_the_box(float scale)
    {
        var layout = TestText.Layout(Sentence, new TextSettings { Width = 500, Scale = scale });

        Assert.True(layout.Lines.Count >= 3, $"{layout.Lines.Count} lines");
        foreach (var line in layout.Lines)
        {
            // The width is set in reference units and scales with the text: at 0.5 the limit is
            // 250 pixels, plus half a pixel for rounding.
            Assert.True(line.Width <= 500 * scale + 0.5f, $"line {line.Start} is {line.Width} wide");
            Assert.NotEqual(' ', Sentence[line.Start]);
            if (line.Start > 0)
                Assert.Equal(' ', Sentence[line.Start - 1]);
        }
        // The lengths add up to the whole sentence, so the spaces at the breaks still belong to a
        // line.
        Assert.Equal(Sentence.Length, layout.Lines.Sum(l => l.Length));
    }

    [Fact]
    public void A_word_wider_than_the_box_is_cut_between_letters()
    {
        const string word = "Handhygienecompliance";
        var layout = TestText.Layout(word, new TextSettings { Width = 120 });

        Assert.True(layout.Lines.Count > 1);
        // Requiring a positive length rules out an empty line placed before a word that does not
        // fit.
        Assert.All(layout.Lines, line => Assert.True(line.Width <= 120.5f && line.Length > 0));
        Assert.Equal(word.Length, layout.Lines.Sum(l => l.Length));
    }

    [Fact]
    public void Chinese_wraps_between_characters_but_no_line_starts_with_closing_punctuation()
    {
        const string text = "欢迎参加个人防护装备培训。请按照正确的顺序穿戴防护服、口罩、护目镜和手套，然后按照相反的顺序脱下。";
        // The step equals one full-width character at size 34, so the breaks move along the text
        // and meet punctuation at different widths.
        for (var width = 200; width <= 600; width += 34)
        {
            var layout = TestText.Layout(text, new TextSettings { Width = width });

            Assert.True(layout.Lines.Count > 1);
            foreach (var line in layout.Lines)
            {
                // One character more than the box is allowed, which leaves room for closing
                // punctuation to stay on its line instead of starting the next.
                Assert.True(line.Width <= width + 34.5f, $"width {width}: line {line.Start} is {line.Width} wide");
                Assert.DoesNotContain(text[line.Start], "。、，！？：；）」");
            }
        }
    }

    [Fact]
    public void Newlines_make_paragraphs_and_an_empty_one_keeps_its_height()
    {
        var layout = TestText.Layout("first\n\nthird");

        Assert.Equal(3, layout.Lines.Count);
        // The empty middle paragraph counts in full: 3 × 44.2 = 132.6.
        Assert.Equal(34f * 1.3f * 3, layout.ContentHeight, 0.01f);
        Assert.Equal(0f, layout.Lines[1].Width);
    }

    [Theory]
    [InlineData("Left", false, 0f)]
    [InlineData("Center", false, 0.5f)]
    [InlineData("Right", false, 1f)]
    [InlineData("Justified", false, 0f)] // a paragraph's last line starts at its reading edge
    [InlineData("Justified", true, 1f)]
    public void One_line_is_placed_by_its_alignment(string alignment, bool rightToLeft, float fraction)
    {
        var layout = TestText.Layout("Gloves", new TextSettings
        {
            Width = 1000,
            Alignment = Enum.Parse<HorizontalAlignment>(alignment),
            RightToLeft = rightToLeft,
        });

        var line = Assert.Single(layout.Lines);
        Assert.Equal((1000 - line.Width) * fraction, line.Left, 0.01f);
    }

    [Fact]
    public void Justified_lines_fill_the_box_except_the_last()
    {
        var layout = TestText.Layout(Sentence, new TextSettings { Width = 500, Alignment = HorizontalAlignment.Justified });

        // Stops before the last line, which keeps its natural width.
        for (var i = 0; i < layout.Lines.Count - 1; i++)
            Assert.Equal(500f, layout.Lines[i].Width, 0.5f);
        Assert.True(layout.Lines[^1].Width < 500f);
        // The glyphs really move: the last glyph of the first line ends at the box's right edge.
        var first = layout.Runs.Where(r => r.Line == 0).SelectMany(r => r.Positions.ToArray()).Max(p => p.X);
        // Positions are where glyphs start, not where they end, so the last one lies short of 500
        // and the check allows 50.
        Assert.True(first > 450f, $"{first}");
    }

    [Theory]
    [InlineData("Top", 0f)]
    [InlineData("Middle", 0.5f)]
    [InlineData("Bottom", 1f)]
    public void The_block_of_lines_is_placed_by_its_vertical_alignment(string alignment, float fraction)
    {
        var layout = TestText.Layout("one\ntwo", new TextSettings
        {
            Width = 400,
            Height = 300,
            VerticalAlignment = Enum.Parse<VerticalAlignment>(alignment),
        });

        // Two lines take 88.4 of 300 and leave 211.6, so Middle starts at 105.8.
        Assert.Equal((300 - layout.ContentHeight) * fraction, layout.Lines[0].Top, 0.01f);
        Assert.Equal(300f, layout.BoxHeight);
    }

    [Fact]
    public void Measuring_gives_reference_units_whatever_the_scale()
    {
        var one = TestText.Service.Measure(Sentence, new TextSettings { Width = 600 });
        var two = TestText.Service.Measure(Sentence, new TextSettings { Width = 600, Scale = 2 });

        Assert.Equal(one.Height, two.Height, 0.01f);
        // Width gets a looser tolerance than height, so line widths measured at the two scales may
        // differ by up to 2 units.
        Assert.Equal(one.Width, two.Width, 2f);
        Assert.True(one.Width <= 600f);
    }
}
