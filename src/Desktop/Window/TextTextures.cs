using System.Numerics;
using Careloom.Desktop.Text;
using Raylib_cs;

namespace Careloom.Desktop.Window;

/// <summary>
/// GPU copies of text blocks' bitmaps: uploaded when a block's version changes, drawn with premultiplied-alpha
/// blending. Main thread, inside a drawing frame.
/// </summary>
internal sealed class TextTextures : IDisposable
{
    private readonly Dictionary<TextBlock, Entry> entries = [];

    /// <summary>
    /// Draws <paramref name="block"/> with its box's top left at (<paramref name="x"/>, <paramref name="y"/>) in window
    /// units; the bitmap holds <paramref name="pixelRatio"/> pixels per unit.
    /// </summary>
    public void Draw(TextBlock block, float x, float y, float pixelRatio = 1f, float alpha = 1f)
    {
        var image = block.Image;
        if (image is null || alpha <= 0f)
            return;
        var texture = Upload(block, image);
        var ratio = pixelRatio > 0f ? pixelRatio : 1f;
        // Whole pixels keep the glyphs as sharp as they were rasterised.
        var left = MathF.Round(x * ratio) - image.BoxX;
        var top = MathF.Round(y * ratio) - image.BoxY;
        var a = (byte)Math.Clamp(alpha * 255f, 0f, 255f);
        var tint = new Color(a, a, a, a);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (ratio == 1f)
        {
            Raylib.DrawTextureV(texture, new Vector2(left, top), tint);
        }
        else
        {
            var source = new Rectangle(0, 0, image.Width, image.Height);
            var dest = new Rectangle(left / ratio, top / ratio, image.Width / ratio, image.Height / ratio);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>The texture of a block's current picture, uploaded again when its version changed; null when it shows nothing.</summary>
    public Texture2D? Get(TextBlock block) => block.Image is { } image ? Upload(block, image) : null;

    private unsafe Texture2D Upload(TextBlock block, TextImage image)
    {
        if (entries.TryGetValue(block, out var entry) && entry.Version == block.Version)
            return entry.Texture;
        var pixels = (void*)image.Pixels;
        if (entries.ContainsKey(block) && entry.Texture.Width == image.Width && entry.Texture.Height == image.Height)
        {
            Raylib.UpdateTexture(entry.Texture, pixels);
        }
        else
        {
            if (entries.ContainsKey(block))
                Raylib.UnloadTexture(entry.Texture);
            var upload = new Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Texture = Raylib.LoadTextureFromImage(upload);
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
        }
        entry.Version = block.Version;
        entries[block] = entry;
        return entry.Texture;
    }

    /// <summary>Releases the texture of a block that is no longer shown.</summary>
    public void Release(TextBlock block)
    {
        if (entries.Remove(block, out var entry))
            Raylib.UnloadTexture(entry.Texture);
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
    }

    private struct Entry
    {
        public Texture2D Texture;
        public int Version;
    }
}
