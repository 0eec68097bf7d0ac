using Careloom.Platform;

namespace Quenmark.Careloom.Scene;

/// <summary>Keeps its object (with its whole hierarchy) through scene loads and unloads, single loads included.</summary>
public class DontDestroyObject : Component
{
    /// <inheritdoc />
    protected override void Awake() => World?.MarkPersistent(SceneObject);
}
