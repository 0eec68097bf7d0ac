/*
 * Checks when a text block redraws and what that costs. Update returns whether it drew, Version
 * counts the drawings and Image holds the current picture, or null when there is nothing to show.
 * The allocation tests first run the same updates unmeasured, so that one-time costs and buffer
 * growth fall outside the count.
 */
using Careloom.Desktop.Text;
using SkiaSharp;

namespace Careloom.Desktop.Tests.Text;

public class TextBlockTests
{
    /// <summary>
    /// Shared by the tests, which derive variants using "with" and so leave this instance
    /// unchanged.
    /// </summary>
    private static readonly TextSettings start = new() { Width = 600 };

    [Theory]
    [InlineData("text")]
    [InlineData("size")]
    [InlineData("colour")]
    [InlineData("width")]
    [InlineData("alignment")]
    [InlineData("scale")]
    [InlineData("bold")]
    public void Redraws_only_when_the_text_or_its_settings_change(string change)
    {
        using var block = TestText.Service.CreateBlock();
        Assert.True(block.Update("Put on the gown", start));
        var first = block.Image;
        Assert.False(block.Update("Put on the " + "gown", start));
        Assert.Same(first, block.Image);
        Assert.Equal(1, block.Version);

        // Each case differs from the first update in one respect, so a setting left out of the
        // comparison fails under its own name; the default arm is "bold".
        var (text, settings) = change switch
        {
            "text" => ("Put on the mask", start),
            "size" => ("Put on the gown", start with { FontSize = 44 }),
            "colour" => ("Put on the gown", start with { Color = SKColors.White }),
            "width" => ("Put on the gown", start with { Width = 100 }),
            "alignment" => ("Put on the gown", start with { Alignment = HorizontalAlignment.Right }),
            "scale" => ("Put on the gown", start with { Scale = 0.5f }),
            _ => ("Put on the gown", start with { Bold = true }),
        };
        Assert.True(block.Update(text, settings));
        Assert.Equal(2, block.Version);
    }

    [Fact]
    public void An_unchanged_update_allocates_nothing()
    {
        using var block = TestText.Service.CreateBlock();
        var text = "Remove the gloves first";
        block.Update(text, start);
        // The first call draws and the second takes the unchanged path once, before counting
        // starts.
        block.Update(text, start);

        // Counts managed bytes allocated by this thread only; native memory is not included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            block.Update(text, start);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_text_that_keeps_changing_redraws_without_allocating_once_its_buffers_have_grown()
    {
        // What a progress label and a subtitle band do: new text every few frames, in three scripts and with tags.
        string[] texts =
        [
            .. Enumerable.Range(0, 101).Select(static p => p + "%"),
            "Put on the gown and tie it at the back of the neck and the waist.",
            "ضعي الكمامة وغطي الأنف والفم والذقن.",
            "戴上护目镜或面罩，调整到舒适的位置。",
            "<b>Step 3</b> of <color=#147D8C>7</color>\n<size=120%>Gloves</size>",
        ];
        using var block = TestText.Service.CreateBlock();
        var wide = start with { Width = 400 };
        foreach (var text in texts)
            block.Update(text, wide);

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var text in texts)
            Assert.True(block.Update(text, wide));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Neighbouring texts differ, also from the end of one pass to the start of the next, so
        // each update draws: 101 percentages plus 4 texts, twice, makes 210.
        Assert.Equal(2 * texts.Length, block.Version);
        Assert.NotNull(block.Image);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Empty_text_has_no_image(string? text)
    {
        using var block = TestText.Service.CreateBlock();

        block.Update(text, start);

        // Spaces leave nothing to draw, yet a layout exists in all three cases, even for null.
        Assert.Null(block.Image);
        Assert.NotNull(block.Layout);
    }
}
