using System.Numerics;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Rendering;

public sealed class FrustumTests : IDisposable
{
    private readonly TestWorld world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    // A camera at the origin looking along +z, 90° vertical field of view, 16:9, near 0.1, far 100.
    private Camera MakeCamera()
    {
        var camera = world.Add<Camera>("Camera");
        camera.FieldOfView = 90f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        return camera;
    }

    [Theory]
    [InlineData(0, 0, 10, 1, true)]        // inside
    [InlineData(0, 10, 10, 1, true)]       // crossing the top plane (y = z)
    [InlineData(0, 11.5f, 10, 1, false)]   // above the top plane
    [InlineData(-20, 0, 10, 1, false)]     // left of the left plane
    [InlineData(0, 0, -5, 1, false)]       // behind the camera
    [InlineData(0, 0, 0, 1, true)]         // around the camera, crossing the near plane
    [InlineData(0, 0, 100.5f, 1, true)]    // crossing the far plane
    [InlineData(0, 0, 102, 1, false)]      // beyond the far plane
    [InlineData(0, 0, 50, 500, true)]      // larger than the frustum
    public void Box_inside_or_crossing_counts_as_visible(float x, float y, float z, float size, bool visible)
    {
        var camera = MakeCamera();
        var box = new Bounds(new Vector3(x, y, z), new Vector3(size));
        Assert.Equal(visible, camera.CalculateFrustum().Intersects(box));
        Assert.Equal(visible, camera.IsVisible(box));
    }

    [Fact]
    public void Planes_follow_the_camera_pose()
    {
        var camera = MakeCamera();
        var box = new Bounds(new Vector3(0, 0, 10), Vector3.One);
        camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        Assert.False(camera.IsVisible(box), "turned away, the box is behind");
        camera.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(camera.IsVisible(box), "moved past it and turned round, it is in front");
    }

    [Fact]
    public void Planes_point_inwards_in_the_documented_order()
    {
        var frustum = MakeCamera().CalculateFrustum();
        var inside = new Vector3(0, 0, 10);
        for (var i = 0; i < Frustum.PlaneCount; i++)
            Assert.True(Vector3.Dot(frustum[i].Normal, inside) + frustum[i].D > 0f, $"plane {i}");
        Approx.Equal(Vector3.UnitZ, frustum[4].Normal, 1e-5f, "near");
        Approx.Equal(-Vector3.UnitZ, frustum[5].Normal, 1e-5f, "far");
        Approx.Equal(-0.1f, frustum[4].D, 1e-5f, "near distance");
        Assert.True(frustum[0].Normal.X > 0f && frustum[1].Normal.X < 0f && frustum[2].Normal.Y > 0f && frustum[3].Normal.Y < 0f);
    }
}
