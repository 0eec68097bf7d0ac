using System.Runtime.InteropServices;
using Careloom.Platform.Logging;
using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// Draws laid-out text with Skia: onto any canvas, or into a picture just large enough for its ink. It keeps one
/// scratch bitmap, grown to the largest text drawn (a huge one lets it go), and its paint and blob builder, so that redrawing a text into an
/// existing <see cref="TextImage"/> allocates nothing. One thread at a time.
/// </summary>
internal sealed partial class TextRasterizer : IDisposable
{
    /// <summary>Largest side of a text bitmap: wider than a 4K screen, and every graphics card holds such a texture.</summary>
    public const int MaxSide = 4096;

    // Scratch kept between redraws: up to a full-width block of about twenty body lines (8 MB).
    private const long KeptScratchPixels = 2048L * 1024;

    private const int Padding = 2;

    // Decided once for the process: all of the entry points or none, so that a missing one never leaves a blob built
    // from the builder undrawn or unreleased.
    private static readonly Lazy<bool> nativeBlobsAvailable = new(() => HasEntryPoints(SkiaNative.Library, SkiaNative.EntryPoints));

    private readonly bool nativeBlobs;
    private readonly SKPaint paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKTextBlobBuilder builder = new();
    private SKRect[] glyphBounds = new SKRect[64];
    private SKBitmap? scratch;
    private SKCanvas? scratchCanvas;

    public TextRasterizer()
        : this(nativeBlobsAvailable.Value)
    {
    }

    /// <summary>A rasterizer that draws blobs through Skia's C entry points, or through its managed wrapper.</summary>
    internal TextRasterizer(bool nativeBlobs) => this.nativeBlobs = nativeBlobs;

    /// <summary>True when <paramref name="library"/> loads and exports every one of <paramref name="entryPoints"/>.</summary>
    internal static bool HasEntryPoints(string library, IReadOnlyList<string> entryPoints)
    {
        if (!NativeLibrary.TryLoad(library, typeof(TextRasterizer).Assembly, null, out var handle))
        {
            Log.Warning($"text: Skia's native library '{library}' did not load by name; text blobs are drawn through its wrapper");
            return false;
        }
        for (var i = 0; i < entryPoints.Count; i++)
        {
            if (!NativeLibrary.TryGetExport(handle, entryPoints[i], out _))
            {
                Log.Warning($"text: Skia's native library has no {entryPoints[i]}; text blobs are drawn through its wrapper");
                return false;
            }
        }
        return true;
    }

    /// <summary>Renders into a new picture; null when the layout draws nothing.</summary>
    public static TextImage? Render(TextLayout layout)
    {
        using var rasterizer = new TextRasterizer();
        return rasterizer.Render(layout, null);
    }

    /// <summary>Draws <paramref name="layout"/> with its box's top left at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Draw(SKCanvas canvas, TextLayout layout, float x, float y, float alpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(layout);
        for (var i = 0; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            var font = run.Face.SkFontAt(run.Style.Size);
            builder.AddPositionedRun(run.Glyphs, font, run.Positions);
            var color = run.Style.Color;
            paint.Color = alpha >= 1f ? color : color.WithAlpha((byte)Math.Clamp(color.Alpha * alpha, 0f, 255f));
            DrawBuiltBlob(canvas, x, y);
        }
    }

    // Skia's own wrapper makes a managed object for every blob; through its C entry points a blob costs nothing here.
    private void DrawBuiltBlob(SKCanvas canvas, float x, float y)
    {
        if (nativeBlobs)
        {
            var blob = SkiaNative.TextBlobBuilderMake(builder.Handle);
            if (blob == IntPtr.Zero)
                return;
            try
            {
                SkiaNative.DrawTextBlob(canvas.Handle, blob, x, y, paint.Handle);
            }
            finally
            {
                SkiaNative.TextBlobUnref(blob);
            }
            return;
        }
        using var managed = builder.Build();
        if (managed is not null)
            canvas.DrawText(managed, x, y, paint);
    }

    /// <summary>The ink bounds of the layout in box pixels (empty when nothing is drawn).</summary>
    public SKRect InkBounds(TextLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var bounds = SKRect.Empty;
        var any = false;
        for (var i = 0; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            var font = run.Face.SkFontAt(run.Style.Size);
            var glyphs = run.Glyphs;
            if (glyphBounds.Length < glyphs.Length)
                glyphBounds = new SKRect[Math.Max(glyphs.Length, glyphBounds.Length * 2)];
            var boxes = glyphBounds.AsSpan(0, glyphs.Length);
            font.GetGlyphWidths(glyphs, Span<float>.Empty, boxes, null);
            var positions = run.Positions;
            for (var g = 0; g < glyphs.Length; g++)
            {
                var b = boxes[g];
                if (b.IsEmpty)
                    continue;
                b.Offset(positions[g]);
                bounds = any ? SKRect.Union(bounds, b) : b;
                any = true;
            }
        }
        return any ? bounds : SKRect.Empty;
    }

    /// <summary>Renders into <paramref name="into"/> (or a new picture); null when the layout draws nothing.</summary>
    public TextImage? Render(TextLayout layout, TextImage? into)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var ink = InkBounds(layout);
        if (ink.IsEmpty)
            return null;
        var left = MathF.Floor(ink.Left) - Padding;
        var top = MathF.Floor(ink.Top) - Padding;
        var width = (int)MathF.Ceiling(ink.Right - left) + Padding;
        var height = (int)MathF.Ceiling(ink.Bottom - top) + Padding;
        if (width > MaxSide || height > MaxSide)
        {
            Log.Warning($"text: a text of {width}×{height} pixels is cut to {MaxSide} pixels a side");
            width = Math.Min(width, MaxSide);
            height = Math.Min(height, MaxSide);
        }
        var canvas = Scratch(width, height);
        // Drawn at the scratch's top left and clipped to the picture: the same pixels as a bitmap of exactly that size.
        canvas.Save();
        canvas.ClipRect(SKRect.Create(width, height));
        canvas.Clear(SKColors.Transparent);
        Draw(canvas, layout, -left, -top);
        canvas.Restore();
        var image = into ?? new TextImage();
        image.CopyFrom(scratch!.GetPixels(), scratch.RowBytes, width, height, -left, -top);
        // A rare huge text (up to 64 MB of scratch) is not worth keeping for the life of the process.
        if ((long)scratch.Width * scratch.Height > KeptScratchPixels)
            ReleaseScratch();
        return image;
    }

    /// <summary>Pixels of the scratch bitmap kept for the next redraw (0 when none is kept).</summary>
    internal long ScratchPixels => scratch is null ? 0 : (long)scratch.Width * scratch.Height;

    private SKCanvas Scratch(int width, int height)
    {
        if (scratch is not null && scratchCanvas is not null && scratch.Width >= width && scratch.Height >= height)
            return scratchCanvas;
        var w = Math.Max(width, scratch?.Width ?? 0);
        var h = Math.Max(height, scratch?.Height ?? 0);
        ReleaseScratch();
        scratch = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        scratchCanvas = new SKCanvas(scratch);
        return scratchCanvas;
    }

    private void ReleaseScratch()
    {
        scratchCanvas?.Dispose();
        scratch?.Dispose();
        scratchCanvas = null;
        scratch = null;
    }

    public void Dispose()
    {
        ReleaseScratch();
        builder.Dispose();
        paint.Dispose();
    }

    internal static partial class SkiaNative
    {
        public const string Library = "libSkiaSharp";

        public static readonly string[] EntryPoints = ["sk_textblob_builder_make", "sk_canvas_draw_text_blob", "sk_textblob_unref"];

        [LibraryImport(Library, EntryPoint = "sk_textblob_builder_make")]
        public static partial IntPtr TextBlobBuilderMake(IntPtr builder);

        [LibraryImport(Library, EntryPoint = "sk_canvas_draw_text_blob")]
        public static partial void DrawTextBlob(IntPtr canvas, IntPtr blob, float x, float y, IntPtr paint);

        [LibraryImport(Library, EntryPoint = "sk_textblob_unref")]
        public static partial void TextBlobUnref(IntPtr blob);
    }
}
