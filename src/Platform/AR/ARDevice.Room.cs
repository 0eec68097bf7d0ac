using System.Numerics;
using Careloom.Platform.Logging;
using Careloom.Platform.Physics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.AR;

public sealed partial class ARDevice
{
    /// <summary>Name of the persistent object that holds the room's solids.</summary>
    public const string RoomObjectName = "AR Room";

    private static readonly int TileSizeProperty = ShaderProperty.ToId("_TileSize");

    private readonly List<BoxCollider> solids = [];
    private SimulatedRoom room;
    private SceneObject? roomObject;
    private Random? scatterRandom;

    /// <summary>
    /// The room the device stands in. Its solids are built (in the persistent scene, shown only while a session
    /// runs) when the first session starts; setting another room rebuilds them and forgets planes and feature points.
    /// </summary>
    public SimulatedRoom Room
    {
        get => room;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(room, value))
                return;
            room = value;
            RemoveAllPlanes();
            if (roomObject.Exists())
            {
                world.Destroy(roomObject);
                roomObject = null;
                solids.Clear();
                grids.Clear();
                ClearFeaturePoints();
                EnsureRoom();
                SetRoomVisible(HasRunningSession);
            }
        }
    }

    /// <summary>The room's object once it is built, else null.</summary>
    public SceneObject? RoomObject => roomObject.Exists() ? roomObject : null;

    private void EnsureRoom()
    {
        if (roomObject.Exists())
            return;
        // One draw from the world's source keeps the scatter replayable without shifting other users of it much.
        scatterRandom ??= new Random(world.Random.Next());
        solids.Clear();
        grids.Clear();
        ClearFeaturePoints();
        roomObject = world.PersistentScene.CreateObject(RoomObjectName);
        roomObject.SetActive(false);
        var surfaces = room.Surfaces;
        for (var i = 0; i < surfaces.Count; i++)
            BuildSurface(surfaces[i]);
    }

    private void BuildSurface(RoomSurface surface)
    {
        if (!IsFinite(surface.Center) || !IsFinite(surface.Size) || surface.Size.X <= 0f || surface.Size.Y <= 0f || surface.Size.Z <= 0f)
        {
            Log.Warning($"AR room surface '{surface.Name}' has an unusable size {surface.Size} or centre {surface.Center}; left out");
            return;
        }
        var o = world.CreateObject(surface.Name, roomObject);
        o.Transform.Position = surface.Center;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.CastsContactShadow = surface.ContactShadow;
        var size = surface.Size;
        renderer.Mesh = surface.Round
            ? MeshPrimitives.Cylinder(MathF.Min(size.X, size.Z) * 0.5f, size.Y)
            : MeshPrimitives.Box(size);
        var material = Material.Create(surface.Name, surface.Unlit ? "unlit" : "lit");
        material.Color = surface.Color;
        if (surface.TileSize > 0f && float.IsFinite(surface.TileSize))
            material.SetFloat(TileSizeProperty, surface.TileSize);
        renderer.SharedMaterial = material;
        // The room is the world outside the app: the device's own rays meet it, the app's physics rays do not.
        var collider = o.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Enabled = false;
        solids.Add(collider);
        if (surface.DetectsPlanes)
            grids.Add(new FloorGrid(surface, PlaneCellSize));
        ScatterFeaturePoints(surface);
    }

    private void SetRoomVisible(bool visible)
    {
        if (roomObject.Exists() && roomObject.ActiveSelf != visible)
            roomObject.SetActive(visible);
    }

    /// <summary>True when a solid of the room lies between <paramref name="from"/> and <paramref name="to"/>.</summary>
    private bool IsOccluded(Vector3 from, Vector3 to)
    {
        var offset = to - from;
        var distance = offset.Length();
        // Whatever lies within 2 cm of the point is the surface the point is on.
        var limit = distance - 0.02f;
        if (limit <= 0f)
            return false;
        var ray = new Ray(from, offset);
        for (var i = 0; i < solids.Count; i++)
        {
            if (solids[i].Raycast(ray, out _, limit))
                return true;
        }
        return false;
    }
}
