using System.Numerics;
using Careloom.Platform.Logging;

namespace Careloom.Platform.Rendering;

/// <summary>
/// A perspective camera: renders the world from its object's pose, looking along +z, into the screen or into
/// <see cref="TargetTexture"/>. Enabled cameras render in ascending <see cref="Depth"/>. Screen points are pixels
/// of the target from its bottom left, y up; viewport points are the same in 0..1; the z of either is the
/// distance in front of the camera along its forward axis. With a <see cref="Viewport"/> smaller than the target,
/// the view (its aspect, its viewport points) is that rectangle and screen points stay pixels of the whole target.
/// The camera draws the renderers whose object's layer is in <see cref="CullingMask"/>.
/// </summary>
public partial class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Near clip plane distance.</summary>
    public float NearClipPlane = 0.1f;

    /// <summary>Far clip plane distance.</summary>
    public float FarClipPlane = 1000f;

    /// <summary>Render order; lower depths render first.</summary>
    public float Depth;

    /// <summary>What is drawn behind the scene.</summary>
    public CameraClearMode ClearMode = CameraClearMode.SolidColor;

    /// <summary>The clear colour of <see cref="CameraClearMode.SolidColor"/>.</summary>
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The picture of <see cref="CameraClearMode.BackgroundTexture"/> (the AR camera feed).</summary>
    public Texture? BackgroundTexture;

    /// <summary>Where the camera renders; null renders to the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>Every layer: the default culling mask.</summary>
    public const int Everything = ~0;

    /// <summary>One bit per layer (bit n for <see cref="SceneObject.Layer"/> n): the layers this camera draws.</summary>
    public int CullingMask = Everything;

    /// <summary>The part of the target drawn into, in fractions of it.</summary>
    public ViewportRect Viewport = ViewportRect.Full;

    private bool warnedTarget;

    private bool warnedProjection;

    /// <summary>Width in pixels of the viewport the camera renders into (at least 1).</summary>
    public int PixelWidth => TargetSize().Width;

    /// <summary>Height in pixels of the viewport the camera renders into (at least 1).</summary>
    public int PixelHeight => TargetSize().Height;

    /// <summary>
    /// The viewport in pixels of the target (bottom left, y up), cut to the target; width or height 0 when
    /// nothing of it is on the target (the camera then draws nothing).
    /// </summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            var (w, h) = FullTargetSize();
            return Viewport.ToPixels(w, h);
        }
    }

    /// <summary>The mask bit of a layer (0 for a number that is not a layer).</summary>
    public static int LayerBit(int layer) => layer is >= 0 and <= SceneObject.MaxLayer ? 1 << layer : 0;

    /// <summary>True when the mask has the layer's bit.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & LayerBit(layer)) != 0;

    /// <summary>True when this camera draws the renderer: its object's layer is in the mask.</summary>
    public bool Draws(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return DrawsLayer(renderer.SceneObject.Layer);
    }

    /// <summary>Width over height of the target.</summary>
    public float Aspect
    {
        get
        {
            var (w, h) = TargetSize();
            return (float)w / h;
        }
    }

    /// <summary>The camera's world position.</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>The direction the camera looks in, in world space.</summary>
    public Vector3 Forward => Transform.Forward;

    /// <summary>World to camera space (row vectors): the inverse of the camera's position and rotation, scale ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rotation = Transform.Rotation;
            return Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        }
    }

    /// <summary>
    /// Camera space to clip space (row vectors, left-handed): x and y in [−w, w], depth in [0, w] from the near to
    /// the far plane, w = the distance in front of the camera.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var (near, far, tanHalf) = Projection();
            var aspect = Aspect;
            var a = far / (far - near);
            return new Matrix4x4(
                1f / (tanHalf * aspect), 0f, 0f, 0f,
                0f, 1f / tanHalf, 0f, 0f,
                0f, 0f, a, 1f,
                0f, 0f, -near * a, 0f);
        }
    }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>The six planes of the view frustum in world space.</summary>
    public Frustum CalculateFrustum() => Frustum.FromViewProjection(ViewProjectionMatrix);

    /// <summary>True when the box lies inside or crosses the view frustum.</summary>
    public bool IsVisible(in Bounds bounds) => CalculateFrustum().Intersects(bounds);

    /// <inheritdoc />
    protected override void OnEnable() => World?.RegisterCamera(this);

    /// <inheritdoc />
    protected override void OnDisable() => World?.UnregisterCamera(this);

    // The viewport's size, at least 1×1, for the projection and the points.
    private (int Width, int Height) TargetSize()
    {
        var (_, _, w, h) = PixelRect;
        return (Math.Max(1, w), Math.Max(1, h));
    }

    // The viewport's bottom-left corner in pixels of the target.
    private (int X, int Y) TargetOffset()
    {
        var (x, y, _, _) = PixelRect;
        return (x, y);
    }

    private (int Width, int Height) FullTargetSize()
    {
        int w, h;
        if (TargetTexture is not null)
        {
            w = TargetTexture.Width;
            h = TargetTexture.Height;
        }
        else
        {
            var screen = World?.Screen;
            w = screen?.Width ?? 1;
            h = screen?.Height ?? 1;
        }
        if (w >= 1 && h >= 1)
        {
            warnedTarget = false;
            return (w, h);
        }
        if (!warnedTarget)
        {
            warnedTarget = true;
            Log.Warning($"{Describe()}: target is {w}×{h} pixels; using 1×1");
        }
        return (Math.Max(1, w), Math.Max(1, h));
    }

    // Clip planes and field of view made usable: positive near, far beyond near, a field of view inside (0, 180).
    private (float Near, float Far, float TanHalf) Projection()
    {
        var near = NearClipPlane;
        var far = FarClipPlane;
        var fov = FieldOfView;
        var valid = near > 0f && far > near && fov > 0f && fov < 180f && float.IsFinite(far);
        if (!valid)
        {
            if (!warnedProjection)
            {
                warnedProjection = true;
                Log.Warning($"{Describe()}: unusable projection (near {near}, far {far}, field of view {fov}); using near 0.1, far 1000, 60°");
            }
            near = near > 0f && float.IsFinite(near) ? near : 0.1f;
            far = far > near && float.IsFinite(far) ? far : near * 10000f;
            fov = fov > 0f && fov < 180f ? fov : 60f;
        }
        else
        {
            warnedProjection = false;
        }
        return (near, far, MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad));
    }
}
