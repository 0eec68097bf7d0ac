using System.Numerics;

namespace Careloom.Platform.Rendering;

/// <summary>
/// Draws a line through points, in world space or in its object's space, with a width that goes linearly from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> and round ends made of <see cref="EndCapVertices"/> extra vertices.
/// </summary>
public class LineRenderer : Renderer
{
    [Serialized]
    private Vector3[] positions = [];

    [Serialized]
    private int positionCount;

    /// <summary>Points are world positions when true, positions in the object's space when false.</summary>
    public bool UseWorldSpace = true;

    /// <summary>Width at the first point.</summary>
    public float StartWidth = 0.1f;

    /// <summary>Width at the last point.</summary>
    public float EndWidth = 0.1f;

    /// <summary>Extra vertices that round each end of the line (0 for square ends).</summary>
    public int EndCapVertices;

    /// <summary>Number of points; growing keeps the existing ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => positionCount;
        set
        {
            var count = Math.Max(0, value);
            if (count > positions.Length)
                Array.Resize(ref positions, Math.Max(count, positions.Length * 2));
            for (var i = positionCount; i < count; i++)
                positions[i] = Vector3.Zero;
            positionCount = count;
        }
    }

    /// <summary>The points, as many as <see cref="PositionCount"/>.</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, positionCount);

    /// <summary>Point <paramref name="index"/>, or zero when out of range.</summary>
    public Vector3 GetPosition(int index) => index >= 0 && index < positionCount ? positions[index] : Vector3.Zero;

    /// <summary>Sets point <paramref name="index"/>; out of range is ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if (index >= 0 && index < positionCount)
            positions[index] = position;
    }

    /// <summary>Replaces all points (the count becomes the span's length); reuses the storage when it fits.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>Width at a fraction 0..1 along the line.</summary>
    public float WidthAt(float fraction) => MathUtil.Lerp(StartWidth, EndWidth, fraction);

    /// <summary>The box around the points grown by the widest width, in the object's space.</summary>
    public override Bounds LocalBounds
    {
        get
        {
            if (positionCount == 0)
                return default;
            var toLocal = Matrix4x4.Identity;
            if (UseWorldSpace && !Matrix4x4.Invert(Transform.WorldMatrix, out toLocal))
                toLocal = Matrix4x4.Identity;
            var first = Vector3.Transform(positions[0], toLocal);
            var bounds = new Bounds(first, Vector3.Zero);
            for (var i = 1; i < positionCount; i++)
                bounds.Encapsulate(Vector3.Transform(positions[i], toLocal));
            bounds.Expand(MathF.Max(StartWidth, EndWidth));
            return bounds;
        }
    }
}
