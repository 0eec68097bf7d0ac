/*
 * Checks the camera's conversions between world, screen and viewport points, its view rays, and
 * its behaviour with an empty target or unusable lens settings. MakeCamera poses a camera in a
 * fresh TestWorld with a 1280×720 screen, and the tests compare its results with values worked out
 * by hand or with the inverse conversion. A screen point's z is its depth along the camera's
 * forward axis, not its straight distance from the camera.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TestWorld world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    private Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var camera = world.Add<Camera>("Camera");
        camera.FieldOfView = fov;
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
        return camera;
    }

    /// <summary>
    /// Each row gives position, turn in degrees, and a screen point with its depth. The points take
    /// in the screen's centre and two opposite corners, where an error in aspect or field of view
    /// shows most.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(640, 360, 5) },
        { new Vector3(1, 2, -3), new Vector3(20, 45, 0), new Vector3(0, 0, 0.5f) },
        { new Vector3(-4, 1.6f, 2), new Vector3(-10, 200, 15), new Vector3(1280, 720, 30) },
        { new Vector3(0, 1.5f, 0), new Vector3(80, -90, 0), new Vector3(100, 650, 2) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_and_world_points_round_trip(Vector3 position, Vector3 euler, Vector3 screen)
    {
        var camera = MakeCamera(position, euler);
        var worldPoint = camera.ScreenToWorldPoint(screen);
        Approx.Equal(screen, camera.WorldToScreenPoint(worldPoint), 1e-2f, "screen → world → screen");
        Approx.Equal(screen.Z, Vector3.Dot(worldPoint - position, camera.Forward), 1e-4f, "depth along forward");

        var viewport = camera.ScreenToViewportPoint(screen);
        Approx.Equal(worldPoint, camera.ViewportToWorldPoint(viewport), 1e-3f, "viewport → world");
        Approx.Equal(viewport, camera.WorldToViewportPoint(worldPoint), 1e-4f, "world → viewport");

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // With a unit direction this is the ray parameter nearest the point, so getting the point
        // back means the ray passes through it.
        var along = Vector3.Dot(worldPoint - ray.Origin, ray.Direction);
        Approx.Equal(worldPoint, ray.GetPoint(along), 1e-3f, "the view ray passes through the point");
    }

    [Fact]
    public void Projection_follows_field_of_view_aspect_and_target()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90f);
        // 1280×720 screen: a point on the top edge at depth d has y = d·tan(45°).
        Approx.Equal(new Vector3(640, 720, 4), camera.WorldToScreenPoint(new Vector3(0, 4, 4)), 1e-2f, "top edge");
        // Half the view's width at depth 4 is its half height of 4 times the aspect, about 7.11.
        Approx.Equal(new Vector3(1280, 360, 4), camera.WorldToScreenPoint(new Vector3(4 * 1280f / 720f, 0, 4)), 1e-2f, "right edge");

        // The texture replaces the screen as the measure: its aspect of 2 puts the right edge at x
        // = 8 for depth 4, and its middle row is 50.
        camera.TargetTexture = RenderTexture.Create("Pip", 200, 100);
        Assert.Equal((200, 100, 2f), (camera.PixelWidth, camera.PixelHeight, camera.Aspect));
        Approx.Equal(new Vector3(200, 50, 4), camera.WorldToScreenPoint(new Vector3(8, 0, 4)), 1e-2f, "right edge of the texture");
    }

    [Fact]
    public void Centre_ray_starts_on_the_near_plane_along_forward()
    {
        var camera = MakeCamera(new Vector3(0, 1, 0), new Vector3(0, 90, 0));
        var ray = camera.ScreenPointToRay(new Vector2(640, 360));
        Approx.Equal(Vector3.UnitX, camera.Forward, 1e-5f, "yaw 90 looks along +x");
        Approx.Equal(Vector3.UnitX, ray.Direction, 1e-5f, "direction");
        // The camera looks along +x from (0, 1, 0), so the near distance appears in x alone.
        Approx.Equal(new Vector3(camera.NearClipPlane, 1, 0), ray.Origin, 1e-5f, "origin");
    }

    [Fact]
    public void Points_behind_the_camera_have_negative_depth()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The sign of z is how a caller can tell that a point lies behind the camera.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -3)).Z < 0f);
    }

    [Fact]
    public void Zero_size_target_warns_once_and_stays_finite()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Dividing 0 by 0 would give a NaN aspect and spoil every coordinate. The aspect falls
        // back to 1 instead, and two conversions share one warning.
        camera.TargetTexture = RenderTexture.Create("Broken", 0, 0);
        var point = camera.WorldToScreenPoint(new Vector3(1, 1, 5));
        _ = camera.ScreenPointToRay(Vector2.Zero);
        Assert.True(float.IsFinite(point.X) && float.IsFinite(point.Y));
        Assert.Equal(1f, camera.Aspect);
        Assert.Single(world.Lines(LogLevel.Warning), l => l.Contains("target is 0×0", StringComparison.Ordinal));
    }

    [Fact]
    public void Unusable_clip_planes_fall_back_with_a_warning()
    {
        // Both the zero field of view and the negative near plane are unusable, yet the frustum
        // must still hold a point straight ahead.
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 0f);
        camera.NearClipPlane = -1f;
        var frustum = camera.CalculateFrustum();
        Assert.True(frustum.Contains(new Vector3(0, 0, 5)));
        Assert.Contains(world.Lines(LogLevel.Warning), l => l.Contains("unusable projection", StringComparison.Ordinal));
    }
}
