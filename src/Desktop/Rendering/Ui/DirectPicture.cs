using System.Numerics;

namespace Careloom.Desktop.Rendering.Ui;

/// <summary>A rectangle of framebuffer pixels from the bottom left, as the graphics library's viewport and scissor take it.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public PixelRect Intersect(PixelRect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(X + Width, other.X + other.Width);
        var y1 = Math.Min(Y + Height, other.Y + other.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>
/// A camera's picture drawn straight into the screen pixels it is shown at, in the middle of the UI paint,
/// instead of into a texture that the UI then samples (on a software renderer, sampling a texture drawn earlier
/// in the frame waits for it). Only a picture that would look the same either way qualifies: one plain quad of the
/// whole texture, untinted and opaque, square to the screen and not mirrored.
/// </summary>
internal static class DirectPicture
{
    private const float Epsilon = 1e-3f;

    /// <summary>
    /// Where the picture's quad (six vertices in window units, as the draw list holds an image) lies in pixels of a
    /// framebuffer <paramref name="frameHeight"/> pixels high, and the part of it the clip lets through; false
    /// when the quad does not qualify. An empty <paramref name="scissor"/> means nothing of it shows.
    /// </summary>
    public static bool TryPlace(ReadOnlySpan<UiVertex> quad, bool clipped, UiScissor clip, float pixelRatio, int frameHeight,
        out PixelRect view, out PixelRect scissor)
    {
        view = default;
        scissor = default;
        if (quad.Length != 6 || !(pixelRatio > 0f) || !float.IsFinite(pixelRatio))
            return false;
        var min = quad[0].Position;
        var max = min;
        for (var i = 1; i < quad.Length; i++)
        {
            min = Vector2.Min(min, quad[i].Position);
            max = Vector2.Max(max, quad[i].Position);
        }
        if (!(max.X - min.X > Epsilon) || !(max.Y - min.Y > Epsilon) || !float.IsFinite(min.X + min.Y + max.X + max.Y))
            return false;
        for (var i = 0; i < quad.Length; i++)
        {
            var v = quad[i];
            if (MathF.Abs(v.Color.X - 1f) > Epsilon || MathF.Abs(v.Color.Y - 1f) > Epsilon || MathF.Abs(v.Color.Z - 1f) > Epsilon || MathF.Abs(v.Color.W - 1f) > Epsilon)
                return false;
            var left = MathF.Abs(v.Position.X - min.X) <= Epsilon;
            var right = MathF.Abs(v.Position.X - max.X) <= Epsilon;
            var top = MathF.Abs(v.Position.Y - min.Y) <= Epsilon;
            var bottom = MathF.Abs(v.Position.Y - max.Y) <= Epsilon;
            if (left == right || top == bottom)
                return false;
            // A render target's first row is the bottom of its picture: the top edge shows v = 1.
            if (MathF.Abs(v.Uv.X - (right ? 1f : 0f)) > Epsilon || MathF.Abs(v.Uv.Y - (top ? 1f : 0f)) > Epsilon)
                return false;
        }
        var x0 = (int)MathF.Round(min.X * pixelRatio);
        var x1 = (int)MathF.Round(max.X * pixelRatio);
        var yTop = (int)MathF.Round(min.Y * pixelRatio);
        var yBottom = (int)MathF.Round(max.Y * pixelRatio);
        view = new PixelRect(x0, frameHeight - yBottom, x1 - x0, yBottom - yTop);
        if (view.IsEmpty)
            return false;
        var screen = new PixelRect(0, 0, int.MaxValue, frameHeight);
        scissor = view.Intersect(screen);
        if (clipped)
        {
            var cx0 = (int)MathF.Round(clip.X * pixelRatio);
            var cx1 = (int)MathF.Round((clip.X + clip.Width) * pixelRatio);
            var cyTop = (int)MathF.Round(clip.Y * pixelRatio);
            var cyBottom = (int)MathF.Round((clip.Y + clip.Height) * pixelRatio);
            scissor = scissor.Intersect(new PixelRect(cx0, frameHeight - cyBottom, cx1 - cx0, cyBottom - cyTop));
        }
        return true;
    }
}
