/*
 * Checks the disk cache of drawn sprites: reuse of an entry, redrawing after a change or damage,
 * and the sweep of old entries. Each test case gets its own temporary folder, made by the
 * constructor and deleted by Dispose. Render builds a new rasterizer and a new cache object over
 * the same cache folder on each call, so a second call has only the disk to reuse from. The sweep
 * test keeps one cache object instead and sets file times by hand against a fixed clock.
 */
using Careloom.Desktop.Rendering;
using SkiaSharp;

namespace Careloom.Desktop.Tests.Rendering;

public sealed class SpriteCacheTests : IDisposable
{
    private const string Disc = """<svg xmlns="http://www.w3.org/2000/svg" width="32" height="32"><circle cx="16" cy="16" r="12" fill="#147D8C"/></svg>""";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "careloom-sprites-" + Guid.NewGuid().ToString("N"));

    public SpriteCacheTests() => Directory.CreateDirectory(Path.Combine(folder, "content", "sprites"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Cache => Path.Combine(folder, "cache");

    private string Svg => Path.Combine(folder, "content", "sprites", "disc.svg");

    /// <summary>
    /// The rasterizer is already disposed when the bitmap is used, so the bitmap belongs to the
    /// caller, who must dispose it.
    /// </summary>
    private SKBitmap Render(float scale)
    {
        using var sprites = new SpriteRasterizer(new AssetFiles(Path.Combine(folder, "content")), new SpriteCache(Cache));
        return sprites.Render("sprites/disc.svg", scale);
    }

    [Fact]
    public void A_sprite_drawn_once_is_read_back_from_disk_as_it_was_drawn_and_a_changed_file_is_drawn_again()
    {
        File.WriteAllText(Svg, Disc);
        using var first = Render(2f);
        Assert.Equal((64, 64), (first.Width, first.Height));
        var entries = Directory.GetFiles(Cache, "*.rgba");
        Assert.Single(entries);

        using (var again = Render(2f))
            Assert.Equal(first.Bytes, again.Bytes);
        using (var larger = Render(3f))
            Assert.Equal((96, 96), (larger.Width, larger.Height));
        Assert.Equal(2, Directory.GetFiles(Cache, "*.rgba").Length);

        File.WriteAllText(Svg, Disc.Replace("#147D8C", "#C8453B", StringComparison.Ordinal));
        using var changed = Render(2f);
        // Pixel (32, 32) is the centre of the 64 × 64 picture, well inside the circle, so it has
        // the plain new fill with no edge blending.
        Assert.Equal(new SKColor(0xC8, 0x45, 0x3B), changed.GetPixel(32, 32));
        // The changed file gets an entry of its own beside the two older ones, which stay until a
        // sweep.
        Assert.Equal(3, Directory.GetFiles(Cache, "*.rgba").Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(5000)]
    public void A_cut_or_damaged_entry_is_ignored_and_written_again(int keep)
    {
        File.WriteAllText(Svg, Disc);
        using var first = Render(1f);
        var entry = Directory.GetFiles(Cache, "*.rgba").Single();
        var bytes = File.ReadAllBytes(entry);
        // At least the last byte is always cut: when keep is larger than the entry, length − 1
        // bytes remain, so a large keep tests an almost complete file.
        File.WriteAllBytes(entry, bytes.AsSpan(0, Math.Min(keep, bytes.Length - 1)).ToArray());

        using var again = Render(1f);

        Assert.Equal(first.Bytes, again.Bytes);
        Assert.Equal(bytes, File.ReadAllBytes(entry));
    }

    [Fact]
    public void A_sweep_removes_entries_no_run_has_read_for_a_month_and_cut_off_writes_and_keeps_what_is_in_use()
    {
        File.WriteAllText(Svg, Disc);
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var cache = new SpriteCache(Cache, clock);
        using (var sprites = new SpriteRasterizer(new AssetFiles(Path.Combine(folder, "content")), cache))
        {
            sprites.Render("sprites/disc.svg", 1f).Dispose();
            sprites.Render("sprites/disc.svg", 2f).Dispose();
        }
        var used = cache.EntryPath(Svg, 1f)!;
        var unused = cache.EntryPath(Svg, 2f)!;
        var cutOff = used + ".123.tmp";
        var foreign = Path.Combine(Cache, "notes.txt");
        File.WriteAllText(cutOff, "");
        File.WriteAllText(foreign, "");
        // Forty days before the fixed clock's time, past the month an unread entry is kept.
        var old = clock.Now.UtcDateTime - TimeSpan.FromDays(40);
        foreach (var path in new[] { used, unused, cutOff, foreign })
            File.SetLastWriteTimeUtc(path, old);

        // Read in this run: its time is renewed.
        using (var again = cache.TryLoad(Svg, 1f))
            Assert.NotNull(again);
        // The two removed are the unread 2× entry and the cut-off write. The 1× entry was renewed
        // by TryLoad, which therefore has to run before the sweep, and notes.txt is left alone
        // although it is just as old.
        Assert.Equal(2, cache.Sweep());

        Assert.True(File.Exists(used));
        Assert.False(File.Exists(unused));
        Assert.False(File.Exists(cutOff));
        Assert.True(File.Exists(foreign));
        Assert.Equal(0, new SpriteCache(Path.Combine(folder, "missing"), clock).Sweep());
    }

    private sealed class FixedClock(DateTimeOffset now) : Careloom.Platform.IClock
    {
        public DateTimeOffset Now { get; } = now;
    }
}
