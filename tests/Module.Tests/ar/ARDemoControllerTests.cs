/*
 * Tests tap-to-place in ARDemoController against a simulated AR room. The constructor builds a
 * camera and a session object with the AR managers, then runs frames until tracking has started,
 * so every test begins with a working session. TapTarget picks a screen point whose raycast hits a
 * feature point, Touch feeds one finger phase and runs one frame, and the tests then read
 * demo.ActiveObject and the log.
 */
using System.Globalization;
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Input;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;

namespace Careloom.Module.Tests.AR;

public sealed class ARDemoControllerTests : IDisposable
{
    private readonly TestWorld t = TestWorld.Create();
    private readonly Camera camera;
    private readonly ARRaycastManager raycasts;
    private readonly ARDemoController demo;
    private readonly List<ARRaycastHit> hits = [];

    public ARDemoControllerTests()
    {
        var cameraObject = t.CreateObject("ARCamera");
        camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<ARPoseDriver>();
        var session = t.CreateObject("ARSession");
        session.AddComponent<ARSession>();
        session.AddComponent<ARPlaneManager>();
        raycasts = session.AddComponent<ARRaycastManager>();
        session.AddComponent<ARAnchorManager>();
        demo = session.AddComponent<ARDemoController>();
        // The marker serves as the template and is never added to the scene here; the tests look
        // at the object the controller puts under itself.
        demo.objectToPlace = new SceneObject("Marker");
        demo.arCamera = camera;
        Assert.True(t.StepUntil(() => ARSession.State == ARSessionState.SessionTracking));
        // One more second of frames after tracking starts, ahead of the searches for feature
        // points.
        t.StepSeconds(1);
    }

    public void Dispose() => t.Dispose();

    /// <summary>The screen point of a tracked feature point away from the picture's middle, and where a tap there lands.</summary>
    private (Vector2 Screen, Vector3 Landing) TapTarget(int skip = 0)
    {
        var points = new List<Vector3>();
        t.World.AR.GetTrackedFeaturePoints(points);
        foreach (var point in points)
        {
            var screen = camera.WorldToScreenPoint(point);
            // Drops points behind the camera, where Z is not positive, and keeps to a window left
            // of the middle, which the turning check relies on.
            if (screen.Z <= 0f || screen.X < 100 || screen.X > 500 || screen.Y < 100 || screen.Y > 620)
                continue;
            var at = new Vector2(screen.X, screen.Y);
            // Skip is lowered only when the raycast hits, because || stops at a miss. With skip 5,
            // five hits are passed over and the sixth is returned. The landing place comes from
            // the first hit, which may be another point than the projected one.
            if (!raycasts.Raycast(at, hits, TrackableType.FeaturePoint) || skip-- > 0)
                continue;
            return (at, hits[0].Pose.Position);
        }
        throw new InvalidOperationException("no tracked feature point in the left of the picture");
    }

    private void Touch(Vector2 at, TouchPhase phase)
    {
        t.World.InputFeed.SetTouches([new Touch(0, at, phase)]);
        t.Step();
    }

    /// <summary>
    /// Two decimals in the invariant culture, so that the expected log text does not depend on the
    /// machine: (1, 2, 3) gives "&lt;1.00, 2.00, 3.00&gt;".
    /// </summary>
    private static string Text(Vector3 v) => v.ToString("F2", CultureInfo.InvariantCulture);

    [Fact]
    public void The_first_tap_places_the_object_on_the_feature_point_facing_away_from_the_camera_in_the_same_frame()
    {
        var (screen, landing) = TapTarget();

        Touch(screen, TouchPhase.Began);

        var placed = demo.ActiveObject!;
        Assert.Same(demo.SceneObject, placed.Parent);
        Approx.Equal(landing, placed.Transform.Position);
        var forward = placed.Transform.Forward;
        var away = landing - camera.Transform.Position;
        Approx.Equal(0f, forward.Y, what: "upright");
        // The direction from the camera can slope while the object stays upright, so only X and Z
        // are compared. A dot product of 1 between unit vectors means the same heading.
        Approx.Equal(1f, Vector2.Dot(Vector2.Normalize(new Vector2(forward.X, forward.Z)), Vector2.Normalize(new Vector2(away.X, away.Z))), 1e-4f, "facing away");
        // An object left unturned would have a forward X of 0, so this rules out a match by
        // chance.
        Assert.True(forward.X < -0.1f, "a point left of the middle turns the object left");
        Assert.Equal(["AR HIT Place " + Text(landing)], t.Lines(LogLevel.Info));
    }

    [Fact]
    public void Only_the_first_frame_of_a_tap_counts_and_a_new_tap_moves_the_object()
    {
        var (first, landing) = TapTarget();
        var (second, secondLanding) = TapTarget(skip: 5);
        Touch(first, TouchPhase.Began);

        // The finger is already on the second point, yet none of the later phases may move the
        // object there.
        Touch(second, TouchPhase.Moved);
        Touch(second, TouchPhase.Stationary);
        Touch(second, TouchPhase.Ended);
        t.Step();
        Approx.Equal(landing, demo.ActiveObject!.Transform.Position);

        Touch(second, TouchPhase.Began);
        Approx.Equal(secondLanding, demo.ActiveObject!.Transform.Position);
        // The reposition line carries the first landing point, the place the object leaves, and
        // not the new one.
        Assert.Equal("AR HIT Reposition " + Text(landing), t.Lines(LogLevel.Info)[^1]);
        Assert.Equal(1, demo.SceneObject.Children.Count(c => c.Name == "Marker"));
    }

    [Fact]
    public void A_tap_on_a_plane_without_feature_points_under_it_places_nothing()
    {
        t.World.AR.Room = SimulatedRoom.CreateDefault(floorFeatureDensity: 0f);
        var middle = new Vector2(640, 200);
        // Waits until the plane is detected, since a tap before that would place nothing for the
        // wrong reason.
        Assert.True(t.StepUntil(() => raycasts.Raycast(middle, hits, TrackableType.PlaneWithinPolygon), maxFrames: 240), "the floor is a plane there");

        Touch(middle, TouchPhase.Began);

        Assert.False(raycasts.Raycast(middle, hits, TrackableType.FeaturePoint));
        Assert.Null(demo.ActiveObject);
    }

    [Fact]
    public void Destroying_the_controller_destroys_the_placed_object()
    {
        Touch(TapTarget().Screen, TouchPhase.Began);
        var placed = demo.ActiveObject!;

        // Only the component is destroyed, not the session object that is the marker's parent, so
        // the marker goes away only if the controller removes it.
        t.World.Destroy(demo);
        t.Step();

        Assert.False(placed.Exists());
    }
}
