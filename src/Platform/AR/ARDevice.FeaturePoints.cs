/*
 * Scatters random points over the room's surfaces and marks each as tracked once the camera has it
 * in view with nothing in between. ScatterFeaturePoints appends to two parallel arrays, of which
 * only the first pointCount entries are valid, and needs scatterRandom to be set beforehand.
 * Observe then calls ObserveFeaturePoints, which tests a limited number of points and resumes from
 * its cursor on the next call. A tracked point stays tracked until ClearFeaturePoints resets the
 * counters.
 */
using System.Numerics;

namespace Careloom.Platform.AR;

public sealed partial class ARDevice
{
    /// <summary>Half-angle, in degrees, of the cone around a ray within which it meets a feature point.</summary>
    public const float FeaturePointHitAngle = 4f;

    // Points looked at per frame: bounds the work while most of the room is still unseen.
    private const int PointsObservedPerFrame = 512;

    private Vector3[] points = [];
    private bool[] pointTracked = [];
    private int pointCount;
    private int trackedPointCount;
    private int observeCursor;

    /// <summary>Number of feature points the device has tracked so far (points seen while tracking).</summary>
    public int TrackedFeaturePointCount => trackedPointCount;

    /// <summary>Adds the positions of every tracked feature point to <paramref name="result"/> (not cleared first).</summary>
    public void GetTrackedFeaturePoints(List<Vector3> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        for (var i = 0; i < pointCount; i++)
        {
            if (pointTracked[i])
                result.Add(points[i]);
        }
    }

    private void ClearFeaturePoints()
    {
        // The arrays keep their capacity for the next scatter; old flags do no harm, since
        // AddPoints resets a slot's flag before counting it.
        pointCount = 0;
        trackedPointCount = 0;
        observeCursor = 0;
    }

    private void ScatterFeaturePoints(RoomSurface surface)
    {
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // densities.
        if (!(surface.FeatureDensity > 0f) || !float.IsFinite(surface.FeatureDensity))
            return;
        var random = scatterRandom!;
        var min = surface.Min;
        var max = surface.Max;
        var size = surface.Size;
        if (surface.Round)
        {
            var radius = MathF.Min(size.X, size.Z) * 0.5f;
            var center = surface.Center;
            AddPoints(random, MathF.PI * radius * radius * surface.FeatureDensity, () =>
            {
                // The square root spreads the points evenly over the disc, as area grows with the
                // square of the radius: a draw of 0.25 gives half the radius, which encloses a
                // quarter of the area.
                var r = radius * MathF.Sqrt(random.NextSingle());
                var a = random.NextSingle() * MathF.Tau;
                return new Vector3(center.X + r * MathF.Cos(a), max.Y, center.Z + r * MathF.Sin(a));
            });
            // The curved side: circumference times height gives its area, and the height is drawn
            // evenly between bottom and top.
            AddPoints(random, MathF.Tau * radius * size.Y * surface.FeatureDensity, () =>
            {
                var a = random.NextSingle() * MathF.Tau;
                return new Vector3(center.X + radius * MathF.Cos(a), min.Y + random.NextSingle() * size.Y, center.Z + radius * MathF.Sin(a));
            });
            return;
        }
        // Every face but the bottom one.
        var density = surface.FeatureDensity;
        AddPoints(random, size.X * size.Z * density, () => new Vector3(Lerp(min.X, max.X, random), max.Y, Lerp(min.Z, max.Z, random)));
        AddPoints(random, size.Y * size.Z * density, () => new Vector3(min.X, Lerp(min.Y, max.Y, random), Lerp(min.Z, max.Z, random)));
        AddPoints(random, size.Y * size.Z * density, () => new Vector3(max.X, Lerp(min.Y, max.Y, random), Lerp(min.Z, max.Z, random)));
        AddPoints(random, size.X * size.Y * density, () => new Vector3(Lerp(min.X, max.X, random), Lerp(min.Y, max.Y, random), min.Z));
        AddPoints(random, size.X * size.Y * density, () => new Vector3(Lerp(min.X, max.X, random), Lerp(min.Y, max.Y, random), max.Z));
    }

    private static float Lerp(float a, float b, Random random) => a + (b - a) * random.NextSingle();

    private void AddPoints(Random random, float expected, Func<Vector3> next)
    {
        // Random rounding keeps small faces from always or never getting a point.
        var count = (int)MathF.Floor(expected);
        // An expected 2.3 gives two points, and a third with a probability of 0.3.
        if (random.NextSingle() < expected - count)
            count++;
        if (pointCount + count > points.Length)
        {
            // Both arrays grow to the same length, because one index serves both; at least
            // doubling keeps repeated calls from copying each time.
            var capacity = Math.Max(pointCount + count, points.Length * 2);
            Array.Resize(ref points, capacity);
            Array.Resize(ref pointTracked, capacity);
        }
        for (var i = 0; i < count; i++)
        {
            points[pointCount] = next();
            pointTracked[pointCount] = false;
            pointCount++;
        }
    }

    private void ObserveFeaturePoints()
    {
        if (trackedPointCount == pointCount)
            return;
        var view = ViewPose();
        var (tanHalf, aspect) = Lens();
        var budget = PointsObservedPerFrame;
        // Ends after one full lap or when the budget is spent. Tracked points cost no budget, so
        // 2000 untracked points are all tested within four calls.
        for (var visited = 0; visited < pointCount && budget > 0; visited++)
        {
            var i = observeCursor;
            // Moved on before the tests, so a point that stays out of view can't hold up those
            // after it.
            observeCursor = (observeCursor + 1) % pointCount;
            if (pointTracked[i])
                continue;
            budget--;
            var p = points[i];
            if (InView(view, tanHalf, aspect, p) && !IsOccluded(view.Position, p))
            {
                pointTracked[i] = true;
                trackedPointCount++;
            }
        }
    }
}
