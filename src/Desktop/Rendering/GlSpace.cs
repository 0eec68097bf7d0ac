using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// The one place where the world's conventions meet the graphics library's. The world is left-handed and y up,
/// uses row vectors (v × M) and a clip depth of 0..w; triangles are clockwise seen from the front; screen points
/// are pixels from the bottom left; texture coordinates have v = 0 at the bottom of a picture. OpenGL through
/// raylib wants column vectors, a clip depth of −w..w and counter-clockwise fronts; window points are from the top
/// left, and an image loaded from a file has its first row at v = 0.
/// Everything else in the renderer works in world terms and passes through here.
/// </summary>
internal static class GlSpace
{
    /// <summary>raylib's value for culling front faces (rlSetCullFace): the counter-clockwise ones, which are our backs.</summary>
    public const int CullCounterClockwise = 0;

    /// <summary>raylib's value for culling back faces, what its own 2D drawing expects.</summary>
    public const int CullClockwise = 1;

    // Row-vector matrix that maps a clip depth of 0..w to −w..w: z' = 2z − w.
    private static readonly Matrix4x4 depthToGl = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 2f, 0f,
        0f, 0f, -1f, 1f);

    /// <summary>World to OpenGL clip space for a camera, still as a row-vector matrix (see <see cref="ForUpload"/>).</summary>
    public static Matrix4x4 ClipFromWorld(Camera camera) => camera.ViewProjectionMatrix * depthToGl;

    /// <summary>World to OpenGL clip space from a view-projection matrix in the world's convention.</summary>
    public static Matrix4x4 ClipFromWorld(Matrix4x4 viewProjection) => viewProjection * depthToGl;

    /// <summary>
    /// A row-vector matrix as a uniform: raylib hands its Matrix fields to the shader so that a shader's
    /// <c>M * v</c> equals our <c>v × M</c> only when the matrix is transposed.
    /// </summary>
    public static Matrix4x4 ForUpload(Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    /// <summary>A point of a world matrix applied to a position (what the shader does with the uploaded matrices).</summary>
    public static Vector4 ToClip(Vector3 world, Matrix4x4 clipFromWorld) => Vector4.Transform(new Vector4(world, 1f), clipFromWorld);

    /// <summary>Screen pixels (bottom left, y up) to window units (top left, y down).</summary>
    public static Vector2 ScreenToWindow(Vector2 screen, float screenHeight, float pixelRatio) =>
        new(screen.X / pixelRatio, (screenHeight - screen.Y) / pixelRatio);

    /// <summary>A texture coordinate of ours (v up from the bottom) for a picture loaded from a file (first row at v = 0).</summary>
    public static Vector2 ImageUv(Vector2 uv) => new(uv.X, 1f - uv.Y);

    /// <summary>A texture coordinate of ours for a render target, whose first row is the bottom of the picture.</summary>
    public static Vector2 RenderTargetUv(Vector2 uv) => uv;

    /// <summary>A colour as the shader takes it.</summary>
    public static Vector4 ToVector(Color color) => new(color.R, color.G, color.B, color.A);
}
