using System.Numerics;
using Careloom.Platform.Input;

namespace Careloom.Desktop.Window;

/// <summary>
/// The simulated-device mode's handheld camera: dragging with the right button turns the phone (like looking
/// around with it), W/S walk forward and back, A/D step sideways, at a walking pace.
/// </summary>
internal static class HandheldControl
{
    /// <summary>Degrees of turn per window pixel dragged.</summary>
    public const float DegreesPerPixel = 0.2f;

    /// <summary>Walking speed in metres per second.</summary>
    public const float WalkSpeed = 1.2f;

    /// <summary>Moves <paramref name="pose"/> for one frame; <paramref name="drag"/> is the pointer movement in window pixels (y down).</summary>
    public static void Apply(HandheldPose pose, bool rightHeld, Vector2 drag, bool forward, bool back, bool left, bool right, float deltaTime)
    {
        if (rightHeld && drag != Vector2.Zero)
            pose.Turn(drag.X * DegreesPerPixel, drag.Y * DegreesPerPixel);
        var ahead = (forward ? 1f : 0f) - (back ? 1f : 0f);
        var side = (right ? 1f : 0f) - (left ? 1f : 0f);
        if (ahead != 0f || side != 0f)
        {
            var step = WalkSpeed * Math.Clamp(deltaTime, 0f, 0.1f);
            var length = MathF.Sqrt(ahead * ahead + side * side);
            pose.Walk(ahead / length * step, side / length * step);
        }
    }
}
