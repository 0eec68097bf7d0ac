/*
 * Checks how GlSpace turns the platform's coordinates into OpenGL's: depth range, screen
 * directions, triangle winding, matrix layout, picture coordinates and window points. The camera
 * tests get a world and camera from CameraAt, take the matrix from GlSpace.ClipFromWorld and
 * compare points after Ndc has projected them. The last test needs no camera and checks the plain
 * conversions with fixed numbers.
 */
using System.Numerics;
using Careloom.Desktop.Rendering;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Desktop.Tests.Rendering;

public class GlSpaceTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. The camera is not turned and looks
    /// along +z; its near and far planes, 0.5 and 50, are the depths that the depth test's rows
    /// use.
    /// </summary>
    private static (TestWorld World, Camera Camera) CameraAt(Vector3 position)
    {
        var world = TestWorld.Create();
        var camera = world.Add<Camera>("Camera");
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 50f;
        camera.Transform.LocalPosition = position;
        return (world, camera);
    }

    /// <summary>
    /// Divides by W to go from clip space to normalised device coordinates, so the point must not
    /// lie in the camera's own plane, where W is zero.
    /// </summary>
    private static Vector3 Ndc(Vector3 point, Matrix4x4 clip)
    {
        var c = GlSpace.ToClip(point, clip);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 0f, 0f, -1f)]  // the near plane is OpenGL's −1
    [InlineData(0f, 0f, 50f, 0f, 0f, 1f)]    // the far plane is +1
    public void Depth_runs_from_minus_one_at_near_to_one_at_far(float x, float y, float z, float nx, float ny, float nz)
    {
        var (world, camera) = CameraAt(Vector3.Zero);
        using var _ = world;

        var ndc = Ndc(new Vector3(x, y, z), GlSpace.ClipFromWorld(camera));

        Approx.Equal(new Vector3(nx, ny, nz), ndc, 1e-4f, "normalised device point");
    }

    [Fact]
    public void Right_and_up_in_front_of_the_camera_land_right_and_up_on_screen()
    {
        var (world, camera) = CameraAt(new Vector3(0f, 1.5f, -3f));
        using var _ = world;
        var clip = GlSpace.ClipFromWorld(camera);

        // Both points are three units ahead of the camera and one unit off its axis, so one screen
        // coordinate must grow while the other stays at zero.
        var right = Ndc(new Vector3(1f, 1.5f, 0f), clip);
        var up = Ndc(new Vector3(0f, 2.5f, 0f), clip);

        Assert.True(right.X > 0.1f && MathF.Abs(right.Y) < 1e-4f, $"right went to {right}");
        Assert.True(up.Y > 0.1f && MathF.Abs(up.X) < 1e-4f, $"up went to {up}");
    }

    [Fact]
    public void A_front_face_of_ours_is_clockwise_on_screen_which_is_what_the_renderer_keeps()
    {
        var (world, camera) = CameraAt(new Vector3(0f, 0f, -5f));
        using var _ = world;
        var clip = GlSpace.ClipFromWorld(camera);
        // The quad facing the camera (normal −z): its generator winds it clockwise seen from the front.
        var mesh = MeshPrimitives.Box(Vector3.One);
        var t = mesh.Triangles;
        var facing = -1;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The camera sits at z = −5, so the side it sees has normals towards −z. Checking a
            // triangle's first corner is enough on a flat box face.
            if (mesh.Normals[t[i]].Z < -0.9f)
            {
                facing = i;
                break;
            }
        }
        // Without a match the index stays −1 and the lookups below would be out of range.
        Assert.True(facing >= 0);

        var a = Ndc(mesh.Vertices[t[facing]], clip);
        var b = Ndc(mesh.Vertices[t[facing + 1]], clip);
        var c = Ndc(mesh.Vertices[t[facing + 2]], clip);
        // Twice the triangle's area, negative when it turns clockwise with y up: (0,0), (0,1),
        // (1,0) gives 0·0 − 1·1 = −1.
        var signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);

        Assert.True(signedArea < 0f, "a front face should turn clockwise in OpenGL's window space (so counter-clockwise ones are culled)");
    }

    [Fact]
    public void Uploaded_matrices_are_transposed_and_pictures_flip_v()
    {
        // System.Numerics keeps a translation in the fourth row (M41 to M43), so after transposing
        // it must appear in the fourth column.
        var m = Matrix4x4.CreateTranslation(1f, 2f, 3f);

        var uploaded = GlSpace.ForUpload(m);

        Assert.Equal((1f, 2f, 3f), (uploaded.M14, uploaded.M24, uploaded.M34));
        Assert.Equal(new Vector2(0.25f, 0.75f), GlSpace.ImageUv(new Vector2(0.25f, 0.25f)));
        // The y axis is flipped before the pixel ratio divides: 720 − 20 = 700 at ratio 1, and 700
        // / 2 = 350 at ratio 2.
        Assert.Equal(new Vector2(10f, 700f), GlSpace.ScreenToWindow(new Vector2(10f, 20f), 720f, 1f));
        Assert.Equal(new Vector2(5f, 350f), GlSpace.ScreenToWindow(new Vector2(10f, 20f), 720f, 2f));
    }
}
