using Careloom.Platform.Logging;
using SkiaSharp;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// Draws sprite sources into premultiplied RGBA bitmaps without a graphics device: SVG at any scale (so icons are
/// crisp at every screen size), PNG and JPEG as they are. A file that is missing or unreadable is named in one
/// error and stood in for by a placeholder, so the screen stays usable. An SVG picture comes, in this order, from
/// the pictures the content build drew (<see cref="SpritePrebuilt"/>), from the <see cref="SpriteCache"/> of
/// earlier runs, or is drawn from the file (and kept in the cache).
/// </summary>
internal sealed class SpriteRasterizer : IDisposable
{
    /// <summary>Largest side of a sprite bitmap.</summary>
    public const int MaxSide = SpriteSvg.MaxSide;

    private readonly AssetFiles files;
    private readonly Dictionary<string, Source> sources = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string?> hashes = new(StringComparer.Ordinal);
    private readonly SpriteCache? cache;
    private readonly SpritePrebuilt? prebuilt;

    public SpriteRasterizer(AssetFiles files, SpriteCache? cache = null, SpritePrebuilt? prebuilt = null)
    {
        this.files = files ?? throw new ArgumentNullException(nameof(files));
        this.cache = cache;
        this.prebuilt = prebuilt;
    }

    /// <summary>The natural size of the source in its own pixels (0 × 0 when it cannot be read).</summary>
    public SKSize NaturalSize(string path) => Open(path).Size;

    /// <summary>
    /// A new bitmap of the source at <paramref name="scale"/> pixels per source pixel (bitmaps ignore the scale);
    /// the placeholder when the source cannot be read. Never null.
    /// </summary>
    public SKBitmap Render(string path, float scale)
    {
        path ??= string.Empty;
        // A vector file's picture drawn by the content build or in an earlier run: no parsing or drawing in this frame.
        var file = path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) && (cache is not null || prebuilt is not null) ? files.Resolve(path) : null;
        if (file is not null)
        {
            if (prebuilt is not null && Hash(file) is { } hash && prebuilt.TryLoad(hash, scale) is { } built)
                return built;
            if (cache?.TryLoad(file, scale) is { } cached)
                return cached;
        }
        var source = Open(path);
        if (source.Picture is { } picture)
        {
            var bitmap = SpriteSvg.Draw(picture, scale);
            if (file is not null)
                cache?.Store(file, scale, bitmap);
            return bitmap;
        }
        if (source.Bitmap is { } image)
            return Copy(image);
        return Placeholder(Math.Clamp((int)MathF.Ceiling(48f * scale), 8, 512));
    }

    /// <summary>A light box with a cross: what a missing picture looks like.</summary>
    public static SKBitmap Placeholder(int side)
    {
        var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0xF1, 0xF4, 0xF6));
        using var pen = new SKPaint { Color = new SKColor(0x8A, 0x99, 0xA6), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1f, side / 24f) };
        canvas.DrawRect(pen.StrokeWidth / 2f, pen.StrokeWidth / 2f, side - pen.StrokeWidth, side - pen.StrokeWidth, pen);
        canvas.DrawLine(0, 0, side, side, pen);
        canvas.DrawLine(side, 0, 0, side, pen);
        return bitmap;
    }

    private Source Open(string path)
    {
        path ??= string.Empty;
        if (sources.TryGetValue(path, out var cached))
            return cached;
        var source = Load(path);
        sources[path] = source;
        return source;
    }

    private Source Load(string path)
    {
        var full = files.Resolve(path);
        if (full is null)
        {
            Log.Error($"renderer: sprite file missing: {path} (looked in {string.Join(", ", files.Roots)}); showing a placeholder");
            return default;
        }
        try
        {
            if (full.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            {
                var svg = SpriteSvg.Parse(File.ReadAllText(full), out var error);
                if (svg?.Picture is not { } picture)
                {
                    Log.Error($"renderer: sprite file unreadable: {full} ({error}); showing a placeholder");
                    return default;
                }
                return new Source(svg, picture, null, new SKSize(picture.CullRect.Width, picture.CullRect.Height));
            }
            var bitmap = SKBitmap.Decode(full);
            if (bitmap is null)
            {
                Log.Error($"renderer: sprite file unreadable: {full}; showing a placeholder");
                return default;
            }
            return new Source(null, null, bitmap, new SKSize(bitmap.Width, bitmap.Height));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or System.Xml.XmlException or FormatException)
        {
            Log.Error($"renderer: sprite file unreadable: {full} ({e.Message}); showing a placeholder");
            return default;
        }
    }

    // Once per file and run: the name part of its prebuilt pictures.
    private string? Hash(string file)
    {
        if (!hashes.TryGetValue(file, out var hash))
        {
            try
            {
                hash = SpriteSvg.SourceHash(File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                hash = null;
            }
            hashes[file] = hash;
        }
        return hash;
    }

    private static SKBitmap Copy(SKBitmap image)
    {
        var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var picture = SKImage.FromBitmap(image);
        canvas.DrawImage(picture, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), null);
        return bitmap;
    }

    public void Dispose()
    {
        foreach (var source in sources.Values)
        {
            source.Svg?.Dispose();
            source.Bitmap?.Dispose();
        }
        sources.Clear();
    }

    // The parsed SVG document is held only to be disposed: nothing here needs its type before a file is drawn.
    private readonly record struct Source(IDisposable? Svg, SKPicture? Picture, SKBitmap? Bitmap, SKSize Size);
}
