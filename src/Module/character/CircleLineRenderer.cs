using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;

namespace Quenmark.Careloom.Utils;

/// <summary>
/// Draws a circle or arc of its object's x–y plane with the line renderer on the same object, with as many equal
/// segments as keep the line within 1/<see cref="resolution"/> of the true circle.
/// </summary>
public class CircleLineRenderer : Component
{
    /// <summary>Extra vertices that give each end of the line a round cap.</summary>
    public const int NUM_CAP_VERTICES = 6;

    /// <summary>Radii at or below this give an empty line.</summary>
    public const float MIN_RADIUS = 0.1f;

    // Beyond this the line renderer's arrays would be unreasonable for a marker; such a circle is not drawn.
    private const int MaxSegments = 100_000;

    /// <summary>The arc drawn, in degrees, counter-clockwise from angle 0; 360 is a full circle.</summary>
    public float angle = 360f;

    public float radius = 2f;

    /// <summary>Line width at start and end.</summary>
    public float lineWidth = 0.05f;

    public Material? lineMaterial;

    /// <summary>Inverse of the largest allowed gap between the circle and its segments.</summary>
    public float resolution = 1000f;

    private LineRenderer? lineRenderer;

    /// <summary>Takes the line renderer of this object, in local coordinates with round caps, and draws the circle.</summary>
    public void BuildCircle()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (!lineRenderer.Exists())
        {
            Log.Warning($"{Describe()}: no line renderer on the object; no circle is drawn");
            return;
        }
        lineRenderer.UseWorldSpace = false;
        lineRenderer.EndCapVertices = NUM_CAP_VERTICES;
        SetRadius(radius);
    }

    /// <summary>Stores the radius and rebuilds the points.</summary>
    public void SetRadius(float pRadius)
    {
        radius = pRadius;
        var line = lineRenderer.Exists() ? lineRenderer : GetComponent<LineRenderer>();
        if (!line.Exists())
            return;
        if (!(pRadius > MIN_RADIUS))
        {
            line.PositionCount = 0;
            return;
        }
        line.StartWidth = lineWidth;
        line.EndWidth = lineWidth;
        var segments = SegmentCount(pRadius, resolution);
        if (segments < 1)
        {
            Log.Warning($"{Describe()}: radius {pRadius} with resolution {resolution} gives no usable segment count; no circle is drawn");
            line.PositionCount = 0;
            return;
        }
        line.PositionCount = segments + 1;
        var step = angle / segments;
        for (var i = 0; i <= segments; i++)
        {
            var theta = step * i * MathUtil.Deg2Rad;
            line.SetPosition(i, new Vector3(pRadius * MathF.Cos(theta), pRadius * MathF.Sin(theta), 0f));
        }
        line.SharedMaterial = lineMaterial;
    }

    /// <summary>Stores the width and rebuilds the points.</summary>
    public void SetWidth(float pWidth)
    {
        lineWidth = pWidth;
        SetRadius(radius);
    }

    /// <summary>
    /// The smallest number of equal segments of a full circle of radius <paramref name="r"/> whose sagitta is at
    /// most 1/<paramref name="resolution"/>; 0 when there is none (resolution × radius below 0.5, or values that
    /// are not finite or too large).
    /// </summary>
    public static int SegmentCount(float r, float resolution)
    {
        var b = 1.0 - (1.0 / resolution) / r;
        var cosine = (2.0 * b * b) - 1.0;
        var segmentAngle = Math.Acos(cosine);
        if (!double.IsFinite(segmentAngle) || segmentAngle <= 0.0 || resolution * (double)r < 0.5)
            return 0;
        var n = Math.Ceiling(2.0 * Math.PI / segmentAngle);
        return n >= 1 && n <= MaxSegments ? (int)n : 0;
    }

    /// <inheritdoc />
    protected override void Awake() => BuildCircle();
}
