using System.Numerics;

namespace Careloom.Desktop.Rendering.Ui;

/// <summary>
/// Where a UI rectangle lies in the window: its bottom-left corner and its two edges, so that a point given as
/// fractions (u across, v up) of the rectangle maps to window units even when the rectangle is turned or scaled.
/// </summary>
internal readonly record struct UiFrame(Vector2 BottomLeft, Vector2 Across, Vector2 Up)
{
    /// <summary>The window point at fractions (u, v) of the rectangle (v = 0 at the bottom edge).</summary>
    public Vector2 At(float u, float v) => BottomLeft + Across * u + Up * v;

    /// <summary>The frame of four window-space corners: bottom left, top left, top right, bottom right.</summary>
    public static UiFrame FromCorners(Vector2 bottomLeft, Vector2 topLeft, Vector2 bottomRight) =>
        new(bottomLeft, bottomRight - bottomLeft, topLeft - bottomLeft);
}
