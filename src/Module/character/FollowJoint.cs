using System.Numerics;
using Careloom.Platform;

namespace Quenmark.Careloom.Character;

/// <summary>
/// Keeps this object at a joint of a model built elsewhere in the template (a hand), offset in the joint's own
/// axes, after the animation has posed it. Effects attached this way stay out of the model's own hierarchy.
/// </summary>
public sealed class FollowJoint : Component
{
    /// <summary>The joint to stay at; without one the object stays where it is.</summary>
    public Transform? Target;

    /// <summary>Offset from the joint, in the joint's axes.</summary>
    public Vector3 Offset;

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Target is null || !Target.SceneObject.Exists())
            return;
        Transform.Position = Target.TransformPoint(Offset);
    }
}
