using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Careloom.Platform;
using Careloom.Platform.Logging;
using SkiaSharp;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// Rasterised SVG sprites kept on disk between runs, so that a screen's first frame reads pixels instead of
/// parsing and drawing vector files. An entry is named by the SHA-256 of the SVG file's bytes and the scale, so a
/// changed file or another screen size gets its own; it holds a small header (magic, width, height) and the
/// premultiplied RGBA pixels. An entry that does not read back whole is ignored and written again. Reading an entry
/// renews its time; <see cref="Sweep"/> removes the entries no run has read for <see cref="MaxAge"/> (files that
/// changed, screen sizes no longer used) and the temporary files of writes that were cut off.
/// </summary>
internal sealed class SpriteCache
{
    private static readonly uint magic = BinaryPrimitives.ReadUInt32LittleEndian("CLS1"u8);
    private const int HeaderBytes = 12;

    /// <summary>How long an entry that no run reads stays on disk.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(30);

    // A temporary file this old belongs to no write still under way.
    private static readonly TimeSpan temporaryAge = TimeSpan.FromHours(1);

    private readonly string folder;
    private readonly IClock clock;
    private readonly Dictionary<string, string?> hashes = new(StringComparer.Ordinal);
    private bool warned;

    public SpriteCache(string folder, IClock? clock = null)
    {
        this.folder = folder ?? throw new ArgumentNullException(nameof(folder));
        this.clock = clock ?? SystemClock.Instance;
    }

    public string Folder => folder;

    /// <summary>The cached picture of <paramref name="file"/> at <paramref name="scale"/>, or null.</summary>
    public SKBitmap? TryLoad(string file, float scale)
    {
        var entry = EntryPath(file, scale);
        if (entry is null || !File.Exists(entry))
            return null;
        try
        {
            var bytes = File.ReadAllBytes(entry);
            if (bytes.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != magic)
                return null;
            var width = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
            var height = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
            if (width is < 1 or > SpriteRasterizer.MaxSide || height is < 1 or > SpriteRasterizer.MaxSide
                || bytes.Length != HeaderBytes + ((long)width * height * 4))
                return null;
            var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            Marshal.Copy(bytes, HeaderBytes, bitmap.GetPixels(), width * height * 4);
            Renew(entry);
            return bitmap;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"cannot read {entry}: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="bitmap"/> (premultiplied RGBA) as the picture of <paramref name="file"/> at <paramref name="scale"/>.</summary>
    public void Store(string file, float scale, SKBitmap bitmap)
    {
        var entry = EntryPath(file, scale);
        if (entry is null || bitmap.ColorType != SKColorType.Rgba8888)
            return;
        var temporary = entry + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var pixels = bitmap.Width * bitmap.Height * 4;
            var bytes = new byte[HeaderBytes + pixels];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, magic);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bitmap.Width);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), bitmap.Height);
            Marshal.Copy(bitmap.GetPixels(), bytes, HeaderBytes, pixels);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, entry, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"cannot write {entry}: {e.Message}");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the next run renders the sprite again.
            }
        }
    }

    /// <summary>The entry's file for a source file and scale; null when the source cannot be read.</summary>
    public string? EntryPath(string file, float scale)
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
        return hash is null ? null : Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{hash}-{scale:0.#####}.rgba"));
    }

    /// <summary>
    /// Removes the entries last read or written more than <see cref="MaxAge"/> ago and stale temporary files; the
    /// number removed. Safe beside a run that reads the cache: an entry removed under it is drawn again.
    /// </summary>
    public int Sweep()
    {
        var now = clock.Now.UtcDateTime;
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder))
                return 0;
            foreach (var path in Directory.EnumerateFiles(folder))
            {
                var age = path.EndsWith(".rgba", StringComparison.Ordinal) ? MaxAge
                    : path.EndsWith(".tmp", StringComparison.Ordinal) ? temporaryAge
                    : TimeSpan.MaxValue; // not ours: left alone
                if (age == TimeSpan.MaxValue || now - File.GetLastWriteTimeUtc(path) <= age)
                    continue;
                File.Delete(path);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"cannot sweep {folder}: {e.Message}");
        }
        if (removed > 0)
            Log.Info($"renderer: sprite cache: removed {removed} entries unused for {MaxAge.TotalDays:0} days");
        return removed;
    }

    // An entry in use is kept by the sweep; a cache it cannot touch (read-only) still serves.
    private void Renew(string entry)
    {
        try
        {
            File.SetLastWriteTimeUtc(entry, clock.Now.UtcDateTime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Swept early at worst, and drawn again.
        }
    }

    private void Warn(string problem)
    {
        if (warned)
            return;
        warned = true;
        Log.Warning($"renderer: sprite cache: {problem}; sprites are drawn from their files");
    }
}
