/*
 * Follows markup from the parser to the drawn picture. The Spans table feeds one test that writes
 * each parsed run as a short string and compares it with the expected row; the later tests check
 * scaling, the switch that turns markup off, and the effect of runs on faces, line height and
 * pixels.
 */
using Careloom.Desktop.Text;
using SkiaSharp;

namespace Careloom.Desktop.Tests.Text;

public class RichTextTests
{
    /// <summary>
    /// Untagged text gets this style, which is why 34 and 1B2A35 recur in the rows below.
    /// </summary>
    private static readonly TextStyle baseStyle = new(34f, TextSettings.Ink, false);

    /// <summary>
    /// Relative sizes start from 34: 150% gives 51 and +6 gives 40. Closing a nested colour returns
    /// to the enclosing one. An opening tag with a bad value stays as text and counts in the
    /// length, so size=big in its brackets plus x makes 11 characters.
    /// </summary>
    public static TheoryData<string, string, string> Spans => new()
    {
        // markup, the text shown, its runs as "length:size:colour:b" joined by spaces
        { "plain", "plain", "5:34:1B2A35:-" },
        { "<b>Bold</b> text", "Bold text", "4:34:1B2A35:b 5:34:1B2A35:-" },
        { "<size=60>Big</size>", "Big", "3:60:1B2A35:-" },
        { "<size=150%>x</size>y", "xy", "1:51:1B2A35:- 1:34:1B2A35:-" },
        { "<size=+6>x</size>", "x", "1:40:1B2A35:-" },
        { "<color=#FF0000>red</color>", "red", "3:34:FF0000:-" },
        { "<color=#F00>a<color=#00FF00>b</color>c</color>d", "abcd", "1:34:FF0000:- 1:34:00FF00:- 1:34:FF0000:- 1:34:1B2A35:-" },
        { "<COLOR=\"#147d8c\">t</COLOR>", "t", "1:34:147D8C:-" },
        { "<b><size=44>A</size></b>", "A", "1:44:1B2A35:b" },
        { "a<br>b", "a\nb", "3:34:1B2A35:-" },
        { "<i>soft</i>", "soft", "4:34:1B2A35:-" }, // known tags we cannot show are dropped, not printed
        { "a < b > c", "a < b > c", "9:34:1B2A35:-" },
        { "x <b", "x <b", "4:34:1B2A35:-" },
        { "<size=big>x</size>", "<size=big>x", "11:34:1B2A35:-" },
        { "<color=#GGHHII>x</color>", "<color=#GGHHII>x", "16:34:1B2A35:-" },
        { "</b>x", "x", "1:34:1B2A35:-" },
        { "tab\there\r\n", "tab here\n", "9:34:1B2A35:-" },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Tags_become_runs_of_style(string markup, string shown, string runs)
    {
        var rich = RichText.Parse(markup, baseStyle);

        Assert.Equal(shown, rich.Plain);
        var actual = string.Join(" ", rich.Runs.Select(r =>
            $"{r.Length}:{r.Style.Size:0}:{r.Style.Color.Red:X2}{r.Style.Color.Green:X2}{r.Style.Color.Blue:X2}:{(r.Style.Bold ? "b" : "-")}"));
        Assert.Equal(runs, actual);
    }

    [Fact]
    public void Tags_are_shown_as_written_when_rich_text_is_off()
    {
        var layout = TestText.Layout("<b>x</b>", new TextSettings { RichText = false });

        Assert.Equal("<b>x</b>", layout.Text);
    }

    [Fact]
    public void Sizes_in_tags_scale_with_the_canvas()
    {
        // The base size is passed already scaled (34 × 2 = 68), while the size in the tag is
        // multiplied by the parser: 60 × 2 = 120.
        var rich = RichText.Parse("<size=60>x</size>", baseStyle with { Size = 68f }, scale: 2f);

        Assert.Equal(120f, rich.Runs[0].Style.Size);
    }

    [Fact]
    public void Spans_draw_in_their_colour_weight_and_size()
    {
        var layout = TestText.Layout("plain <b>bold</b> <color=#C8453B>red</color> <size=68>big</size>");

        Assert.Contains(layout.Runs, r => r.Face.Bold && !r.Face.SyntheticBold);
        Assert.Contains(layout.Runs, r => r.Style.Size == 68f);
        // The tallest run sets the height of the whole line: 68 × 1.3 = 88.4, not 34 × 1.3 = 44.2.
        Assert.Equal(68f * 1.3f, layout.Lines[0].Height, 0.01f);
        using var image = TextRasterizer.Render(layout);
        Assert.NotNull(image);
        Assert.True(Pixels.CountNear(image.Bitmap, new SKColor(0xC8, 0x45, 0x3B)) > 20, "no red pixels");
        Assert.True(Pixels.CountNear(image.Bitmap, TextSettings.Ink) > 100, "no ink pixels");
    }
}
