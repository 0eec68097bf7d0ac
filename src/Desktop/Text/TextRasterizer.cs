using System.Runtime.InteropServices;
using Careloom.Platform.Logging;
using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// Draws laid-out text with Skia: onto any canvas, or into a picture just large enough for its ink. It keeps one
/// scratch bitmap, grown to the largest text drawn, and its paint and blob builder, so that redrawing a text into an
/// existing <see cref="TextImage"/> allocates nothing. One thread at a time.
/// </summary>
internal sealed partial class TextRasterizer : IDisposable
{
    /// <summary>Largest side of a text bitmap: wider than a 4K screen, and every graphics card holds such a texture.</summary>
    public const int MaxSide = 4096;

    private const int Padding = 2;

    private static bool nativeBlobs = true;

    private readonly SKPaint paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKTextBlobBuilder builder = new();
    private SKRect[] glyphBounds = new SKRect[64];
    private SKBitmap? scratch;
    private SKCanvas? scratchCanvas;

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
            try
            {
                var blob = SkiaNative.TextBlobBuilderMake(builder.Handle);
                if (blob == IntPtr.Zero)
                    return;
                SkiaNative.DrawTextBlob(canvas.Handle, blob, x, y, paint.Handle);
                SkiaNative.TextBlobUnref(blob);
                return;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                nativeBlobs = false;
                Log.Warning($"text: Skia's text blob entry points are missing ({e.Message}); drawing through its wrapper");
            }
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
        return image;
    }

    private SKCanvas Scratch(int width, int height)
    {
        if (scratch is not null && scratchCanvas is not null && scratch.Width >= width && scratch.Height >= height)
            return scratchCanvas;
        var w = Math.Max(width, scratch?.Width ?? 0);
        var h = Math.Max(height, scratch?.Height ?? 0);
        scratchCanvas?.Dispose();
        scratch?.Dispose();
        scratch = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        scratchCanvas = new SKCanvas(scratch);
        return scratchCanvas;
    }

    public void Dispose()
    {
        scratchCanvas?.Dispose();
        scratch?.Dispose();
        builder.Dispose();
        paint.Dispose();
    }

    private static partial class SkiaNative
    {
        private const string Library = "libSkiaSharp";

        [LibraryImport(Library, EntryPoint = "sk_textblob_builder_make")]
        public static partial IntPtr TextBlobBuilderMake(IntPtr builder);

        [LibraryImport(Library, EntryPoint = "sk_canvas_draw_text_blob")]
        public static partial void DrawTextBlob(IntPtr canvas, IntPtr blob, float x, float y, IntPtr paint);

        [LibraryImport(Library, EntryPoint = "sk_textblob_unref")]
        public static partial void TextBlobUnref(IntPtr blob);
    }
}
