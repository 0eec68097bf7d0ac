namespace Careloom.Desktop.Rendering.Ui;

/// <summary>A clip rectangle in whole window units from the top left.</summary>
internal readonly record struct UiScissor(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public UiScissor Intersect(UiScissor other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(X + Width, other.X + other.Width);
        var y1 = Math.Min(Y + Height, other.Y + other.Height);
        return new UiScissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The smallest whole-unit rectangle around a window-space box.</summary>
    public static UiScissor Around(float left, float top, float right, float bottom)
    {
        var x0 = (int)MathF.Floor(left);
        var y0 = (int)MathF.Floor(top);
        var x1 = (int)MathF.Ceiling(right);
        var y1 = (int)MathF.Ceiling(bottom);
        return new UiScissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
