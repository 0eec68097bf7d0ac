namespace Careloom.Platform.Rendering;

/// <summary>What a world shows: its enabled renderers and lights, the ambient colour and the shadow distance.</summary>
public sealed class RenderWorld
{
    private readonly List<Renderer> renderers = [];
    private readonly List<Light> lights = [];
    private float shadowDistance = 50f;

    internal RenderWorld()
    {
    }

    /// <summary>
    /// Colour of the light that comes from everywhere: by default the cool daylight of a clinic's windows and panels,
    /// soft enough that a warm key light shapes what it falls on.
    /// </summary>
    public Color AmbientColor { get; set; } = DefaultAmbientColor;

    /// <summary>The ambient colour a world starts with.</summary>
    public static readonly Color DefaultAmbientColor = new(0.54f, 0.56f, 0.6f, 1f);

    /// <summary>Distance from the camera up to which shadows are drawn, in metres (0 or more).</summary>
    public float ShadowDistance
    {
        get => shadowDistance;
        set => shadowDistance = float.IsFinite(value) ? MathF.Max(0f, value) : shadowDistance;
    }

    /// <summary>Enabled renderers on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Enabled lights on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The light that lights the world: the first enabled one, or null.</summary>
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;

    internal void Register(Renderer renderer)
    {
        if (!renderers.Contains(renderer))
            renderers.Add(renderer);
    }

    internal void Unregister(Renderer renderer) => renderers.Remove(renderer);

    internal void Register(Light light)
    {
        if (!lights.Contains(light))
            lights.Add(light);
    }

    internal void Unregister(Light light) => lights.Remove(light);
}
