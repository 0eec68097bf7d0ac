using Careloom.Platform;

namespace Quenmark.Careloom.Scene;

/// <summary>
/// Marks an object a scene needs only when it is opened on its own: loaded next to other scenes (the running
/// module), the object destroys itself on creation.
/// </summary>
public class AutoRemoveWhenNotStandalone : Component
{
    /// <inheritdoc />
    protected override void Awake()
    {
        var world = World;
        if (world is not null && world.LoadedScenes.Count > 1)
            world.Destroy(SceneObject);
    }
}
