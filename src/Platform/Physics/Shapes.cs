using System.Numerics;

namespace Careloom.Platform.Physics;

/// <summary>Ray intersection formulas. Directions need not be unit length; t is in units of the direction's length.</summary>
internal static class Shapes
{
    public static float AxisScale(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };

    public static float MaxScale(in Matrix4x4 m) => MathF.Max(AxisScale(m, 0), MathF.Max(AxisScale(m, 1), AxisScale(m, 2)));

    /// <summary>The entry of a ray into a sphere; a ray starting inside does not hit.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var oc = origin - center;
        var c = oc.LengthSquared() - radius * radius;
        if (c < 0f)
            return false;
        var a = direction.LengthSquared();
        var b = Vector3.Dot(oc, direction);
        var discriminant = b * b - a * c;
        if (a < 1e-24f || discriminant < 0f)
            return false;
        t = (-b - MathF.Sqrt(discriminant)) / a;
        if (t < 0f)
            return false;
        normal = Vector3.Normalize(origin + direction * t - center);
        return true;
    }

    /// <summary>The entry of a ray into a capsule around segment a–b; a ray starting inside does not hit.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var axis = b - a;
        var axisLengthSquared = axis.LengthSquared();
        if (axisLengthSquared < 1e-12f)
            return RaySphere(origin, direction, a, radius, out t, out normal);
        // Inside: the origin is within radius of the core segment.
        var along = Math.Clamp(Vector3.Dot(origin - a, axis) / axisLengthSquared, 0f, 1f);
        if (Vector3.DistanceSquared(origin, a + axis * along) < radius * radius)
            return false;
        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        // The side: the infinite cylinder, kept where the hit lies between the ends.
        var ao = origin - a;
        var axisUnit = axis / MathF.Sqrt(axisLengthSquared);
        var dPerp = direction - axisUnit * Vector3.Dot(direction, axisUnit);
        var oPerp = ao - axisUnit * Vector3.Dot(ao, axisUnit);
        var qa = dPerp.LengthSquared();
        if (qa > 1e-24f)
        {
            var qb = Vector3.Dot(oPerp, dPerp);
            var qc = oPerp.LengthSquared() - radius * radius;
            var discriminant = qb * qb - qa * qc;
            if (discriminant >= 0f)
            {
                var tc = (-qb - MathF.Sqrt(discriminant)) / qa;
                if (tc >= 0f)
                {
                    var p = origin + direction * tc;
                    var s = Vector3.Dot(p - a, axisUnit);
                    if (s >= 0f && s * s <= axisLengthSquared)
                    {
                        best = tc;
                        bestNormal = Vector3.Normalize(p - (a + axisUnit * s));
                    }
                }
            }
        }
        if (RaySphere(origin, direction, a, radius, out var ta, out var na) && ta < best)
        {
            best = ta;
            bestNormal = na;
        }
        if (RaySphere(origin, direction, b, radius, out var tb, out var nb) && tb < best)
        {
            best = tb;
            bestNormal = nb;
        }
        if (float.IsPositiveInfinity(best))
            return false;
        t = best;
        normal = bestNormal;
        return true;
    }

    /// <summary>
    /// A ray against triangle a, b, c, front face only (clockwise seen from the front in this left-handed world,
    /// so the face normal is (b − a) × (c − a)).
    /// </summary>
    public static bool RayTriangleFront(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var faceNormal = Vector3.Cross(e1, e2);
        // Front faces point back at the ray.
        if (Vector3.Dot(faceNormal, direction) >= 0f)
            return false;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f)
            return false;
        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
            return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
            return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
