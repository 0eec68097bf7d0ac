using SkiaSharp;

namespace Careloom.Desktop.Tests.Text;

/// <summary>Pixel counts for checking what a bitmap shows.</summary>
internal static class Pixels
{
    /// <summary>Pixels with some coverage (alpha above a quarter).</summary>
    public static int CountInk(SKBitmap bitmap)
    {
        var count = 0;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                if (bitmap.GetPixel(x, y).Alpha > 64)
                    count++;
            }
        }
        return count;
    }

    /// <summary>Opaque-enough pixels within <paramref name="tolerance"/> of <paramref name="color"/> on every channel (colours un-premultiplied).</summary>
    public static int CountNear(SKBitmap bitmap, SKColor color, int tolerance = 40)
    {
        var count = 0;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                var p = bitmap.GetPixel(x, y);
                if (p.Alpha > 200 && Math.Abs(p.Red - color.Red) <= tolerance && Math.Abs(p.Green - color.Green) <= tolerance
                    && Math.Abs(p.Blue - color.Blue) <= tolerance)
                    count++;
            }
        }
        return count;
    }
}
