using System.Security.Cryptography;
using SkiaSharp;
using Svg.Skia;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// Reads an SVG file and draws it at a scale: the one way a vector sprite becomes pixels, shared by the program
/// and the content build so that a picture made ahead of time is the one the program would draw.
/// </summary>
internal static class SpriteSvg
{
    /// <summary>Largest side of a sprite bitmap.</summary>
    public const int MaxSide = 4096;

    /// <summary>The name part that tells a vector file's pictures apart: the first 32 hex digits of its SHA-256.</summary>
    public static string SourceHash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes))[..32];

    /// <summary>The parsed file, or null (with why) when it holds no picture with an area.</summary>
    public static SKSvg? Parse(string text, out string? error)
    {
        var svg = SKSvg.CreateFromSvg(text);
        var picture = svg.Picture;
        if (picture is null || picture.CullRect.Width <= 0f || picture.CullRect.Height <= 0f)
        {
            svg.Dispose();
            error = "no picture in the SVG";
            return null;
        }
        error = null;
        return svg;
    }

    /// <summary>The pixel size of a picture of <paramref name="size"/> drawn at <paramref name="scale"/>.</summary>
    public static (int Width, int Height) PixelSize(SKSize size, float scale)
    {
        var s = Math.Clamp(scale, 0.01f, 64f);
        return (Math.Clamp((int)MathF.Ceiling(size.Width * s), 1, MaxSide), Math.Clamp((int)MathF.Ceiling(size.Height * s), 1, MaxSide));
    }

    /// <summary>A new premultiplied RGBA bitmap of <paramref name="picture"/> at <paramref name="scale"/> pixels per picture unit.</summary>
    public static SKBitmap Draw(SKPicture picture, float scale)
    {
        var size = new SKSize(picture.CullRect.Width, picture.CullRect.Height);
        var (width, height) = PixelSize(size, scale);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / size.Width, height / size.Height);
        canvas.Translate(-picture.CullRect.Left, -picture.CullRect.Top);
        canvas.DrawPicture(picture);
        return bitmap;
    }
}
