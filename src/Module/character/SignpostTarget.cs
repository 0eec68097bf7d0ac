using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Rendering;

namespace Quenmark.Careloom.Signpost;

/// <summary>One trackable target of the off-screen signpost, made of its renderers.</summary>
public class SignpostTarget : Component
{
    /// <summary>The renderers that make up the target.</summary>
    public Renderer?[] targetRenderers = [];

    private Camera? targetCamera;

    public void SetTargetCamera(Camera? cam) => targetCamera = cam;

    /// <summary>True when one of the target's drawn renderers lies inside or crosses the camera's view.</summary>
    public bool IsVisible()
    {
        if (!targetCamera.Exists())
            return false;
        var frustum = targetCamera.CalculateFrustum();
        for (var i = 0; i < targetRenderers.Length; i++)
        {
            var renderer = targetRenderers[i];
            // A renderer on an inactive object draws nothing, like a disabled one.
            if (!renderer.Exists() || !renderer.IsActiveAndEnabled)
                continue;
            if (frustum.Intersects(renderer.Bounds))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The signed angle in degrees (−180 to 180) from the camera's up to the direction from the target to the
    /// camera, about the camera's forward axis; 0 without a camera.
    /// </summary>
    public float GetArrowAngle()
    {
        if (!targetCamera.Exists())
            return 0f;
        var eye = targetCamera.Transform;
        var toCamera = eye.Position - Transform.Position;
        if (toCamera.LengthSquared() < 1e-12f)
            return 0f;
        var d = Vector3.Normalize(toCamera);
        var up = eye.Up;
        var cos = Math.Clamp(Vector3.Dot(up, d), -1f, 1f);
        var angle = MathF.Acos(cos) * MathUtil.Rad2Deg;
        return Vector3.Dot(Vector3.Cross(up, d), eye.Forward) < 0f ? -angle : angle;
    }
}
