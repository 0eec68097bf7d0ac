using System.Numerics;
using Careloom.Platform;

/// <summary>
/// The camera control of the desktop development mode, used instead of a device: the keys walk the object in its
/// own axes at a constant height, the mouse turns it (yaw and pitch, clamped), smoothed towards the target. On a
/// device it does nothing.
/// </summary>
#pragma warning disable CA1050 // the module keeps this utility component outside its namespaces
public class MouseLook : Component
#pragma warning restore CA1050
{
    /// <summary>Degrees of yaw per unit of horizontal mouse movement.</summary>
    public float sensitivityX = 15f;

    /// <summary>Degrees of pitch per unit of vertical mouse movement.</summary>
    public float sensitivityY = 15f;

    /// <summary>Yaw limit, and the wrap value of both angles.</summary>
    public float maxX = 360f;

    /// <summary>Pitch limit.</summary>
    public float maxY = 60f;

    /// <summary>Rotation smoothing factor, per second.</summary>
    public float lerpTime = 4f;

    /// <summary>Movement speed, metres per second.</summary>
    public float moveSpeed = 2f;

    /// <summary>Accumulated yaw, degrees.</summary>
    public float rotationX;

    /// <summary>Accumulated pitch, degrees.</summary>
    public float rotationY;

    private Quaternion originalRotation = Quaternion.Identity;

    /// <summary>Wraps an angle once by <paramref name="wrap"/> in each direction, then clamps it to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    internal static float ClampAngle(float angle, float min, float max, float wrap)
    {
        if (angle < -wrap)
            angle += wrap;
        if (angle > wrap)
            angle -= wrap;
        return Math.Clamp(angle, min, max);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (World is { IsDevelopmentMode: true })
            originalRotation = Transform.LocalRotation;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var world = World;
        if (world is not { IsDevelopmentMode: true })
            return;
        var input = world.Input;
        var deltaTime = world.Time.DeltaTime;

        var vertical = input.GetAxis("Vertical");
        var horizontal = input.GetAxis("Horizontal");
        var height = Transform.Position.Y;
        var step = new Vector3(horizontal * moveSpeed * deltaTime, 0f, vertical * moveSpeed * deltaTime);
        var moved = Transform.Position + Vector3.Transform(step, Transform.Rotation);
        // Walking never changes the camera's height.
        Transform.Position = new Vector3(moved.X, height, moved.Z);

        rotationX += input.GetAxis("Mouse X") * sensitivityX;
        rotationY += input.GetAxis("Mouse Y") * sensitivityY;
        rotationX = ClampAngle(rotationX, -maxX, maxX, maxX);
        rotationY = ClampAngle(rotationY, -maxY, maxY, maxX);
        var yaw = MathUtil.AngleAxis(rotationX, Vector3.UnitY);
        var pitch = MathUtil.AngleAxis(rotationY, -Vector3.UnitX);
        var target = originalRotation * yaw * pitch;
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, target, MathUtil.Clamp01(lerpTime * deltaTime));
    }
}
