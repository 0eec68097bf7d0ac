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
    /// A bright clinic corridor, 6 m wide, 7 m long and 2.6 m high: a tiled floor, ceiling, four walls with skirting
    /// and handrails, a doorway in the far wall to a patient room, a bench along the left wall, a cabinet, a waste
    /// bin and a potted plant.
    /// </summary>
    public static SimulatedRoom CreateDefault() => new(DefaultSurfaces(floorFeatureDensity: 25f), DefaultStartPose);

    /// <summary>The default room with another feature point density on the floor (0: a floor without texture).</summary>
    public static SimulatedRoom CreateDefault(float floorFeatureDensity) =>
        new(DefaultSurfaces(floorFeatureDensity), DefaultStartPose);

    private static IEnumerable<RoomSurface> DefaultSurfaces(float floorFeatureDensity)
    {
        // Light, calm surfaces: warm off-white walls, a pale tiled floor, light wood and one clinical yellow.
        var wall = new Color(0.95f, 0.95f, 0.92f);
        var floor = new Color(0.87f, 0.87f, 0.84f);
        var wood = new Color(0.74f, 0.58f, 0.42f);
        var skirting = new Color(0.7f, 0.73f, 0.75f);
        var trim = new Color(0.44f, 0.54f, 0.63f);
        yield return new RoomSurface { Name = "Floor", Center = new(0f, -0.05f, 1.5f), Size = new(6f, 0.1f, 7f), Color = floor, TileSize = 0.6f, FeatureDensity = floorFeatureDensity, DetectsPlanes = true };
        yield return new RoomSurface { Name = "Ceiling", Center = new(0f, 2.65f, 1.5f), Size = new(6f, 0.1f, 7f), Color = new(0.99f, 0.99f, 0.98f), FeatureDensity = 1f };
        yield return new RoomSurface { Name = "BackWall", Center = new(0f, 1.3f, -2.05f), Size = new(6.2f, 2.6f, 0.1f), Color = wall, FeatureDensity = 4f };
        yield return new RoomSurface { Name = "LeftWall", Center = new(-3.05f, 1.3f, 1.5f), Size = new(0.1f, 2.6f, 7.2f), Color = wall, FeatureDensity = 4f };
        yield return new RoomSurface { Name = "RightWall", Center = new(3.05f, 1.3f, 1.5f), Size = new(0.1f, 2.6f, 7.2f), Color = wall, FeatureDensity = 4f };
        // The far wall leaves a doorway 1 m wide and 2.1 m high between x = 1.2 and x = 2.2.
        yield return new RoomSurface { Name = "FarWallLeft", Center = new(-0.9f, 1.3f, 5.05f), Size = new(4.2f, 2.6f, 0.1f), Color = wall, FeatureDensity = 4f };
        yield return new RoomSurface { Name = "FarWallRight", Center = new(2.6f, 1.3f, 5.05f), Size = new(0.8f, 2.6f, 0.1f), Color = wall, FeatureDensity = 4f };
        yield return new RoomSurface { Name = "DoorLintel", Center = new(1.7f, 2.35f, 5.05f), Size = new(1f, 0.5f, 0.1f), Color = wall, FeatureDensity = 4f };
        yield return new RoomSurface { Name = "PatientRoomFloor", Center = new(1.7f, -0.05f, 5.85f), Size = new(1f, 0.1f, 1.5f), Color = floor, TileSize = 0.6f, FeatureDensity = 10f };
        yield return new RoomSurface { Name = "PatientRoomWall", Center = new(1.7f, 1.3f, 6.65f), Size = new(1f, 2.6f, 0.1f), Color = new(0.8f, 0.89f, 0.88f), FeatureDensity = 2f };
        yield return new RoomSurface { Name = "BenchTop", Center = new(-2.6f, 0.42f, 2f), Size = new(0.5f, 0.06f, 2f), Color = wood, FeatureDensity = 30f };
        yield return new RoomSurface { Name = "BenchLegNear", Center = new(-2.6f, 0.195f, 1.2f), Size = new(0.45f, 0.39f, 0.06f), Color = wood, FeatureDensity = 10f, ContactShadow = true };
        yield return new RoomSurface { Name = "BenchLegFar", Center = new(-2.6f, 0.195f, 2.8f), Size = new(0.45f, 0.39f, 0.06f), Color = wood, FeatureDensity = 10f, ContactShadow = true };
        yield return new RoomSurface { Name = "Cabinet", Center = new(2.65f, 0.45f, 0.3f), Size = new(0.6f, 0.9f, 0.5f), Color = new(0.9f, 0.91f, 0.92f), FeatureDensity = 20f, ContactShadow = true };
        yield return new RoomSurface { Name = "WasteBin", Center = new(2.6f, 0.25f, 3.4f), Size = new(0.4f, 0.5f, 0.4f), Color = new(0.95f, 0.79f, 0.3f), FeatureDensity = 20f, Round = true, ContactShadow = true };
        yield return new RoomSurface { Name = "PlantPot", Center = new(-2.5f, 0.2f, 4.5f), Size = new(0.45f, 0.4f, 0.45f), Color = new(0.76f, 0.47f, 0.34f), FeatureDensity = 20f, Round = true, ContactShadow = true };
        yield return new RoomSurface { Name = "Plant", Center = new(-2.5f, 0.75f, 4.5f), Size = new(0.6f, 0.7f, 0.6f), Color = new(0.38f, 0.6f, 0.38f), FeatureDensity = 30f, Round = true };
        // Corridor details without feature points (so the scatter of the solids above stays as it was): skirting
        // where the walls meet the floor, handrails, the doorway's frame, the ceiling's light panels and the room's sign.
        yield return new RoomSurface { Name = "SkirtingLeft", Center = new(-2.9925f, 0.05f, 1.5f), Size = new(0.015f, 0.1f, 7f), Color = skirting };
        yield return new RoomSurface { Name = "SkirtingRight", Center = new(2.9925f, 0.05f, 1.5f), Size = new(0.015f, 0.1f, 7f), Color = skirting };
        yield return new RoomSurface { Name = "SkirtingFarLeft", Center = new(-0.9f, 0.05f, 4.9925f), Size = new(4.2f, 0.1f, 0.015f), Color = skirting };
        yield return new RoomSurface { Name = "SkirtingFarRight", Center = new(2.6f, 0.05f, 4.9925f), Size = new(0.8f, 0.1f, 0.015f), Color = skirting };
        yield return new RoomSurface { Name = "HandrailLeft", Center = new(-2.97f, 0.9f, 1.5f), Size = new(0.05f, 0.05f, 6.6f), Color = wood };
        yield return new RoomSurface { Name = "HandrailRight", Center = new(2.97f, 0.9f, 1.8f), Size = new(0.05f, 0.05f, 5.6f), Color = wood };
        yield return new RoomSurface { Name = "DoorFrameLeft", Center = new(1.17f, 1.05f, 5.05f), Size = new(0.08f, 2.1f, 0.14f), Color = trim };
        yield return new RoomSurface { Name = "DoorFrameRight", Center = new(2.23f, 1.05f, 5.05f), Size = new(0.08f, 2.1f, 0.14f), Color = trim };
        yield return new RoomSurface { Name = "DoorFrameHead", Center = new(1.7f, 2.12f, 5.05f), Size = new(1.14f, 0.06f, 0.14f), Color = trim };
        yield return new RoomSurface { Name = "PatientRoomSideLeft", Center = new(1.175f, 1.3f, 5.85f), Size = new(0.05f, 2.6f, 1.5f), Color = new(0.8f, 0.89f, 0.88f) };
        yield return new RoomSurface { Name = "PatientRoomSideRight", Center = new(2.225f, 1.3f, 5.85f), Size = new(0.05f, 2.6f, 1.5f), Color = new(0.8f, 0.89f, 0.88f) };
        yield return new RoomSurface { Name = "PatientRoomCeiling", Center = new(1.7f, 2.65f, 5.85f), Size = new(1.3f, 0.1f, 1.6f), Color = new(0.97f, 0.97f, 0.96f) };
        for (var i = 0; i < 3; i++)
            yield return new RoomSurface { Name = $"LightPanel{i + 1}", Center = new(0f, 2.595f, -0.5f + i * 2.2f), Size = new(0.6f, 0.01f, 1.2f), Color = new(1f, 0.99f, 0.96f), Unlit = true };
        yield return new RoomSurface { Name = "RoomSign", Center = new(2.55f, 1.6f, 4.99f), Size = new(0.26f, 0.16f, 0.02f), Color = new(0.08f, 0.49f, 0.55f) };
    }
}
