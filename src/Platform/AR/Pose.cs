using System.Numerics;

namespace Careloom.Platform.AR;

/// <summary>A position and a rotation in world space.</summary>
/// <param name="Position">World position in metres.</param>
/// <param name="Rotation">World rotation.</param>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>At the origin, not turned.</summary>
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>The pose's +z axis.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}
