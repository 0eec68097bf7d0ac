using Careloom.Desktop.Text;
using SkiaSharp;

namespace Careloom.Desktop.Tests.Text;

public class TextBlockTests
{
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
        Assert.NotSame(first, block.Image);
    }

    [Fact]
    public void An_unchanged_update_allocates_nothing()
    {
        using var block = TestText.Service.CreateBlock();
        var text = "Remove the gloves first";
        block.Update(text, start);
        block.Update(text, start);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            block.Update(text, start);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Empty_text_has_no_image(string? text)
    {
        using var block = TestText.Service.CreateBlock();

        block.Update(text, start);

        Assert.Null(block.Image);
        Assert.NotNull(block.Layout);
    }
}
