using Careloom.Platform.Logging;
using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>Draws laid-out text with Skia: onto any canvas, or into a bitmap just large enough for its ink.</summary>
internal static class TextRasterizer
{
    /// <summary>Largest side of a text bitmap: wider than a 4K screen, and every graphics card holds such a texture.</summary>
    public const int MaxSide = 4096;

    private const int Padding = 2;

    /// <summary>Draws <paramref name="layout"/> with its box's top left at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void Draw(SKCanvas canvas, TextLayout layout, float x, float y, float alpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(layout);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var builder = new SKTextBlobBuilder();
        foreach (var run in layout.Runs)
        {
            var font = run.Face.SkFontAt(run.Style.Size);
            builder.AddPositionedRun(run.Glyphs, font, run.Positions);
            using var blob = builder.Build();
            if (blob is null)
                continue;
            var color = run.Style.Color;
            paint.Color = alpha >= 1f ? color : color.WithAlpha((byte)Math.Clamp(color.Alpha * alpha, 0f, 255f));
            canvas.DrawText(blob, x, y, paint);
        }
    }

    /// <summary>The ink bounds of the layout in box pixels (empty when nothing is drawn).</summary>
    public static SKRect InkBounds(TextLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var bounds = SKRect.Empty;
        var any = false;
        foreach (var run in layout.Runs)
        {
            var font = run.Face.SkFontAt(run.Style.Size);
            var glyphBounds = new SKRect[run.Glyphs.Length];
            font.GetGlyphWidths(run.Glyphs, Span<float>.Empty, glyphBounds, null);
            for (var g = 0; g < run.Glyphs.Length; g++)
            {
                var b = glyphBounds[g];
                if (b.IsEmpty)
                    continue;
                b.Offset(run.Positions[g]);
                bounds = any ? SKRect.Union(bounds, b) : b;
                any = true;
            }
        }
        return any ? bounds : SKRect.Empty;
    }

    /// <summary>Renders into a new bitmap; null when the layout draws nothing.</summary>
    public static TextImage? Render(TextLayout layout)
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
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            Draw(canvas, layout, -left, -top);
        }
        return new TextImage(bitmap, -left, -top);
    }
}
