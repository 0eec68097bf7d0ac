namespace Careloom.Platform.Rendering;

/// <summary>A directional light shining along its object's +z axis. The first enabled one lights the world.</summary>
public class Light : Component
{
    /// <summary>The light's colour.</summary>
    public Color Color = Color.White;

    /// <summary>Brightness multiplier.</summary>
    public float Intensity = 1f;

    /// <summary>Whether the light casts the contact shadow.</summary>
    public bool CastsShadows = true;

    /// <inheritdoc />
    protected override void OnEnable() => World?.Rendering.Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => World?.Rendering.Unregister(this);
}
