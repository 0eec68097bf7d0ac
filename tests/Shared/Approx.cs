/*
 * Fails the running test when two values lie further apart than an absolute tolerance; a
 * difference equal to the tolerance passes.
 */
using System.Numerics;

namespace Careloom.Testing;

/// <summary>Float comparisons with a tolerance and a message that says what was compared.</summary>
public static class Approx
{
    public static void Equal(float expected, float actual, float tolerance = 1e-4f, string? what = null)
    {
        if (MathF.Abs(expected - actual) > tolerance)
            Assert.Fail($"{what ?? "value"}: expected {expected} ± {tolerance}, got {actual}");
    }

    /// <summary>
    /// Measures the distance between the points, not each axis, so small errors on several axes add
    /// up.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string? what = null)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"{what ?? "vector"}: expected {expected} ± {tolerance}, got {actual}");
    }

    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-4f, string? what = null)
    {
        // q and -q are the same rotation.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        // The dot product is the cosine of half the angle between the rotations, so 1e-4 allows
        // about 1.6 degrees.
        if (1f - dot > tolerance)
            Assert.Fail($"{what ?? "rotation"}: expected {expected}, got {actual}");
    }
}
