using System.Numerics;
using Careloom.Platform.Physics;

namespace Careloom.Platform.AR;

/// <summary>
/// A detected plane: a component on its own scene object, created by the <see cref="ARPlaneManager"/>. The object
/// sits at the plane's centre with its +y along the plane's normal; the outline lies in its x–z plane. A
/// <see cref="PolygonCollider"/> on the object takes the outline, so physics rays meet the plane.
/// </summary>
public class ARPlane : Component
{
    /// <summary>The device's identifier of the plane.</summary>
    public string TrackableId = string.Empty;

    private Vector2[] boundary = [];
    private int boundaryCount;

    /// <summary>Raised after the outline changed.</summary>
    public event Action<ARPlane>? BoundaryChanged;

    /// <summary>The outline in the plane's x–z (metres around <see cref="Center"/>), in order around the plane.</summary>
    public ReadOnlySpan<Vector2> Boundary => boundary.AsSpan(0, boundaryCount);

    /// <summary>World position of the plane's centre.</summary>
    public Vector3 Center => Transform.Position;

    /// <summary>The plane's normal in world space.</summary>
    public Vector3 Normal => Transform.Up;

    /// <summary>Width (x) and depth (z) of the box around the outline.</summary>
    public Vector2 Size
    {
        get
        {
            var outline = Boundary;
            if (outline.Length == 0)
                return Vector2.Zero;
            var min = outline[0];
            var max = outline[0];
            foreach (var p in outline)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return max - min;
        }
    }

    /// <summary>How well the device tracks the plane: the session's tracking state.</summary>
    public TrackingState TrackingState => World?.AR.TrackingState ?? TrackingState.None;

    internal bool FromDevice { get; set; }

    internal int Version { get; set; } = -1;

    /// <summary>True when a point of the plane's x–z lies inside the outline (even-odd rule).</summary>
    public bool ContainsLocal(Vector2 point) => MathUtil.PolygonContains(Boundary, point);

    /// <summary>Replaces the outline; the collider and the visual on the object follow, then <see cref="BoundaryChanged"/> is raised.</summary>
    internal void SetBoundary(ReadOnlySpan<Vector2> outline)
    {
        if (boundary.Length < outline.Length)
            boundary = new Vector2[Math.Max(outline.Length, boundary.Length * 2)];
        outline.CopyTo(boundary);
        boundaryCount = outline.Length;
        var collider = GetComponent<PolygonCollider>();
        collider?.SetPoints(Boundary);
        GetComponent<ARPlaneMeshVisualizer>()?.Rebuild();
        BoundaryChanged?.Invoke(this);
    }
}
