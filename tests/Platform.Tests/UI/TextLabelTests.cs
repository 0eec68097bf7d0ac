/*
 * Checks the path from marked-up text to placed lines: parsing into plain text and style runs,
 * wrapping to the label's width, aligning the lines in the box, and the version number that tells
 * when the look has changed. The parser is tested on its own and the rest through a TextLabel in a
 * UiFixture. The layout tests share the Label helper, whose fixed font size and line spacing are
 * behind all the expected widths and heights.
 */
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;

namespace Careloom.Platform.Tests.UI;

public sealed class TextLabelTests
{
    /// <summary>
    /// Black has a red part of 0, so the last field of a run tells red text from the rest.
    /// </summary>
    private static readonly Color Ink = Color.Black;

    /// <summary>
    /// Runs cover the plain text without gaps, and a closed tag returns to the base size of 34, of
    /// which 50% is 17. Tag names ignore case, and an unclosed tag lasts to the end. Unknown tags,
    /// bad values and a closing tag without its opening one stay in the text as written.
    /// </summary>
    public static TheoryData<string, string, string> Markup => new()
    {
        // markup, plain text, runs as start+length:size:bold:colour-red
        { "<b>Hi</b> there", "Hi there", "0+2:34:B:0 2+6:34:-:0" },
        { "big <size=68>BIG</size> <size=50%>small</size>", "big BIG small", "0+4:34:-:0 4+3:68:-:0 7+1:34:-:0 8+5:17:-:0" },
        { "<color=#FF0000>red</color> and <color=red><b>both</b></color>", "red and both", "0+3:34:-:1 3+5:34:-:0 8+4:34:B:1" },
        { "<b>open to the end", "open to the end", "0+15:34:B:0" },
        { "a < b </b> <foo> <size=x>", "a < b </b> <foo> <size=x>", "0+25:34:-:0" },
        { "<B>caps</B>", "caps", "0+4:34:B:0" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_becomes_plain_text_and_style_runs(string markup, string plain, string runs)
    {
        var parsedRuns = new List<TextRun>();
        var text = RichText.Parse(markup, 34, false, Ink, parsedRuns);

        Assert.Equal(plain, text);
        Assert.Equal(runs, string.Join(' ', parsedRuns.Select(r => $"{r.Start}+{r.Length}:{r.Size:0}:{(r.Bold ? "B" : "-")}:{r.Color.R:0}")));
    }

    private static TextLabel Label(UiFixture ui, string text, float width, float height = 400)
    {
        var label = ui.UiWith<TextLabel>("Label", null, 500, 500, width, height);
        label.FontSize = 20;
        label.LineSpacing = 1.5f;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// "aaaa bbbb" fits in 90, and the space at the break belongs to neither line. The twelve c's
    /// need 120, so they are cut after nine, which fill the 90 exactly.
    /// </summary>
    [Fact]
    public void Lines_wrap_at_spaces_and_cut_words_longer_than_the_width()
    {
        using var ui = new UiFixture();
        // At size 20 a letter is 10 wide and a space 5: "aaaa bbbb" is 85 wide.
        var label = Label(ui, "aaaa bbbb cccccccccccc\nd", 90);

        var layout = label.ComputeLayout();

        var lines = layout.Lines.Select(l => label.PlainText.Substring(l.Start, l.Length)).ToArray();
        Assert.Equal(["aaaa bbbb", "ccccccccc", "ccc", "d"], lines);
        Assert.Equal(85f, layout.Lines[0].Width, 1e-3f);
        Assert.Equal(4 * 30f, layout.Height, 1e-3f);

        // Without wrapping only the newline still breaks the text.
        label.Wrap = false;
        Assert.Equal(2, label.ComputeLayout().Lines.Count);
    }

    /// <summary>
    /// There are no spaces to break at. Three characters take 60 and a fourth would need 80, so the
    /// seven split into 3, 3 and 1.
    /// </summary>
    [Fact]
    public void Chinese_text_wraps_between_characters()
    {
        using var ui = new UiFixture();
        var label = Label(ui, "洗手后戴上口罩", 70); // 20 per character

        var lines = label.ComputeLayout().Lines.Select(l => label.PlainText.Substring(l.Start, l.Length));

        Assert.Equal(["洗手后", "戴上口", "罩"], lines);
    }

    /// <summary>
    /// The box runs from -75 to 75 across and from 200 down to -200. The last line is 45 wide, so
    /// it starts at -75, -22.5 or 75 - 45 = 30. Its top is one line below 200, at 0 when the
    /// 60-high block is centred, or 30 above the bottom. Right-to-left text moves the unstretched
    /// last line of a justified paragraph to the right.
    /// </summary>
    [Theory]
    [InlineData(TextHorizontalAlignment.Left, TextVerticalAlignment.Top, false, -75f, 170f)]
    [InlineData(TextHorizontalAlignment.Center, TextVerticalAlignment.Middle, false, -22.5f, 0f)]
    [InlineData(TextHorizontalAlignment.Right, TextVerticalAlignment.Bottom, false, 30f, -170f)]
    [InlineData(TextHorizontalAlignment.Justified, TextVerticalAlignment.Top, false, -75f, 170f)]
    [InlineData(TextHorizontalAlignment.Justified, TextVerticalAlignment.Top, true, 30f, 170f)]
    public void Alignment_places_the_last_line(TextHorizontalAlignment horizontal, TextVerticalAlignment vertical, bool rightToLeft, float x, float top)
    {
        using var ui = new UiFixture();
        // Two 30-high lines in a 150 x 400 box centred on its pivot: "aaaa bbbb cccc" (130 wide) then "dd ee" (45).
        var label = Label(ui, "aaaa bbbb cccc dd ee", 150);
        label.HorizontalAlignment = horizontal;
        label.VerticalAlignment = vertical;
        label.RightToLeft = rightToLeft;

        var layout = label.ComputeLayout();

        Assert.Equal(2, layout.Lines.Count);
        var last = layout.Lines[1];
        Assert.Equal((x, top), (last.X, last.Top));
        if (horizontal == TextHorizontalAlignment.Justified)
        {
            // The wrapped line is stretched: its 20 spare units shared by its two spaces; the paragraph's last line is not.
            Assert.Equal((-75f, 10f, 0f), (layout.Lines[0].X, layout.Lines[0].ExtraSpace, last.ExtraSpace));
        }
    }

    [Fact]
    public void Version_changes_with_anything_that_changes_the_look()
    {
        using var ui = new UiFixture();
        var label = Label(ui, "x", 100);
        var versions = new List<int> { label.Version };

        label.Text = "y";
        versions.Add(label.Version);
        label.Text = "y";
        versions.Add(label.Version);
        label.Color = new Color(1, 0, 0);
        versions.Add(label.Version);
        label.FontSize = 30;
        versions.Add(label.Version);
        label.RightToLeft = true;
        versions.Add(label.Version);
        label.HorizontalAlignment = TextHorizontalAlignment.Right;
        versions.Add(label.Version);
        label.HorizontalAlignment = TextHorizontalAlignment.Right;
        versions.Add(label.Version);
        label.VerticalAlignment = TextVerticalAlignment.Bottom;
        versions.Add(label.Version);
        label.LineSpacing = 1.2f;
        versions.Add(label.Version);

        // Ten versions are recorded, and two follow a write of the value already set, which must
        // not count as a change. That leaves eight.
        Assert.Equal(8, versions.Distinct().Count());
        Assert.Equal(new Color(1, 0, 0), label.Runs[0].Color);
        Assert.Equal(30f, label.Runs[0].Size);
        // A letter is half the font size wide, so 15 at size 30, and the line is 30 x 1.2 = 36
        // high.
        Assert.Equal((15f, 36f), label.GetPreferredSize());
    }
}
