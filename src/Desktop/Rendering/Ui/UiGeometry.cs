using System.Numerics;

namespace Careloom.Desktop.Rendering.Ui;

/// <summary>
/// The triangles of an image: simple, nine-sliced, filled along an axis and filled radially. Positions are
/// fractions of the rectangle mapped through a <see cref="UiFrame"/>; texture coordinates are fractions of the
/// sprite with v up, turned into uploaded coordinates by <c>flipV</c> (pictures loaded from files).
/// </summary>
internal static class UiGeometry
{
    /// <summary>The part (u0, v0)–(u1, v1) of the rectangle showing the same part of the sprite.</summary>
    public static void Part(UiDrawList list, in UiTexture texture, in UiFrame frame, Vector4 color,
        float u0, float v0, float u1, float v1, bool flipV) =>
        Part(list, texture, frame, color, u0, v0, u1, v1, u0, v0, u1, v1, flipV);

    /// <summary>The part (u0, v0)–(u1, v1) of the rectangle showing the sprite's part (s0, t0)–(s1, t1).</summary>
    public static void Part(UiDrawList list, in UiTexture texture, in UiFrame frame, Vector4 color,
        float u0, float v0, float u1, float v1, float s0, float t0, float s1, float t1, bool flipV)
    {
        if (u1 <= u0 || v1 <= v0)
            return;
        list.Quad(texture, frame.At(u0, v1), frame.At(u1, v1), frame.At(u1, v0), frame.At(u0, v0),
            Uv(s0, t1, flipV), Uv(s1, t1, flipV), Uv(s1, t0, flipV), Uv(s0, t0, flipV), color);
    }

    /// <summary>
    /// Nine slices: corners keep their size (the border, in the rectangle's units), edges stretch one way, the
    /// centre both (unless <paramref name="fillCenter"/> is false). Borders wider than the rectangle shrink in proportion.
    /// </summary>
    public static void Sliced(UiDrawList list, in UiTexture texture, in UiFrame frame, Vector4 color,
        Vector2 rectSize, Vector4 border, Vector2 spriteSize, bool flipV, bool fillCenter = true)
    {
        if (rectSize.X <= 0f || rectSize.Y <= 0f || spriteSize.X <= 0f || spriteSize.Y <= 0f)
            return;
        var left = Math.Max(0f, border.X);
        var bottom = Math.Max(0f, border.Y);
        var right = Math.Max(0f, border.Z);
        var top = Math.Max(0f, border.W);
        var shrinkX = left + right > rectSize.X ? rectSize.X / (left + right) : 1f;
        var shrinkY = bottom + top > rectSize.Y ? rectSize.Y / (bottom + top) : 1f;
        Span<float> u = [0f, left * shrinkX / rectSize.X, 1f - right * shrinkX / rectSize.X, 1f];
        Span<float> v = [0f, bottom * shrinkY / rectSize.Y, 1f - top * shrinkY / rectSize.Y, 1f];
        Span<float> s = [0f, left / spriteSize.X, 1f - right / spriteSize.X, 1f];
        Span<float> t = [0f, bottom / spriteSize.Y, 1f - top / spriteSize.Y, 1f];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !fillCenter)
                    continue;
                Part(list, texture, frame, color, u[column], v[row], u[column + 1], v[row + 1],
                    s[column], t[row], s[column + 1], t[row + 1], flipV);
            }
        }
    }

    /// <summary>
    /// A radial fill: the sector from <paramref name="startDegrees"/> turning <paramref name="sweepDegrees"/>
    /// (counter-clockwise when positive) about the centre, cut to the rectangle, as a fan of triangles whose outer
    /// points lie on the rectangle's edges (each corner passed is a point of its own).
    /// </summary>
    public static void Radial(UiDrawList list, in UiTexture texture, in UiFrame frame, Vector4 color,
        float startDegrees, float sweepDegrees, bool flipV)
    {
        var sweep = Math.Clamp(sweepDegrees, -360f, 360f);
        if (MathF.Abs(sweep) < 1e-3f)
            return;
        var centre = new UiVertex(frame.At(0.5f, 0.5f), Uv(0.5f, 0.5f, flipV), color);
        var direction = MathF.Sign(sweep);
        var end = startDegrees + sweep;
        var angle = startDegrees;
        var previous = EdgePoint(angle);
        while (direction > 0 ? angle < end : angle > end)
        {
            // The next corner strictly beyond the current angle, or the end of the sweep.
            var corner = direction > 0
                ? MathF.Floor((angle - 45f) / 90f + 1f) * 90f + 45f
                : MathF.Ceiling((angle - 45f) / 90f - 1f) * 90f + 45f;
            var next = direction > 0 ? MathF.Min(corner, end) : MathF.Max(corner, end);
            var point = EdgePoint(next);
            list.Triangle(texture, centre,
                new UiVertex(frame.At(previous.X, previous.Y), Uv(previous.X, previous.Y, flipV), color),
                new UiVertex(frame.At(point.X, point.Y), Uv(point.X, point.Y, flipV), color));
            previous = point;
            angle = next;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the unit square, as fractions.</summary>
    public static Vector2 EdgePoint(float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var reach = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = new Vector2(0.5f, 0.5f) + d * reach;
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    private static Vector2 Uv(float s, float t, bool flipV) => flipV ? GlSpace.ImageUv(new Vector2(s, t)) : GlSpace.RenderTargetUv(new Vector2(s, t));
}
