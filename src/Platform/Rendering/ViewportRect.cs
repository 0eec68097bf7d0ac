namespace Careloom.Platform.Rendering;

/// <summary>
/// The part of its target a camera draws into, in fractions of the target (0..1, bottom left, y up): the whole
/// target by default. Parts outside the target are cut off; an empty rectangle draws nothing.
/// </summary>
public struct ViewportRect : IEquatable<ViewportRect>
{
    /// <summary>Left edge, 0..1 of the target's width.</summary>
    public float X;

    /// <summary>Bottom edge, 0..1 of the target's height.</summary>
    public float Y;

    /// <summary>Width, 0..1 of the target's width.</summary>
    public float Width;

    /// <summary>Height, 0..1 of the target's height.</summary>
    public float Height;

    /// <summary>Creates a rectangle in fractions of the target.</summary>
    public ViewportRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>The whole target.</summary>
    public static ViewportRect Full => new(0f, 0f, 1f, 1f);

    /// <summary>
    /// The pixel rectangle on a target of <paramref name="targetWidth"/>×<paramref name="targetHeight"/>: edges
    /// rounded to whole pixels and cut to the target; unusable numbers count as the whole target. Width and
    /// height are 0 when nothing of it is on the target.
    /// </summary>
    public readonly (int X, int Y, int Width, int Height) ToPixels(int targetWidth, int targetHeight)
    {
        var usable = float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Width) && float.IsFinite(Height);
        var r = usable ? this : Full;
        var left = Math.Clamp((int)MathF.Round(r.X * targetWidth), 0, targetWidth);
        var right = Math.Clamp((int)MathF.Round((r.X + r.Width) * targetWidth), 0, targetWidth);
        var bottom = Math.Clamp((int)MathF.Round(r.Y * targetHeight), 0, targetHeight);
        var top = Math.Clamp((int)MathF.Round((r.Y + r.Height) * targetHeight), 0, targetHeight);
        return (left, bottom, Math.Max(0, right - left), Math.Max(0, top - bottom));
    }

    /// <inheritdoc />
    public readonly bool Equals(ViewportRect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is ViewportRect other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    /// <summary>True when both rectangles are the same.</summary>
    public static bool operator ==(ViewportRect left, ViewportRect right) => left.Equals(right);

    /// <summary>True when the rectangles differ.</summary>
    public static bool operator !=(ViewportRect left, ViewportRect right) => !left.Equals(right);
}
