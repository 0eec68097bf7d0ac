using System.Numerics;
using Careloom.Platform;

namespace Quenmark.Careloom.Animation;

/// <summary>Spins its object about the world vertical axis through its own position.</summary>
public class AutoRotator : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 1f;

    /// <inheritdoc />
    protected override void Update()
    {
        var degrees = speed * World!.Time.DeltaTime;
        Transform.Rotation = MathUtil.AngleAxis(degrees, Vector3.UnitY) * Transform.Rotation;
    }
}
