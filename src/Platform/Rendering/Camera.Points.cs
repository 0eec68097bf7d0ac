using System.Numerics;

namespace Careloom.Platform.Rendering;

public partial class Camera
{
    /// <summary>
    /// A world point as a viewport point: x and y in 0..1 across the view (bottom left is 0, 0), z the distance in
    /// front of the camera. Points behind the camera get a negative z and mirrored x and y.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        var (_, _, tanHalf) = Projection();
        var aspect = Aspect;
        var z = local.Z;
        var safeZ = MathF.Abs(z) < 1e-7f ? MathF.CopySign(1e-7f, z) : z;
        var ndcX = local.X / (safeZ * tanHalf * aspect);
        var ndcY = local.Y / (safeZ * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, z);
    }

    /// <summary>A world point as a screen point in pixels of the whole target (bottom left, y up), z the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        return ViewportToScreenPoint(WorldToViewportPoint(world));
    }

    /// <summary>The world point at a viewport point, <paramref name="viewport"/>.Z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (_, _, tanHalf) = Projection();
        var aspect = Aspect;
        var z = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * z * tanHalf * aspect, (viewport.Y * 2f - 1f) * z * tanHalf, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The world point at a screen point, <paramref name="screen"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        return ViewportToWorldPoint(ScreenToViewportPoint(screen));
    }

    /// <summary>A screen point as a viewport point (z kept).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var (w, h) = TargetSize();
        var (x, y) = TargetOffset();
        return new Vector3((screen.X - x) / w, (screen.Y - y) / h, screen.Z);
    }

    /// <summary>A viewport point as a screen point (z kept).</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var (w, h) = TargetSize();
        var (x, y) = TargetOffset();
        return new Vector3(x + viewport.X * w, y + viewport.Y * h, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (x and y in 0..1).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var (near, _, tanHalf) = Projection();
        var aspect = Aspect;
        var direction = new Vector3((viewport.X * 2f - 1f) * tanHalf * aspect, (viewport.Y * 2f - 1f) * tanHalf, 1f);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(direction * near, rotation);
        return new Ray(origin, Vector3.Transform(direction, rotation));
    }

    /// <summary>The ray from the near plane through a screen point in pixels (the view ray under a touch).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var viewport = ScreenToViewportPoint(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
    }
}
