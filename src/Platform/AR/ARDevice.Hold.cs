using System.Numerics;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;

namespace Careloom.Platform.AR;

/// <summary>
/// How the simulated person holds the phone. While the app looks for the floor the phone is aimed down at it; once
/// the app stops looking (the last plane manager is disabled) and something stands where the view meets the floor (or
/// near it), the person raises and turns the phone over <see cref="ARDevice.RaiseSeconds"/> until it frames that
/// thing whole, or at least its top when it is too tall, beside the app's cards (<see cref="FramingClearColumn"/>). When the app looks for the floor again and the phone has not
/// been moved since, the person aims it down where it was. Any move of the phone by the user ends the turn at once and leaves the
/// phone to them.
/// </summary>
public sealed partial class ARDevice
{
    /// <summary>Least margin above what the raised phone frames, as a fraction of the view's height.</summary>
    public const float FramingMarginAbove = 0.1f;

    /// <summary>
    /// Margin kept below what the raised phone frames where it fits, as a fraction of the view's height: people hold
    /// what they look at a little above the middle of the screen (its lower part often carries captions).
    /// </summary>
    public const float FramingMarginBelow = 0.22f;

    /// <summary>How far from where the view meets the floor the person looks for what they placed, in metres.</summary>
    public const float FramingReach = 1.5f;

    /// <summary>Anything taller than this, in metres, is the surroundings rather than what was placed.</summary>
    public const float MaxFramedHeight = 4f;

    private bool wasDetecting;
    private bool turning;
    private (float Yaw, float Pitch) turnFrom;
    private (float Yaw, float Pitch) turnTo;
    private float turnYaw;
    private float turnElapsed;
    private int turnVersion = -1;
    private (float Yaw, float Pitch)? lowered;

    /// <summary>
    /// Width of the column at the side where reading starts (left, or right in a right-to-left language) that the
    /// app's cards take, in units of a 1920 × 1080 reference canvas scaled as a root canvas is: the raised phone
    /// frames what it looks at in the middle of the rest of the view, beside the cards. 0 frames it in the middle.
    /// </summary>
    public float FramingClearColumn { get; set; }

    /// <summary>Seconds the person takes to raise or lower the phone.</summary>
    public float RaiseSeconds { get; set; } = 1f;

    /// <summary>True while the phone is being raised or lowered by the simulated person.</summary>
    public bool IsTurningByItself => turning;

    private void UpdateHold(float deltaTime)
    {
        var detecting = AnyPlaneDetection();
        var changed = detecting != wasDetecting;
        wasDetecting = detecting;
        var handheld = world.Handheld;
        if (world.IsDevelopmentMode || !poseTarget.Exists() || trackingQuality == TrackingState.None || handheld.Version != turnVersion)
        {
            // Not the person's to move now, or the user took the phone: theirs from here.
            turning = false;
            lowered = null;
            turnVersion = handheld.Version;
            return;
        }
        if (changed && HasRunningSession)
        {
            if (!detecting && FramingHeading() is { } raised)
            {
                lowered = (handheld.Yaw, handheld.Pitch);
                BeginTurn(raised);
            }
            else if (detecting && lowered is { } back)
            {
                lowered = null;
                BeginTurn(back);
            }
        }
        if (!turning)
            return;
        turnElapsed += MathF.Max(0f, deltaTime);
        var f = RaiseSeconds > 0f ? Math.Clamp(turnElapsed / RaiseSeconds, 0f, 1f) : 1f;
        // Eased both ways, as a hand starts and stops.
        var eased = f < 0.5f ? 2f * f * f : 1f - (2f * (1f - f) * (1f - f));
        handheld.SetHeading(turnFrom.Yaw + (turnYaw * eased), turnFrom.Pitch + ((turnTo.Pitch - turnFrom.Pitch) * eased));
        turnVersion = handheld.Version;
        ApplyPose();
        if (f >= 1f)
            turning = false;
    }

    private void BeginTurn((float Yaw, float Pitch) heading)
    {
        turning = true;
        turnFrom = (world.Handheld.Yaw, world.Handheld.Pitch);
        turnTo = (heading.Yaw, Math.Clamp(heading.Pitch, -MaxPitch, MaxPitch));
        // The short way round.
        turnYaw = (((turnTo.Yaw - turnFrom.Yaw) % 360f) + 540f) % 360f - 180f;
        turnElapsed = 0f;
    }

    /// <summary>
    /// The heading that frames what stands where the phone's view meets the floor, or else the nearest thing standing
    /// within <see cref="FramingReach"/> of that point (the renderers the AR camera draws, the room's own left out);
    /// null when the view misses the floor or nothing stands near it.
    /// </summary>
    private (float Yaw, float Pitch)? FramingHeading()
    {
        var handheld = world.Handheld;
        var eye = handheld.Position;
        var forward = handheld.Forward;
        var floorY = FloorHeight();
        if (forward.Y > -1e-3f || eye.Y <= floorY)
            return null;
        var hit = eye + (forward * ((floorY - eye.Y) / forward.Y));
        var seen = new Vector2(hit.X, hit.Z);
        var foot = seen;
        var nearest = FramingReach;
        var renderers = world.Rendering.Renderers;
        for (var i = 0; i < renderers.Count && nearest > 0f; i++)
        {
            if (Standing(renderers[i], floorY) is not { } bounds)
                continue;
            var gap = Vector2.Distance(seen, Vector2.Clamp(seen, new Vector2(bounds.Min.X, bounds.Min.Z), new Vector2(bounds.Max.X, bounds.Max.Z)));
            if (gap < nearest)
            {
                nearest = gap;
                foot = gap > 0f ? new Vector2(bounds.Center.X, bounds.Center.Z) : seen;
            }
        }
        if (nearest >= FramingReach)
            return null;
        // Its top: the highest of what it is made of above that spot (a head rides above the body, off the floor).
        var top = floorY;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!Drawn(renderer))
                continue;
            var bounds = renderer.Bounds;
            if (foot.X >= bounds.Min.X && foot.X <= bounds.Max.X && foot.Y >= bounds.Min.Z && foot.Y <= bounds.Max.Z && bounds.Max.Y - floorY <= MaxFramedHeight)
                top = MathF.Max(top, bounds.Max.Y);
        }
        var flat = foot - new Vector2(eye.X, eye.Z);
        var (tanHalf, aspect) = Lens();
        // Turned aside so that it stands beside the cards: as far from the view's middle as the free part's middle.
        var across = FramingClearColumn > 0f
            ? Canvas.FreeMiddle(new Vector2(world.Screen.Width, world.Screen.Height), FramingClearColumn, world.Localization.IsRightToLeft)
            : 0f;
        var aside = MathF.Atan(across * tanHalf * aspect);
        // Angles above the horizontal: the view's half height, what to frame, and the margins kept above and below.
        var half = MathF.Atan(tanHalf);
        var above = 2f * half * FramingMarginAbove;
        var below = 2f * half * FramingMarginBelow;
        // Kept at both ends at least, where the whole only just fits: the view's edge is no place for a face or shoes.
        var least = 2f * half * 0.03f;
        float up, down;
        for (var tries = 0; ; tries++)
        {
            // Its depth in the turned view sets how tall it looks: nearer the view's edge, taller. Less far aside
            // while the whole would not show (all of her first, then where she stands).
            var distance = MathF.Max(0.05f, flat.Length() * MathF.Cos(aside));
            up = MathF.Atan2(top - eye.Y, distance);
            down = MathF.Atan2(floorY - eye.Y, distance);
            if (up - down + (2f * least) <= 2f * half || tries == 8)
                break;
            aside *= 0.75f;
        }
        // The lowest view that keeps the margin over the top, and the highest that keeps the margin under the bottom:
        // the middle of the two when both hold; else the top at its margin while the whole still shows; else the whole
        // in the middle while it fits at all; else the top comes first (a face before the shoes).
        var lowest = up + above - half;
        var highest = down - below + half;
        var centre = highest >= lowest ? (lowest + highest) * 0.5f
            : up - down + above <= 2f * half ? lowest
            : up - down + (2f * least) <= 2f * half ? (up + down) * 0.5f
            : lowest;
        return ((MathF.Atan2(flat.X, flat.Y) - aside) * MathUtil.Rad2Deg, -centre * MathUtil.Rad2Deg);
    }

    /// <summary>The bounds of a renderer the AR camera draws that stands above the floor, or null.</summary>
    private Bounds? Standing(Renderer renderer, float floorY)
    {
        if (!Drawn(renderer))
            return null;
        var bounds = renderer.Bounds;
        return bounds.Max.Y - floorY >= 0.2f && bounds.Min.Y - floorY <= 0.5f ? bounds : null;
    }

    private bool Drawn(Renderer renderer) =>
        renderer.IsActiveAndEnabled && !InRoom(renderer.SceneObject) && (Camera is not { } camera || camera.Draws(renderer));

    private float FloorHeight()
    {
        var lowest = float.PositiveInfinity;
        foreach (var grid in grids)
            lowest = MathF.Min(lowest, grid.Y);
        return float.IsPositiveInfinity(lowest) ? 0f : lowest;
    }

    private bool InRoom(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, roomObject))
                return true;
        }
        return false;
    }
}
