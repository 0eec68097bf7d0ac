/*
 * Compares the rasterizer's two ways of drawing, through Skia's native entry points and through
 * the SkiaSharp wrapper, and checks the limit on the scratch memory it keeps between drawings. The
 * two ways must give identical bytes, so that the choice made by HasEntryPoints cannot change what
 * is shown.
 */
using Careloom.Desktop.Text;

namespace Careloom.Desktop.Tests.Text;

public class TextRasterizerTests
{
    [Theory]
    [InlineData("libSkiaSharp", new[] { "sk_textblob_builder_make", "sk_canvas_draw_text_blob", "sk_textblob_unref" }, true)]
    // One entry point short: a blob built through the first would be neither drawn nor released by the others.
    [InlineData("libSkiaSharp", new[] { "sk_textblob_builder_make", "sk_canvas_draw_text_blob_gone", "sk_textblob_unref" }, false)]
    [InlineData("libNoSuchSkia", new[] { "sk_textblob_builder_make" }, false)]
    public void Native_blobs_are_used_only_when_the_library_has_every_entry_point(string library, string[] entryPoints, bool expected)
    {
        Assert.Equal(expected, TextRasterizer.HasEntryPoints(library, entryPoints));
        // The rasterizer's own list must be found in the library the tests run with; this does not
        // depend on the row.
        Assert.True(TextRasterizer.HasEntryPoints(TextRasterizer.SkiaNative.Library, TextRasterizer.SkiaNative.EntryPoints));
    }

    [Fact]
    public void The_wrapper_draws_the_same_pixels_as_the_native_entry_points_redraw_after_redraw()
    {
        // Both rasterizers serve all the texts, so anything left over from an earlier drawing
        // would show up as differing bytes.
        using var native = new TextRasterizer(nativeBlobs: true);
        using var wrapper = new TextRasterizer(nativeBlobs: false);
        string[] texts = ["plain <b>bold</b> <color=#C8453B>red</color>", "ضعي الكمامة", "Put on the gown\nand tie it"];
        foreach (var text in texts)
        {
            var layout = TestText.Layout(text);
            using var expected = native.Render(layout, null);
            using var actual = wrapper.Render(layout, null);
            Assert.NotNull(expected);
            Assert.NotNull(actual);
            Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
            // Two blank bitmaps would also be equal, so ink is required first.
            Assert.True(Pixels.CountInk(actual.Bitmap) > 50, $"the wrapper drew almost nothing of {text}");
            Assert.Equal(expected.Bitmap.Bytes, actual.Bitmap.Bytes);
        }
    }

    [Fact]
    public void A_huge_text_lets_its_scratch_go_and_the_next_text_draws_as_from_a_fresh_rasterizer()
    {
        using var rasterizer = new TextRasterizer();
        using var fresh = new TextRasterizer();
        // Forty lines at 120 × 1.3 come to about 6240 pixels in height, so a width of some 340
        // already exceeds the 2,097,152 pixels checked below.
        var huge = TestText.Layout(string.Join('\n', Enumerable.Repeat("Put on the gown and tie it at the back", 40)), new TextSettings { FontSize = 120f });
        var small = TestText.Layout("Put on the gown");

        using var big = rasterizer.Render(huge, null);
        Assert.True((long)big!.Width * big.Height > 2048L * 1024, "the test text must be larger than the kept scratch");
        Assert.Equal(0L, rasterizer.ScratchPixels);
        using var after = rasterizer.Render(small, null);
        using var expected = fresh.Render(small, null);
        Assert.Equal(expected!.Bitmap.Bytes, after!.Bitmap.Bytes);
        // An ordinary text leaves its scratch in place for reuse, hence at least 1 here against 0
        // after the huge one.
        Assert.InRange(rasterizer.ScratchPixels, 1L, 2048L * 1024);
    }
}
