using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// A rasterised text: premultiplied RGBA pixels (draw them with premultiplied-alpha blending, and fade by scaling
/// all four channels of the tint) and where the text box's top left lies inside the bitmap, since glyphs may
/// reach outside the box.
/// </summary>
internal sealed class TextImage : IDisposable
{
    internal TextImage(SKBitmap bitmap, float boxX, float boxY)
    {
        Bitmap = bitmap;
        BoxX = boxX;
        BoxY = boxY;
    }

    public SKBitmap Bitmap { get; }

    public int Width => Bitmap.Width;

    public int Height => Bitmap.Height;

    /// <summary>Pixels from the bitmap's left edge to the box's left edge (draw the bitmap at box x - BoxX).</summary>
    public float BoxX { get; }

    /// <summary>Pixels from the bitmap's top edge to the box's top edge (draw the bitmap at box y - BoxY, y down).</summary>
    public float BoxY { get; }

    public void Dispose() => Bitmap.Dispose();
}
