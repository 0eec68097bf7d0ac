using Careloom.Platform.Physics;

namespace Careloom.Platform;

public sealed partial class World
{
    private PhysicsWorld? physics;

    /// <summary>The enabled colliders and the ray queries against them.</summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);
}
