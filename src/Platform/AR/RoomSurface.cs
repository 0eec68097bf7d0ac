using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.AR;

/// <summary>
/// One solid of the simulated room: an axis-aligned box (drawn round when <see cref="Round"/>), its colour and
/// tiles, how many feature points the device finds on it, and whether its top is a floor on which planes are
/// detected.
/// </summary>
public sealed record RoomSurface
{
    /// <summary>Name of the surface's object.</summary>
    public required string Name { get; init; }

    /// <summary>Centre of the box in world metres.</summary>
    public required Vector3 Center { get; init; }

    /// <summary>Full size of the box in metres.</summary>
    public required Vector3 Size { get; init; }

    /// <summary>Surface colour.</summary>
    public Color Color { get; init; } = new(0.8f, 0.8f, 0.8f);

    /// <summary>Side in metres of the square tiles drawn on the surface (floors), or 0 for a plain surface.</summary>
    public float TileSize { get; init; }

    /// <summary>Shows its colour as it is, unlit (the ceiling's light panels).</summary>
    public bool Unlit { get; init; }

    /// <summary>Things standing on the floor: the renderer draws a soft contact shadow under them.</summary>
    public bool ContactShadow { get; init; }

    /// <summary>Feature points per square metre over the faces that can be seen (all but the bottom).</summary>
    public float FeatureDensity { get; init; }

    /// <summary>Planes are detected on the box's top face (floors).</summary>
    public bool DetectsPlanes { get; init; }

    /// <summary>Drawn as an upright cylinder inside the box; rays still meet the box.</summary>
    public bool Round { get; init; }

    /// <summary>Lowest corner of the box.</summary>
    public Vector3 Min => Center - Size * 0.5f;

    /// <summary>Highest corner of the box.</summary>
    public Vector3 Max => Center + Size * 0.5f;
}
