using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.UI;

/// <summary>
/// Turns a fixed camera, which looks straight at what stands in front of it, so that this stands in the middle of the
/// part of the picture that a column of cards at the reading start leaves free: to the right of the cards, or to their
/// left in a right-to-left language. It follows the window's shape and the language, and keeps the camera's pitch.
/// </summary>
public sealed class SideFraming : Component
{
    /// <summary>The cards' column at the reading start, in reference canvas units.</summary>
    public float clearColumn = VisualStyle.SideColumn;

    /// <summary>How far the camera looks down, in degrees.</summary>
    public float pitch;

    private float appliedYaw = float.NaN;

    /// <summary>The turn, in degrees (positive to the right), that puts what is straight ahead beside the cards.</summary>
    public static float Yaw(Vector2 screen, float column, bool rightToLeft, float fieldOfView)
    {
        var across = Canvas.FreeMiddle(screen, column, rightToLeft);
        var tanHalf = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        // Turning left brings it to the right.
        return -MathF.Atan(across * tanHalf * (screen.X / MathF.Max(1f, screen.Y))) * MathUtil.Rad2Deg;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var world = World;
        if (world is null)
            return;
        var fieldOfView = GetComponent<Camera>() is { FieldOfView: > 0f and < 180f } camera ? camera.FieldOfView : 60f;
        var yaw = Yaw(new Vector2(world.Screen.Width, world.Screen.Height), clearColumn, world.Localization.IsRightToLeft, fieldOfView);
        if (yaw == appliedYaw)
            return;
        appliedYaw = yaw;
        Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0f);
    }
}
