using System.Globalization;
using System.Numerics;
using Careloom.Platform.Logging;

namespace Careloom.Platform.AR;

public sealed partial class ARDevice
{
    /// <summary>Side of the squares in which the device learns a floor, in metres.</summary>
    public const float PlaneCellSize = 0.25f;

    /// <summary>Squares of floor a plane needs before it is reported (a quarter of a square metre).</summary>
    public const int MinPlaneCells = 4;

    /// <summary>Farthest the camera learns the room from, in metres.</summary>
    public const float MaxViewDistance = 6f;

    // The outer tenth of the picture is too blurred to learn from.
    private const float ViewMargin = 0.9f;

    private readonly List<FloorGrid> grids = [];
    private readonly List<DevicePlane> planes = [];
    private readonly List<DevicePlane> planePool = [];
    private readonly List<ARPlaneManager> planeManagers = [];
    private int[] componentStack = [];
    private Vector2[] hullPoints = [];
    private Vector2[] hullResult = [];
    private int planeSerial;
    private int planesVersion;
    private bool discoverWhenTracking;

    /// <summary>
    /// Seconds a square of floor 2 m away must have been in view before the device knows it; nearer squares need
    /// proportionally less (at least half), farther ones more.
    /// </summary>
    public float PlaneDwellSeconds { get; set; } = 0.5f;

    /// <summary>Floors are learnt as the camera looks at them; when off, planes come only from <see cref="DiscoverPlanes"/>.</summary>
    public bool AutomaticPlaneDiscovery { get; set; } = true;

    /// <summary>Number of planes the device knows now (shown by every enabled plane manager).</summary>
    public int PlaneCount => planes.Count;

    /// <summary>
    /// Learns at once every square of floor that is in view now, or, when none is, a patch of 1.5 × 1.5 m ahead of the
    /// device. Before the session tracks, this happens as soon as it does. Returns the number of planes known now.
    /// </summary>
    public int DiscoverPlanes()
    {
        if (TrackingState != TrackingState.Tracking)
        {
            discoverWhenTracking = true;
            Log.Info("AR device: planes will be discovered once the session tracks");
            return planes.Count;
        }
        discoverWhenTracking = false;
        EnsureRoom();
        var view = ViewPose();
        var (tanHalf, aspect) = Lens();
        var learnt = 0;
        foreach (var grid in grids)
        {
            for (var i = 0; i < grid.Observed.Length; i++)
            {
                if (!grid.Observed[i] && InView(view, tanHalf, aspect, grid.CellCenter(i)) && !IsOccluded(view.Position, grid.CellCenter(i)))
                {
                    grid.Observe(i);
                    learnt++;
                }
            }
        }
        if (learnt == 0 && grids.Count > 0)
            learnt = LearnPatchAhead(grids[0], view);
        if (learnt > 0)
            RebuildPlanes();
        Log.Info("AR device: " + planes.Count.ToString(CultureInfo.InvariantCulture) + " plane(s) after discovery");
        return planes.Count;
    }

    /// <summary>Forgets every plane the device found (every plane manager removes them) and the floor it has learnt.</summary>
    public void RemoveAllPlanes()
    {
        discoverWhenTracking = false;
        foreach (var grid in grids)
            grid.Clear();
        if (planes.Count == 0)
            return;
        planePool.AddRange(planes);
        planes.Clear();
        planesVersion++;
    }

    internal void RegisterPlaneManager(ARPlaneManager manager)
    {
        if (!planeManagers.Contains(manager))
            planeManagers.Add(manager);
    }

    internal void UnregisterPlaneManager(ARPlaneManager manager) => planeManagers.Remove(manager);

    private bool AnyPlaneDetection()
    {
        for (var i = 0; i < planeManagers.Count; i++)
        {
            if (planeManagers[i].IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    private void Observe(float deltaTime)
    {
        EnsureRoom();
        ObserveFeaturePoints();
        if (discoverWhenTracking)
            DiscoverPlanes();
        if (!AutomaticPlaneDiscovery || !AnyPlaneDetection())
            return;
        var view = ViewPose();
        var (tanHalf, aspect) = Lens();
        var dwell = PlaneDwellSeconds;
        var learnt = false;
        foreach (var grid in grids)
        {
            var observed = grid.Observed;
            for (var i = 0; i < observed.Length; i++)
            {
                if (observed[i])
                    continue;
                var center = grid.CellCenter(i);
                if (!InView(view, tanHalf, aspect, center) || IsOccluded(view.Position, center))
                    continue;
                grid.Seen[i] += deltaTime;
                // Nearer floor is learnt sooner, so a plane starts where the camera looks and grows outwards.
                var needed = dwell * MathF.Max(0.5f, Vector3.Distance(center, view.Position) * 0.5f);
                if (grid.Seen[i] >= needed)
                {
                    grid.Observe(i);
                    learnt = true;
                }
            }
        }
        if (learnt)
            RebuildPlanes();
    }

    private (float TanHalf, float Aspect) Lens()
    {
        var camera = Camera;
        var fov = camera is not null && camera.FieldOfView is > 0f and < 180f ? camera.FieldOfView : 60f;
        var aspect = camera?.Aspect ?? (float)world.Screen.Width / Math.Max(1, world.Screen.Height);
        return (MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad), aspect);
    }

    private static bool InView(Pose view, float tanHalf, float aspect, Vector3 point)
    {
        var local = Vector3.Transform(point - view.Position, Quaternion.Conjugate(view.Rotation));
        if (local.Z < 0.1f || local.Z > MaxViewDistance)
            return false;
        var halfHeight = local.Z * tanHalf * ViewMargin;
        return MathF.Abs(local.Y) <= halfHeight && MathF.Abs(local.X) <= halfHeight * aspect;
    }

    private static int LearnPatchAhead(FloorGrid grid, Pose view)
    {
        var forward = view.Forward;
        var flat = new Vector2(forward.X, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.UnitY;
        var center = new Vector2(view.Position.X, view.Position.Z) + flat * 1.5f;
        var learnt = 0;
        for (var i = 0; i < grid.Observed.Length; i++)
        {
            var c = grid.CellCenter(i);
            if (!grid.Observed[i] && MathF.Abs(c.X - center.X) <= 0.75f && MathF.Abs(c.Z - center.Y) <= 0.75f)
            {
                grid.Observe(i);
                learnt++;
            }
        }
        return learnt;
    }

    /// <summary>
    /// Groups the learnt squares of each floor into connected areas and makes one plane of each large enough one.
    /// An area keeps the identifier of the oldest plane it contains; planes that two areas merged into are removed.
    /// </summary>
    private void RebuildPlanes()
    {
        var changed = false;
        for (var p = 0; p < planes.Count; p++)
            planes[p].Matched = false;
        foreach (var grid in grids)
        {
            Array.Fill(grid.Label, 0);
            var label = 0;
            for (var start = 0; start < grid.Observed.Length; start++)
            {
                if (!grid.Observed[start] || grid.Label[start] != 0)
                    continue;
                label++;
                var size = FloodFill(grid, start, label, out var oldest);
                if (size < MinPlaneCells)
                    continue;
                var plane = oldest ?? NewPlane(grid);
                plane.Matched = true;
                changed |= plane.SetOutline(this, grid, label);
                for (var i = 0; i < grid.Label.Length; i++)
                {
                    if (grid.Label[i] == label)
                        grid.Owner[i] = plane;
                }
            }
        }
        for (var p = planes.Count - 1; p >= 0; p--)
        {
            if (planes[p].Matched)
                continue;
            planePool.Add(planes[p]);
            planes.RemoveAt(p);
            changed = true;
        }
        if (changed)
            planesVersion++;
    }

    private int FloodFill(FloorGrid grid, int start, int label, out DevicePlane? oldest)
    {
        oldest = null;
        if (componentStack.Length < grid.Observed.Length)
            componentStack = new int[grid.Observed.Length];
        var top = 0;
        componentStack[top++] = start;
        grid.Label[start] = label;
        var size = 0;
        while (top > 0)
        {
            var cell = componentStack[--top];
            size++;
            var owner = grid.Owner[cell];
            if (owner is not null && planes.Contains(owner) && (oldest is null || owner.Serial < oldest.Serial))
                oldest = owner;
            var column = cell % grid.Columns;
            var row = cell / grid.Columns;
            Push(grid, column - 1, row, label, ref top);
            Push(grid, column + 1, row, label, ref top);
            Push(grid, column, row - 1, label, ref top);
            Push(grid, column, row + 1, label, ref top);
        }
        return size;
    }

    private void Push(FloorGrid grid, int column, int row, int label, ref int top)
    {
        if (column < 0 || row < 0 || column >= grid.Columns || row >= grid.Rows)
            return;
        var cell = row * grid.Columns + column;
        if (!grid.Observed[cell] || grid.Label[cell] != 0)
            return;
        grid.Label[cell] = label;
        componentStack[top++] = cell;
    }

    private DevicePlane NewPlane(FloorGrid grid)
    {
        DevicePlane plane;
        if (planePool.Count > 0)
        {
            plane = planePool[^1];
            planePool.RemoveAt(planePool.Count - 1);
        }
        else
        {
            plane = new DevicePlane();
        }
        planeSerial++;
        plane.Serial = planeSerial;
        plane.Id = "plane-" + planeSerial.ToString(CultureInfo.InvariantCulture);
        plane.Grid = grid;
        plane.Count = 0;
        plane.Version++;
        planes.Add(plane);
        return plane;
    }

    /// <summary>The convex outline around the squares with <paramref name="label"/>, in world x–z, counter-clockwise seen from above.</summary>
    private ReadOnlySpan<Vector2> Outline(FloorGrid grid, int label)
    {
        var needed = grid.Rows * 4;
        if (hullPoints.Length < needed)
        {
            hullPoints = new Vector2[needed];
            hullResult = new Vector2[needed + 1];
        }
        var count = 0;
        for (var row = 0; row < grid.Rows; row++)
        {
            var first = -1;
            var last = -1;
            for (var column = 0; column < grid.Columns; column++)
            {
                if (grid.Label[row * grid.Columns + column] != label)
                    continue;
                if (first < 0)
                    first = column;
                last = column;
            }
            if (first < 0)
                continue;
            var z0 = grid.MinZ + row * grid.Cell;
            var x0 = grid.MinX + first * grid.Cell;
            var x1 = grid.MinX + (last + 1) * grid.Cell;
            hullPoints[count++] = new Vector2(x0, z0);
            hullPoints[count++] = new Vector2(x1, z0);
            hullPoints[count++] = new Vector2(x0, z0 + grid.Cell);
            hullPoints[count++] = new Vector2(x1, z0 + grid.Cell);
        }
        return ConvexHull(hullPoints.AsSpan(0, count), hullResult);
    }

    // Monotone chain; the points are few (four per row), so an insertion sort keeps it free of allocation.
    private static ReadOnlySpan<Vector2> ConvexHull(Span<Vector2> points, Vector2[] result)
    {
        for (var i = 1; i < points.Length; i++)
        {
            var p = points[i];
            var j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }
            points[j + 1] = p;
        }
        var k = 0;
        for (var i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(result[k - 2], result[k - 1], points[i]) <= 0f)
                k--;
            result[k++] = points[i];
        }
        var lower = k + 1;
        for (var i = points.Length - 2; i >= 0; i--)
        {
            while (k >= lower && Cross(result[k - 2], result[k - 1], points[i]) <= 0f)
                k--;
            result[k++] = points[i];
        }
        return result.AsSpan(0, Math.Max(0, k - 1));
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private void SyncTrackables()
    {
        for (var i = 0; i < planeManagers.Count; i++)
        {
            var manager = planeManagers[i];
            if (manager.Exists())
                manager.Sync(planes, planesVersion);
        }
        SyncAnchors();
    }

    /// <summary>One floor's squares and what the device knows of each.</summary>
    internal sealed class FloorGrid
    {
        public FloorGrid(RoomSurface surface, float cell)
        {
            Surface = surface;
            Cell = cell;
            MinX = surface.Min.X;
            MinZ = surface.Min.Z;
            Y = surface.Max.Y;
            Columns = Math.Max(1, (int)MathF.Floor(surface.Size.X / cell));
            Rows = Math.Max(1, (int)MathF.Floor(surface.Size.Z / cell));
            Seen = new float[Columns * Rows];
            Observed = new bool[Columns * Rows];
            Label = new int[Columns * Rows];
            Owner = new DevicePlane?[Columns * Rows];
        }

        public RoomSurface Surface { get; }

        public float Cell { get; }

        public float MinX { get; }

        public float MinZ { get; }

        public float Y { get; }

        public int Columns { get; }

        public int Rows { get; }

        public float[] Seen { get; }

        public bool[] Observed { get; }

        public int[] Label { get; }

        public DevicePlane?[] Owner { get; }

        public Vector3 CellCenter(int index) =>
            new(MinX + (index % Columns + 0.5f) * Cell, Y, MinZ + (index / Columns + 0.5f) * Cell);

        public void Observe(int index) => Observed[index] = true;

        public void Clear()
        {
            Array.Clear(Seen);
            Array.Clear(Observed);
            Array.Clear(Owner);
        }
    }

    /// <summary>A plane as the device knows it; plane managers mirror it as <see cref="ARPlane"/> objects.</summary>
    internal sealed class DevicePlane
    {
        private Vector2[] boundary = new Vector2[16];

        public string Id { get; set; } = string.Empty;

        public int Serial { get; set; }

        public FloorGrid? Grid { get; set; }

        /// <summary>World position of the plane's origin: the middle of its outline, on the floor.</summary>
        public Vector3 Center { get; private set; }

        /// <summary>The outline around <see cref="Center"/> in the plane's x–z.</summary>
        public ReadOnlySpan<Vector2> Boundary => boundary.AsSpan(0, Count);

        public int Count { get; set; }

        /// <summary>Changes whenever the outline does.</summary>
        public int Version { get; set; }

        public bool Matched { get; set; }

        /// <summary>Takes the outline of one area; true when it differs from the last one.</summary>
        public bool SetOutline(ARDevice device, FloorGrid grid, int label)
        {
            var outline = device.Outline(grid, label);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in outline)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            var middle = (min + max) * 0.5f;
            var center = new Vector3(middle.X, grid.Y, middle.Y);
            var same = center == Center && outline.Length == Count;
            if (boundary.Length < outline.Length)
                boundary = new Vector2[Math.Max(outline.Length, boundary.Length * 2)];
            for (var i = 0; i < outline.Length; i++)
            {
                var local = outline[i] - middle;
                same &= boundary[i] == local;
                boundary[i] = local;
            }
            Count = outline.Length;
            Center = center;
            if (!same)
                Version++;
            return !same;
        }
    }
}
