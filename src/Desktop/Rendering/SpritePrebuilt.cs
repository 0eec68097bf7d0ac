using System.Globalization;
using System.Text.Json;
using Careloom.Platform.Logging;
using SkiaSharp;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// Vector sprites drawn by the content build at the raster scales the screens ask for, packaged with the program as
/// PNG files, so that no screen parses or draws an SVG file while it opens. A picture is named like a disk cache
/// entry, by the SHA-256 of the SVG file's bytes and the scale (a changed file simply finds none), and listed with
/// its size in <see cref="IndexFile"/>. A picture that is not listed, does not decode or has another size than
/// listed is not used: the sprite is drawn from its file as if nothing had been built, and a damaged one is named
/// once in a warning.
/// </summary>
internal sealed class SpritePrebuilt
{
    /// <summary>The list of the folder's pictures and their sizes.</summary>
    public const string IndexFile = "sprites.json";

    /// <summary>
    /// The scales drawn ahead of time: every quarter octave from 1/2 to 4, the rounded-up raster scales of the
    /// screens' sprites in windows from about 900×500 to double-density 2560×1440 (1280×720 asks for 0.71 to 1.68).
    /// </summary>
    public static readonly float[] Scales = MakeScales(-4, 8);

    private readonly string folder;
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private Dictionary<string, (int Width, int Height)>? index;

    public SpritePrebuilt(string folder) => this.folder = folder ?? throw new ArgumentNullException(nameof(folder));

    public string Folder => folder;

    /// <summary>The file name of the picture of a vector file with <paramref name="sourceHash"/> at <paramref name="scale"/>.</summary>
    public static string EntryName(string sourceHash, float scale) =>
        string.Create(CultureInfo.InvariantCulture, $"{sourceHash}-{scale:0.#####}.png");

    /// <summary>The prebuilt picture (premultiplied RGBA) of the vector file with <paramref name="sourceHash"/> at <paramref name="scale"/>, or null.</summary>
    public SKBitmap? TryLoad(string sourceHash, float scale)
    {
        var name = EntryName(sourceHash, scale);
        if (!Index().TryGetValue(name, out var size) || failed.Contains(name))
            return null;
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
            return Fail(name, "is missing");
        try
        {
            using var codec = SKCodec.Create(path);
            if (codec is null)
                return Fail(name, "does not decode");
            if (codec.Info.Width != size.Width || codec.Info.Height != size.Height)
                return Fail(name, $"is {codec.Info.Width}×{codec.Info.Height}, listed as {size.Width}×{size.Height}");
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            if (result != SKCodecResult.Success)
            {
                bitmap.Dispose();
                return Fail(name, $"does not decode ({result})");
            }
            return bitmap;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(name, $"cannot be read ({e.Message})");
        }
    }

    private SKBitmap? Fail(string name, string problem)
    {
        failed.Add(name);
        Log.Warning($"renderer: prebuilt sprite {Path.Combine(folder, name)} {problem}; the sprite is drawn from its file");
        return null;
    }

    // Read once, on the first sprite asked for; a missing list means nothing was built (a sprite-less build).
    private Dictionary<string, (int Width, int Height)> Index()
    {
        if (index is not null)
            return index;
        index = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        var path = Path.Combine(folder, IndexFile);
        if (!File.Exists(path))
            return index;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var entry in document.RootElement.GetProperty("sprites").EnumerateArray())
            {
                var file = entry.GetProperty("file").GetString();
                var width = entry.GetProperty("width").GetInt32();
                var height = entry.GetProperty("height").GetInt32();
                if (file is null || file != Path.GetFileName(file) || width is < 1 or > SpriteSvg.MaxSide || height is < 1 or > SpriteSvg.MaxSide)
                    throw new InvalidDataException($"bad entry {entry.GetRawText()}");
                index[file] = (width, height);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException
            or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            index.Clear();
            Log.Warning($"renderer: prebuilt sprite list {path} unreadable ({e.Message}); sprites are drawn from their files");
        }
        return index;
    }

    /// <summary>
    /// Draws every SVG file under <paramref name="sourcesFolder"/> at every one of <see cref="Scales"/> into
    /// <paramref name="outputFolder"/> with the list; the same files give the same bytes. Files already right are
    /// not rewritten and pictures of files no longer there are removed. Returns the number of pictures.
    /// </summary>
    public static int Build(string sourcesFolder, string outputFolder, TextWriter log)
    {
        Directory.CreateDirectory(outputFolder);
        var entries = new SortedDictionary<string, (int Width, int Height, string Source)>(StringComparer.Ordinal);
        var written = 0;
        var sources = Directory.Exists(sourcesFolder)
            ? Directory.EnumerateFiles(sourcesFolder, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList()
            : [];
        foreach (var source in sources)
        {
            var bytes = File.ReadAllBytes(source);
            var relative = Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(sourcesFolder).TrimEnd(Path.DirectorySeparatorChar))!, source).Replace('\\', '/');
            using var svg = SpriteSvg.Parse(System.Text.Encoding.UTF8.GetString(bytes), out var error)
                ?? throw new InvalidDataException($"sprite '{relative}': {error}");
            var hash = SpriteSvg.SourceHash(bytes);
            foreach (var scale in Scales)
            {
                using var bitmap = SpriteSvg.Draw(svg.Picture!, scale);
                using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
                    ?? throw new InvalidDataException($"sprite '{relative}' at {scale}: the picture does not encode");
                var name = EntryName(hash, scale);
                if (!entries.TryAdd(name, (bitmap.Width, bitmap.Height, relative)))
                    continue; // two files with the same bytes share their pictures
                var png = data.ToArray();
                var target = Path.Combine(outputFolder, name);
                if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(png))
                {
                    File.WriteAllBytes(target, png);
                    written++;
                }
            }
        }
        foreach (var stale in Directory.EnumerateFiles(outputFolder, "*.png"))
        {
            if (!entries.ContainsKey(Path.GetFileName(stale)))
                File.Delete(stale);
        }
        var list = WriteIndex(entries);
        var indexPath = Path.Combine(outputFolder, IndexFile);
        if (!File.Exists(indexPath) || !File.ReadAllBytes(indexPath).AsSpan().SequenceEqual(list))
            File.WriteAllBytes(indexPath, list);
        if (written > 0)
            log.WriteLine($"content build: sprites: {written} of {entries.Count} pictures drawn ({sources.Count} files × {Scales.Length} scales)");
        return entries.Count;
    }

    private static byte[] WriteIndex(SortedDictionary<string, (int Width, int Height, string Source)> entries)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("sprites");
            foreach (var (file, (width, height, source)) in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("file", file);
                writer.WriteString("source", source);
                writer.WriteNumber("width", width);
                writer.WriteNumber("height", height);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static float[] MakeScales(int fromQuarter, int toQuarter)
    {
        var scales = new float[toQuarter - fromQuarter + 1];
        for (var i = 0; i < scales.Length; i++)
            scales[i] = MathF.Pow(2f, (fromQuarter + i) / 4f);
        return scales;
    }
}
