using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.AR;
using Careloom.Platform.Assets;
using Careloom.Platform.Logging;
using Careloom.Platform.Models;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Quenmark.Careloom.UI;

namespace Careloom.Desktop.Bench;

/// <summary>
/// The simulated room as the handheld device sees it, empty or with a character standing 2.2 m ahead: the
/// built-in stand-in (<see cref="BenchCharacter"/>) or a model file, whose first clip loops.
/// </summary>
internal static class RoomBench
{
    /// <summary>Frames of one loop of the built-in character's clip (2 s).</summary>
    public const int CycleFrames = 120;

    /// <summary>Where she stands, on the floor in front of the device.</summary>
    public static readonly Vector3 Spot = new(0f, 0f, 2.2f);

    /// <summary>Builds the room, and the character unless <paramref name="withCharacter"/> is false; false when the model file does not load.</summary>
    public static bool Build(World world, bool withCharacter, string? modelFile)
    {
        var scene = world.CreateScene(withCharacter ? "Character" : "Room");
        // The module's own light: the world's default ambient and the main scene's key.
        world.Rendering.AmbientColor = RenderWorld.DefaultAmbientColor;
        var light = scene.CreateObject("Light");
        light.Transform.LocalEulerAngles = VisualStyle.KeyLightAngles;
        var key = light.AddComponent<Light>();
        key.Color = VisualStyle.KeyLightColor;
        key.Intensity = VisualStyle.KeyLightIntensity;

        var room = scene.CreateObject("AR Room");
        foreach (var surface in SimulatedRoom.CreateDefault().Surfaces)
        {
            var o = scene.CreateObject(surface.Name, room);
            o.Transform.Position = surface.Center;
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.CastsContactShadow = surface.ContactShadow;
            renderer.Mesh = surface.Round ? MeshPrimitives.Cylinder(MathF.Min(surface.Size.X, surface.Size.Z) * 0.5f, surface.Size.Y) : MeshPrimitives.Box(surface.Size);
            var material = Material.Create(surface.Name, surface.Unlit ? "unlit" : "lit");
            material.Color = surface.Color;
            if (surface.TileSize > 0f)
                material.SetFloat("_TileSize", surface.TileSize);
            renderer.SharedMaterial = material;
        }

        var device = scene.CreateObject("Camera");
        var camera = device.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = new Color(0.9f, 0.92f, 0.93f);
        var start = SimulatedRoom.DefaultStartPose;
        device.Transform.LocalPosition = start.Position;
        device.Transform.LookAt(Spot + new Vector3(0f, 0.85f, 0f));

        if (!withCharacter)
            return true;
        var holder = scene.CreateObject("Nurse");
        holder.Transform.LocalPosition = Spot;
        if (modelFile is null)
        {
            BenchCharacter.Build(world, holder);
            return true;
        }
        return PlaceModel(holder, modelFile);
    }

    private static bool PlaceModel(SceneObject holder, string file)
    {
        var full = Path.GetFullPath(file);
        var library = new ContentLibrary(new FolderContentProvider(Path.GetDirectoryName(full)!), new SceneTypeRegistry());
        if (!library.TryLoadAsset<Model>(Path.GetFileName(full), out var model, out var error))
        {
            Log.Error($"bench: {error}");
            return false;
        }
        model.Instantiate(holder);
        if (model.Clips.Count > 0)
        {
            var clip = model.Clips[0];
            clip.Loop = true;
            var controller = DataAsset.Create<AnimatorController>(model.Name);
            controller.States.Add(new AnimatorState { Name = clip.Name, Clip = clip });
            holder.AddComponent<Animator>().Controller = controller;
        }
        return true;
    }
}
