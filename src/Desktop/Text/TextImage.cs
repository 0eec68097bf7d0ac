using System.Runtime.InteropServices;
using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// A rasterised text: premultiplied RGBA pixels, rows packed (draw them with premultiplied-alpha blending, and fade
/// by scaling all four channels of the tint) and where the text box's top left lies inside the picture, since
/// glyphs may reach outside the box. A text block draws into the same image each time: the pixels live in a pinned
/// buffer that only grows, so a redraw of a similar size allocates nothing.
/// </summary>
internal sealed class TextImage : IDisposable
{
    private byte[] pixels = [];
    private SKBitmap? view;
    private bool viewStale = true;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Bytes per row: the rows are packed.</summary>
    public int RowBytes => Width * 4;

    /// <summary>Pixels from the picture's left edge to the box's left edge (draw it at box x - BoxX).</summary>
    public float BoxX { get; private set; }

    /// <summary>Pixels from the picture's top edge to the box's top edge (draw it at box y - BoxY, y down).</summary>
    public float BoxY { get; private set; }

    /// <summary>The first pixel; the buffer is pinned, so the address holds until the next redraw.</summary>
    public IntPtr Pixels => Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0);

    /// <summary>The pixels as a bitmap, for reading them (tests, tools); valid until the next redraw.</summary>
    public SKBitmap Bitmap
    {
        get
        {
            view ??= new SKBitmap();
            if (viewStale)
            {
                view.InstallPixels(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul), Pixels, RowBytes);
                viewStale = false;
            }
            return view;
        }
    }

    /// <summary>Copies a <paramref name="width"/> × <paramref name="height"/> picture whose rows are <paramref name="sourceRowBytes"/> apart.</summary>
    internal unsafe void CopyFrom(IntPtr source, int sourceRowBytes, int width, int height, float boxX, float boxY)
    {
        var rowBytes = width * 4;
        var needed = Math.Max(4, rowBytes * height);
        if (pixels.Length < needed)
            pixels = GC.AllocateUninitializedArray<byte>(Math.Max(needed, pixels.Length + pixels.Length / 2), pinned: true);
        var from = (byte*)source;
        fixed (byte* to = pixels)
        {
            for (var y = 0; y < height; y++)
                Buffer.MemoryCopy(from + (long)y * sourceRowBytes, to + (long)y * rowBytes, rowBytes, rowBytes);
        }
        Width = width;
        Height = height;
        BoxX = boxX;
        BoxY = boxY;
        viewStale = true;
    }

    public void Dispose()
    {
        view?.Dispose();
        view = null;
        viewStale = true;
    }
}
