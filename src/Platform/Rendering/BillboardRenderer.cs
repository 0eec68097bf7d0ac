using System.Numerics;
using Careloom.Platform.UI;

namespace Careloom.Platform.Rendering;

/// <summary>
/// A sprite on a quad that turns to face the camera drawing it (icons over the character): centred on the object,
/// <see cref="Size"/> metres times the object's scale, upright in the camera's view whatever the object's
/// rotation. Drawn unlit and blended, after the opaque meshes. Its bounds hold the quad in any turn.
/// </summary>
public sealed class BillboardRenderer : Renderer
{
    /// <summary>The picture (a sprite file, or a texture such as a render texture).</summary>
    public Sprite? Sprite;

    /// <summary>Width and height of the quad in metres, before the object's scale.</summary>
    public Vector2 Size = new(0.2f, 0.2f);

    /// <summary>Tint multiplied with the picture.</summary>
    public Color Color = Color.White;

    /// <summary>The quad's size in world metres: <see cref="Size"/> times the object's scale in x and y.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var scale = Transform.LossyScale;
            return new Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y));
        }
    }

    /// <inheritdoc />
    public override Bounds LocalBounds
    {
        get
        {
            // A cube around the quad's circle, in object space: its world box holds the quad however it turns.
            var scale = Transform.LossyScale;
            var world = WorldSize;
            var radius = 0.5f * MathF.Sqrt((world.X * world.X) + (world.Y * world.Y));
            var s = MathF.Min(MathF.Abs(scale.X), MathF.Min(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var local = s > 1e-6f ? radius / s : 0f;
            return new Bounds(Vector3.Zero, new Vector3(2f * local));
        }
    }

    /// <summary>
    /// Object to world for the quad (x right, y up, from −0.5 to 0.5) as <paramref name="camera"/> sees it: scaled
    /// to <see cref="WorldSize"/>, turned with the camera so that it faces it square on, at the object's position.
    /// </summary>
    public Matrix4x4 WorldMatrixFacing(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var size = WorldSize;
        return Matrix4x4.CreateScale(size.X, size.Y, 1f)
            * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation)
            * Matrix4x4.CreateTranslation(Transform.Position);
    }
}
