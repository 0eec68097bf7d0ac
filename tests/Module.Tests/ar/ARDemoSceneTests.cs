/*
 * Loads the AR demo scene into a fresh test world and checks what its simulated session produces.
 * Both tests wait until the session tracks, then step on for a second or two so that feature
 * points and planes have time to appear. One follows a tap from a projected feature point to the
 * placed marker and its log line. The other compares the material of the found planes with the
 * template's and with the values expected from the asset.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Input;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;

namespace Careloom.Module.Tests.AR;

public sealed class ARDemoSceneTests
{
    [Fact]
    public void The_shipped_test_scene_places_its_arrow_where_a_tap_meets_a_feature_point()
    {
        using var t = TestWorld.Create();
        Assert.NotNull(ARDemoScene.Load(t.World));
        Assert.True(t.StepUntil(() => ARSession.State == ARSessionState.SessionTracking));
        t.StepSeconds(1);
        var camera = t.World.AR.Camera!;
        var points = new List<Vector3>();
        t.World.AR.GetTrackedFeaturePoints(points);
        // Z above 0 keeps points in front of the camera, and the X and Y ranges keep the tap away
        // from the picture's edges. First throws if no point qualifies, so the test fails here.
        var target = points.Select(p => camera.WorldToScreenPoint(p)).First(s => s.Z > 0f && s.X is > 200 and < 1080 && s.Y is > 100 and < 620);

        t.World.InputFeed.SetTouches([new Touch(0, new Vector2(target.X, target.Y), TouchPhase.Began)]);
        t.Step();

        var marker = t.World.FindObject("ARDemo/ARSession/Marker");
        Assert.NotNull(marker?.GetComponent<LineRenderer>());
        Assert.StartsWith("AR HIT Place ", t.Lines(LogLevel.Info)[^1], StringComparison.Ordinal);
        Assert.True(t.World.FindAll<ARPlane>().Count > 0, "the floor shows as planes from the scene's template");
    }

    [Fact]
    public void Found_planes_share_the_scene_files_translucent_deep_blue_material()
    {
        using var t = TestWorld.Create();
        Assert.NotNull(ARDemoScene.Load(t.World));
        Assert.True(t.StepUntil(() => ARSession.State == ARSessionState.SessionTracking));
        t.StepSeconds(2);

        var planes = t.World.FindAll<ARPlane>();
        Assert.NotEmpty(planes);
        var template = t.World.FindFirst<ARPlaneManager>()!.PlaneTemplate!;
        var material = template.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Compares references: a copy of the material per plane would fail even with the same
        // colour.
        Assert.All(planes, p => Assert.Same(material, p.GetComponent<MeshRenderer>()!.SharedMaterial));
        Assert.Equal(("ARDemo/Plane.asset.json", "unlit"), (material.AssetPath, material.ShaderName));
        Assert.True(Color.TryParseHex("#2456A673", out var deepBlue));
        Assert.Equal(deepBlue, material.Color);
        Assert.Empty(t.Lines(LogLevel.Warning));
    }
}
