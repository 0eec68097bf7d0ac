/*
 * Checks sprite pictures drawn ahead of time by SpritePrebuilt.Build and how the rasterizer uses
 * them. The constructor writes two small SVG files into a temporary content folder; tests build
 * them into a second folder and then render through a rasterizer that has the content, the cache
 * and the built folder. Drawn makes the reference picture straight from the SVG text, without
 * cache or built files, and results are compared with it byte for byte. One test looks instead at
 * the pictures packaged beside the test binaries and the sprites in the repository.
 */
using System.Text.Json;
using Careloom.Desktop.Rendering;
using Careloom.Platform.Logging;
using SkiaSharp;

namespace Careloom.Desktop.Tests.Rendering;

public sealed class SpritePrebuiltTests : IDisposable
{
    /// <summary>
    /// The partly transparent fill makes the byte comparisons cover alpha as well as colour.
    /// </summary>
    private const string Disc = """<svg xmlns="http://www.w3.org/2000/svg" width="32" height="32"><circle cx="16" cy="16" r="12" fill="#147D8C" fill-opacity="0.6"/></svg>""";
    private const string Bar = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="8"><rect width="40" height="8" rx="4" fill="#C8453B"/></svg>""";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "careloom-prebuilt-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();

    public SpritePrebuiltTests()
    {
        Directory.CreateDirectory(Sources);
        File.WriteAllText(Path.Combine(Sources, "disc.svg"), Disc);
        File.WriteAllText(Path.Combine(Sources, "bar.svg"), Bar);
        // Log is static, so the sink stays registered beyond this object unless Dispose removes
        // it.
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(folder, recursive: true);
    }

    private string Sources => Path.Combine(folder, "content", "sprites");

    private string Built => Path.Combine(folder, "built");

    private string Cache => Path.Combine(folder, "cache");

    /// <summary>
    /// The tests rely on this being 1×: the replacement disc is made 32 × 32 and the bar is listed
    /// as 40 × 8, their sizes in the SVG. If the order of Scales changes, this index must follow.
    /// </summary>
    private static float Scale => SpritePrebuilt.Scales[4]; // 1×

    /// <summary>
    /// The name comes from a hash of the source file's bytes and the scale, so the source must
    /// still exist when this is called, and editing it gives another name.
    /// </summary>
    private string Entry(string file, float scale) =>
        Path.Combine(Built, SpritePrebuilt.EntryName(SpriteSvg.SourceHash(File.ReadAllBytes(Path.Combine(Sources, file))), scale));

    private SpriteRasterizer Rasterizer() =>
        new(new AssetFiles(Path.Combine(folder, "content")), new SpriteCache(Cache), new SpritePrebuilt(Built));

    private static byte[] Drawn(string svgText, float scale)
    {
        using var svg = SpriteSvg.Parse(svgText, out _)!;
        using var bitmap = SpriteSvg.Draw(svg.Picture!, scale);
        return bitmap.Bytes;
    }

    [Fact]
    public void Every_packaged_picture_is_the_program_s_own_drawing_of_its_file_at_every_scale()
    {
        var packaged = new SpritePrebuilt(Path.Combine(AppContext.BaseDirectory, "assets", "sprites"));
        var sources = Directory.GetFiles(Path.Combine(RepoFiles.Root, "content", "sprites"), "*.svg");
        // Without this check an empty folder would let the loop below pass without comparing
        // anything.
        Assert.NotEmpty(sources);
        foreach (var source in sources)
        {
            var text = File.ReadAllText(source);
            // The hash is taken over the raw bytes, not the decoded text, in the same way as Entry
            // does it.
            var hash = SpriteSvg.SourceHash(File.ReadAllBytes(source));
            foreach (var scale in SpritePrebuilt.Scales)
            {
                using var built = packaged.TryLoad(hash, scale);
                Assert.True(built is not null, $"{Path.GetFileName(source)} at {scale} is not packaged (is the content build's output stale?)");
                Assert.True(Drawn(text, scale).AsSpan().SequenceEqual(built.Bytes), $"{Path.GetFileName(source)} at {scale} differs from the drawing");
            }
        }
    }

    [Fact]
    public void The_build_gives_the_same_bytes_every_time_rewrites_nothing_unchanged_and_drops_pictures_of_removed_files()
    {
        var other = Path.Combine(folder, "again");
        // Two source files, each drawn once at each scale.
        Assert.Equal(2 * SpritePrebuilt.Scales.Length, SpritePrebuilt.Build(Sources, Built, TextWriter.Null));
        SpritePrebuilt.Build(Sources, other, TextWriter.Null);
        // The order of GetFiles is not guaranteed, so names are sorted before comparing. The index
        // file is in the list too, so its bytes must also be the same in both builds.
        var files = Directory.GetFiles(Built).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(files, Directory.GetFiles(other).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        foreach (var file in files)
            Assert.Equal(File.ReadAllBytes(Path.Combine(Built, file!)), File.ReadAllBytes(Path.Combine(other, file!)));

        var untouched = Entry("disc.svg", Scale);
        var old = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The old time is a marker: writing the file again would replace it, even with the same
        // bytes.
        File.SetLastWriteTimeUtc(untouched, old);
        // The path is worked out before the source is deleted, because Entry reads the source to
        // get its hash.
        var removed = Entry("bar.svg", Scale);
        File.Delete(Path.Combine(Sources, "bar.svg"));
        var output = new StringWriter();
        // The count includes pictures that were already up to date: only the disc is left, and
        // none of its pictures is rewritten, yet one per scale is returned.
        Assert.Equal(SpritePrebuilt.Scales.Length, SpritePrebuilt.Build(Sources, Built, output));

        Assert.Equal(old, File.GetLastWriteTimeUtc(untouched));
        Assert.False(File.Exists(removed));
        Assert.Equal("", output.ToString());
        using var index = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Built, SpritePrebuilt.IndexFile)));
        // The index has one element per picture, not per source file, so the disc alone gives as
        // many as there are scales.
        Assert.Equal(SpritePrebuilt.Scales.Length, index.RootElement.GetProperty("sprites").GetArrayLength());
    }

    [Fact]
    public void A_prebuilt_picture_is_shown_as_it_is_and_a_scale_not_built_is_drawn_and_cached()
    {
        SpritePrebuilt.Build(Sources, Built, TextWriter.Null);
        // Another picture of the right size under the disc's name: what is shown is the file, not a drawing.
        using (var stand = new SKBitmap(new SKImageInfo(32, 32, SKColorType.Rgba8888, SKAlphaType.Premul)))
        {
            stand.Erase(new SKColor(0x20, 0x40, 0x60));
            using var png = stand.Encode(SKEncodedImageFormat.Png, 100);
            // Written after the build, so the index still lists this name with the size 32 × 32,
            // which the replacement matches.
            File.WriteAllBytes(Entry("disc.svg", Scale), png.ToArray());
        }
        using var sprites = Rasterizer();

        using (var shown = sprites.Render("sprites/disc.svg", Scale))
            Assert.Equal(new SKColor(0x20, 0x40, 0x60), shown.GetPixel(16, 16));
        // A prebuilt picture is not copied into the cache, and creating the SpriteCache does not
        // make its folder either.
        Assert.False(Directory.Exists(Cache));

        // This needs a scale that is not in SpritePrebuilt.Scales; if 5 were added there, nothing
        // would be drawn or cached here.
        using (var drawn = sprites.Render("sprites/disc.svg", 5f))
            Assert.Equal(Drawn(Disc, 5f), drawn.Bytes);
        Assert.Single(Directory.GetFiles(Cache, "*.rgba"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not a picture")]
    [InlineData("other size")]
    [InlineData("missing")]
    [InlineData("list unreadable")]
    [InlineData("list climbs out")]
    public void A_damaged_or_missing_prebuilt_picture_is_drawn_from_its_file_and_named_at_most_once(string damage)
    {
        SpritePrebuilt.Build(Sources, Built, TextWriter.Null);
        var entry = Entry("bar.svg", Scale);
        var index = Path.Combine(Built, SpritePrebuilt.IndexFile);
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(entry, File.ReadAllBytes(entry)[..40]);
                break;
            case "not a picture":
                File.WriteAllText(entry, "<html>not found</html>");
                break;
            case "other size":
                // A readable picture at the neighbouring scale, so only its size disagrees with
                // the 40 × 8 expected at 1×.
                File.WriteAllBytes(entry, File.ReadAllBytes(Entry("bar.svg", SpritePrebuilt.Scales[5])));
                break;
            case "missing":
                File.Delete(entry);
                break;
            case "list unreadable":
                // The JSON stops in the middle of an element, so the whole list fails to parse,
                // not just one entry.
                File.WriteAllText(index, "{\"sprites\":[{\"file\":");
                break;
            case "list climbs out":
                // The listed name leads to the parent of the built folder. In this raw string the
                // double braces insert the value and the single ones are plain JSON.
                File.WriteAllText(index, $$"""{"sprites":[{"file":"../{{Path.GetFileName(entry)}}","width":40,"height":8}]}""");
                break;
        }
        using var sprites = Rasterizer();

        // The same rasterizer draws three times, so a warning repeated on each draw would be
        // counted below.
        for (var i = 0; i < 3; i++)
        {
            using var shown = sprites.Render("sprites/bar.svg", Scale);
            Assert.Equal(Drawn(Bar, Scale), shown.Bytes);
        }

        // Only messages naming this test's own folder count, because the static log may also carry
        // messages from other tests.
        var warnings = log.Texts(LogLevel.Warning).Count(t => t.Contains(Built, StringComparison.Ordinal));
        Assert.True(warnings == 1, $"{warnings} warnings for one damaged picture");
        Assert.DoesNotContain(log.Texts(LogLevel.Error), t => t.Contains(folder, StringComparison.Ordinal));
    }
}
