using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.AR;

/// <summary>
/// The room the simulated device stands in: its solids, and where the device starts. World metres, y up, floor
/// at y = 0; the device starts near the back wall looking into the room and down at the open floor.
/// </summary>
public sealed class SimulatedRoom
{
    /// <summary>Creates a room from its solids.</summary>
    public SimulatedRoom(IEnumerable<RoomSurface> surfaces, Pose startPose)
    {
        ArgumentNullException.ThrowIfNull(surfaces);
        Surfaces = [.. surfaces];
        StartPose = startPose;
    }

    /// <summary>The solids in building order.</summary>
    public IReadOnlyList<RoomSurface> Surfaces { get; }

    /// <summary>The handheld device's pose when the simulation starts or is reset.</summary>
    public Pose StartPose { get; }

    /// <summary>Where the device starts by default: 1.4 m up, looking along +z, 35° down at the floor.</summary>
    public static Pose DefaultStartPose => new(new Vector3(0f, 1.4f, 0f), MathUtil.FromEuler(35f, 0f, 0f));

    /// <summary>
    /// A treatment room of 6 × 7 m, 2.6 m high: floor, ceiling, four walls with a doorway to a short corridor in
    /// the far wall, a bench along the left wall, a cabinet, a waste bin and a potted plant.
    /// </summary>
    public static SimulatedRoom CreateDefault() => new(DefaultSurfaces(floorFeatureDensity: 25f), DefaultStartPose);

    /// <summary>The default room with another feature point density on the floor (0: a floor without texture).</summary>
    public static SimulatedRoom CreateDefault(float floorFeatureDensity) =>
        new(DefaultSurfaces(floorFeatureDensity), DefaultStartPose);

    private static IEnumerable<RoomSurface> DefaultSurfaces(float floorFeatureDensity)
    {
        var wall = new Color(0.86f, 0.87f, 0.84f);
        var wood = new Color(0.55f, 0.38f, 0.24f);
        yield return new RoomSurface { Name = "Floor", Center = new(0f, -0.05f, 1.5f), Size = new(6f, 0.1f, 7f), Color = new(0.84f, 0.85f, 0.82f), FeatureDensity = floorFeatureDensity, DetectsPlanes = true };
        yield return new RoomSurface { Name = "Ceiling", Center = new(0f, 2.65f, 1.5f), Size = new(6f, 0.1f, 7f), Color = new(0.95f, 0.95f, 0.94f), FeatureDensity = 1f };
        yield return new RoomSurface { Name = "BackWall", Center = new(0f, 1.3f, -2.05f), Size = new(6.2f, 2.6f, 0.1f), Color = wall, FeatureDensity = 4f };
        yield return new RoomSurface { Name = "LeftWall", Center = new(-3.05f, 1.3f, 1.5f), Size = new(0.1f, 2.6f, 7.2f), Color = wall, FeatureDensity = 4f };
        yield return new RoomSurface { Name = "RightWall", Center = new(3.05f, 1.3f, 1.5f), Size = new(0.1f, 2.6f, 7.2f), Color = wall, FeatureDensity = 4f };
        // The far wall leaves a doorway 1 m wide and 2.1 m high between x = 1.2 and x = 2.2.
        yield return new RoomSurface { Name = "FarWallLeft", Center = new(-0.9f, 1.3f, 5.05f), Size = new(4.2f, 2.6f, 0.1f), Color = wall, FeatureDensity = 4f };
        yield return new RoomSurface { Name = "FarWallRight", Center = new(2.6f, 1.3f, 5.05f), Size = new(0.8f, 2.6f, 0.1f), Color = wall, FeatureDensity = 4f };
        yield return new RoomSurface { Name = "DoorLintel", Center = new(1.7f, 2.35f, 5.05f), Size = new(1f, 0.5f, 0.1f), Color = wall, FeatureDensity = 4f };
        yield return new RoomSurface { Name = "CorridorFloor", Center = new(1.7f, -0.05f, 5.85f), Size = new(1f, 0.1f, 1.5f), Color = new(0.5f, 0.52f, 0.55f), FeatureDensity = 10f };
        yield return new RoomSurface { Name = "CorridorEnd", Center = new(1.7f, 1.3f, 6.65f), Size = new(1f, 2.6f, 0.1f), Color = new(0.62f, 0.66f, 0.7f), FeatureDensity = 2f };
        yield return new RoomSurface { Name = "BenchTop", Center = new(-2.6f, 0.42f, 2f), Size = new(0.5f, 0.06f, 2f), Color = wood, FeatureDensity = 30f };
        yield return new RoomSurface { Name = "BenchLegNear", Center = new(-2.6f, 0.195f, 1.2f), Size = new(0.45f, 0.39f, 0.06f), Color = wood, FeatureDensity = 10f };
        yield return new RoomSurface { Name = "BenchLegFar", Center = new(-2.6f, 0.195f, 2.8f), Size = new(0.45f, 0.39f, 0.06f), Color = wood, FeatureDensity = 10f };
        yield return new RoomSurface { Name = "Cabinet", Center = new(2.65f, 0.45f, 0.3f), Size = new(0.6f, 0.9f, 0.5f), Color = new(0.78f, 0.8f, 0.82f), FeatureDensity = 20f };
        yield return new RoomSurface { Name = "WasteBin", Center = new(2.6f, 0.25f, 3.4f), Size = new(0.4f, 0.5f, 0.4f), Color = new(0.85f, 0.75f, 0.2f), FeatureDensity = 20f, Round = true };
        yield return new RoomSurface { Name = "PlantPot", Center = new(-2.5f, 0.2f, 4.5f), Size = new(0.45f, 0.4f, 0.45f), Color = new(0.6f, 0.34f, 0.24f), FeatureDensity = 20f, Round = true };
        yield return new RoomSurface { Name = "Plant", Center = new(-2.5f, 0.75f, 4.5f), Size = new(0.6f, 0.7f, 0.6f), Color = new(0.25f, 0.5f, 0.28f), FeatureDensity = 30f, Round = true };
    }
}
