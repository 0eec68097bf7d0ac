namespace Careloom.Platform.Rendering;

/// <summary>
/// A camera: renders the world from its object's pose, looking along +z. Enabled cameras render in ascending
/// <see cref="Depth"/>.
/// </summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Near clip plane distance.</summary>
    public float NearClipPlane = 0.1f;

    /// <summary>Far clip plane distance.</summary>
    public float FarClipPlane = 1000f;

    /// <summary>Render order; lower depths render first.</summary>
    public float Depth;

    /// <inheritdoc />
    protected override void OnEnable() => World?.RegisterCamera(this);

    /// <inheritdoc />
    protected override void OnDisable() => World?.UnregisterCamera(this);
}
