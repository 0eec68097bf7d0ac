using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Physics;
using Careloom.Platform.Rendering;
using Quenmark.Careloom.Controllers;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// The tap-to-place test scene: an AR camera driven by the device, an AR session with plane detection, raycasts and
/// anchors, and the tap-to-place controller, whose object is a flat arrow pointing along its forward axis.
/// </summary>
internal sealed class ARDemoSceneRecipe : IContentRecipe
{
    public const string MARKER_TEMPLATE = "ARDemo/Marker.template.json";
    public const string LINE_MATERIAL = "ARDemo/Line.asset.json";
    public const string PLANE_MATERIAL = "ARDemo/Plane.asset.json";
    public const string PLANE_TEMPLATE = "ARDemo/Plane.template.json";

    /// <summary>Colour of found planes: the AR accent #2456A6 at 45 % (alpha 0x73).</summary>
    public static readonly Color PlaneColor = new(0x24 / 255f, 0x56 / 255f, 0xA6 / 255f, 0x73 / 255f);

    /// <summary>Colour of the placed marker.</summary>
    public static readonly Color MarkerColor = new(0xE0 / 255f, 0x9A / 255f, 0x1A / 255f);

    public void Build(ContentOutput output)
    {
        var line = output.Asset<Material>(ContentTarget.InBuild, LINE_MATERIAL, "ARDemo Line");
        line.ShaderName = "unlit";
        // Warm gold against the blue planes and the pale floor alike.
        line.Color = MarkerColor;
        var planeMaterial = output.Asset<Material>(ContentTarget.InBuild, PLANE_MATERIAL, "ARDemo Plane");
        planeMaterial.ShaderName = "unlit";
        // The AR family's deep blue, translucent so the floor's tiles show through a found plane.
        planeMaterial.Color = PlaneColor;

        var marker = new SceneObject("Marker");
        var arrow = marker.AddComponent<LineRenderer>();
        arrow.UseWorldSpace = false;
        arrow.StartWidth = arrow.EndWidth = 0.025f;
        // An arrow on the floor, 30 cm long, its tip along +z (the way the object faces): the shaft up to the base
        // of an outlined head, then round the head.
        arrow.SetPositions([new(0f, 0.01f, -0.15f), new(0f, 0.01f, 0.04f), new(-0.08f, 0.01f, 0.04f), new(0f, 0.01f, 0.15f), new(0.08f, 0.01f, 0.04f), new(0f, 0.01f, 0.04f)]);
        arrow.SharedMaterial = line;
        output.Template(ContentTarget.InBuild, MARKER_TEMPLATE, marker);

        var plane = new SceneObject("Plane");
        plane.AddComponent<ARPlane>();
        plane.AddComponent<PolygonCollider>();
        plane.AddComponent<MeshRenderer>().SharedMaterial = planeMaterial;
        plane.AddComponent<ARPlaneMeshVisualizer>();
        output.Template(ContentTarget.InBuild, PLANE_TEMPLATE, plane);

        var cameraObject = new SceneObject("ARCamera");
        var camera = cameraObject.AddComponent<Camera>();
        // Over the main scene's cameras.
        camera.Depth = 10f;
        cameraObject.AddComponent<ARPoseDriver>();

        var session = new SceneObject("ARSession");
        session.AddComponent<ARSession>();
        session.AddComponent<ARPlaneManager>().PlaneTemplate = plane;
        session.AddComponent<ARRaycastManager>().Camera = camera;
        session.AddComponent<ARAnchorManager>();
        var demo = session.AddComponent<ARDemoController>();
        demo.objectToPlace = marker;
        demo.arCamera = camera;

        output.Scene(ContentTarget.InBuild, ARDemoScene.FILE, cameraObject, session);
    }
}
