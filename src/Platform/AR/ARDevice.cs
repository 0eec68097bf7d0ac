using System.Numerics;
using Careloom.Platform.Input;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.AR;

/// <summary>
/// The simulated handheld device that the AR components stand on. It runs the session's states (availability
/// check, install, start, tracking), holds the device's pose (the AR camera follows it), stands in a
/// <see cref="SimulatedRoom"/> whose floor it discovers as planes while the camera looks at it, scatters feature
/// points over the room's surfaces and answers AR raycasts. Tests, the automation runner and the host shell steer
/// it through its controls (<see cref="Profile"/>, <see cref="TrackingQuality"/>, <see cref="DiscoverPlanes"/>,
/// <see cref="Pose"/>...). It runs once per frame in the AR device stage, after the tweens, before late update.
/// </summary>
public sealed partial class ARDevice : IFrameStage
{
    /// <summary>Steepest the handheld camera may look up or down, in degrees.</summary>
    public const float MaxPitch = HandheldPose.MaxPitch;

    private readonly World world;
    private ARPoseDriver? poseTarget;
    private int appliedPoseVersion = -1;

    internal ARDevice(World world)
    {
        this.world = world;
        room = SimulatedRoom.CreateDefault();
        // A pose the window or a test set already is kept; an untouched one starts where the room says.
        if (world.Handheld.Version == 0)
            SetHandheld(room.StartPose);
    }

    /// <summary>Seconds an availability check takes.</summary>
    public float AvailabilityCheckSeconds { get; set; } = 0.2f;

    /// <summary>Seconds an install of the AR services takes on a needs-install device.</summary>
    public float InstallSeconds { get; set; } = 1f;

    /// <summary>Seconds from the start of a session until it tracks.</summary>
    public float SessionStartSeconds { get; set; } = 0.5f;

    /// <summary>
    /// Keyboard shortcuts for the window: F5 cycles the tracking quality (tracking, limited, none), F6 discovers the
    /// floor in view at once, F7 forgets every plane. Off unless the host turns them on.
    /// </summary>
    public bool KeyboardControls { get; set; }

    /// <summary>
    /// The handheld device's pose: the world's <see cref="World.Handheld"/>, which the window's controls move too.
    /// The AR camera (the object with an <see cref="ARPoseDriver"/>) follows it, at once when it is set here and
    /// in the device's step when something else moved it; not while tracking is none, and not in the desktop
    /// development mode, where the camera is moved directly. A phone is held upright: a roll is dropped.
    /// </summary>
    public Pose Pose
    {
        get => new(world.Handheld.Position, world.Handheld.Rotation);
        set
        {
            if (!IsFinite(value.Position) || !IsFinite(value.Rotation) || value.Rotation.LengthSquared() < 1e-12f)
            {
                Logging.Log.Warning($"AR device pose ({value.Position}, {value.Rotation}) is not a usable pose; ignored");
                return;
            }
            SetHandheld(value);
            ApplyPose();
        }
    }

    /// <summary>The camera that the device's pose drives, or null when none is registered.</summary>
    public Camera? Camera => poseTarget.Exists() ? poseTarget.GetComponent<Camera>() : null;

    /// <summary>Puts the device back where the room starts it.</summary>
    public void ResetPose() => Pose = room.StartPose;

    /// <summary>Moves the device by an offset in its own axes, turned by its yaw only (walking keeps the height).</summary>
    public void Move(Vector3 localOffset)
    {
        if (!IsFinite(localOffset))
            return;
        var handheld = world.Handheld;
        handheld.Walk(localOffset.Z, localOffset.X);
        handheld.Position += new Vector3(0f, localOffset.Y, 0f);
        ApplyPose();
    }

    /// <summary>Turns the device by yaw and pitch in degrees (positive pitch looks down); pitch stays within ±<see cref="MaxPitch"/>.</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        world.Handheld.Turn(yawDegrees, pitchDegrees);
        ApplyPose();
    }

    /// <summary>Turns the device to look at a world point.</summary>
    public void LookAt(Vector3 point)
    {
        var direction = point - world.Handheld.Position;
        if (direction.LengthSquared() < 1e-8f || !IsFinite(direction))
            return;
        Pose = new Pose(world.Handheld.Position, MathUtil.LookRotation(direction, Vector3.UnitY));
    }

    /// <summary>Reads a profile's text: "supported", "unsupported" or "needs install" (case and separators ignored).</summary>
    public static bool TryParseProfile(string? text, out ARDeviceProfile profile)
    {
        switch (Normalize(text))
        {
            case "supported":
                profile = ARDeviceProfile.Supported;
                return true;
            case "unsupported":
                profile = ARDeviceProfile.Unsupported;
                return true;
            case "needsinstall":
                profile = ARDeviceProfile.NeedsInstall;
                return true;
            default:
                profile = ARDeviceProfile.Supported;
                return false;
        }
    }

    /// <summary>The text of a profile: "supported", "unsupported" or "needs install".</summary>
    public static string ProfileName(ARDeviceProfile profile) => profile switch
    {
        ARDeviceProfile.Unsupported => "unsupported",
        ARDeviceProfile.NeedsInstall => "needs install",
        _ => "supported",
    };

    /// <summary>Reads a tracking state's text: "none", "limited" or "tracking" (case ignored).</summary>
    public static bool TryParseTracking(string? text, out TrackingState tracking)
    {
        switch (Normalize(text))
        {
            case "none":
                tracking = TrackingState.None;
                return true;
            case "limited":
                tracking = TrackingState.Limited;
                return true;
            case "tracking":
                tracking = TrackingState.Tracking;
                return true;
            default:
                tracking = TrackingState.Tracking;
                return false;
        }
    }

    /// <inheritdoc />
    void IFrameStage.Run(World stepping)
    {
        if (KeyboardControls)
            HandleKeys(stepping.Input);
        if (world.Handheld.Version != appliedPoseVersion)
            ApplyPose();
        var now = stepping.Time.UnscaledTime;
        AdvanceSession(now);
        UpdateTracking(now);
        if (TrackingState == TrackingState.Tracking)
            Observe(stepping.Time.UnscaledDeltaTime);
        UpdateHold(stepping.Time.UnscaledDeltaTime);
        SyncTrackables();
    }

    internal void SetPoseTarget(ARPoseDriver driver)
    {
        poseTarget = driver;
        ApplyPose();
    }

    internal void ClearPoseTarget(ARPoseDriver driver)
    {
        if (ReferenceEquals(poseTarget, driver))
            poseTarget = null;
    }

    /// <summary>Where the camera that sees the room is: the AR camera's transform when there is one, else the pose.</summary>
    private Pose ViewPose()
    {
        if (poseTarget.Exists() && poseTarget.IsActiveAndEnabled)
        {
            var t = poseTarget.Transform;
            return new Pose(t.Position, t.Rotation);
        }
        return Pose;
    }

    private void SetHandheld(Pose value)
    {
        var (yaw, pitch) = YawPitch(value.Rotation);
        world.Handheld.Position = value.Position;
        world.Handheld.SetHeading(yaw, pitch);
    }

    private void ApplyPose()
    {
        if (world.IsDevelopmentMode || trackingQuality == TrackingState.None || !poseTarget.Exists())
            return;
        var handheld = world.Handheld;
        poseTarget.Transform.SetPositionAndRotation(handheld.Position, handheld.Rotation);
        appliedPoseVersion = handheld.Version;
    }

    private void HandleKeys(InputSnapshot input)
    {
        if (input.GetKeyDown(Key.F5))
        {
            TrackingQuality = trackingQuality switch
            {
                TrackingState.Tracking => TrackingState.Limited,
                TrackingState.Limited => TrackingState.None,
                _ => TrackingState.Tracking,
            };
            Logging.Log.Info("AR device: tracking " + TrackingName(trackingQuality));
        }
        if (input.GetKeyDown(Key.F6))
            DiscoverPlanes();
        if (input.GetKeyDown(Key.F7))
            RemoveAllPlanes();
    }

    internal static string TrackingName(TrackingState tracking) => tracking switch
    {
        TrackingState.Limited => "limited",
        TrackingState.Tracking => "tracking",
        _ => "none",
    };

    private static (float Yaw, float Pitch) YawPitch(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        var pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        return (yaw, pitch);
    }

    private static string Normalize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return string.Empty;
        Span<char> buffer = stackalloc char[Math.Min(text.Length, 32)];
        var length = 0;
        foreach (var c in text)
        {
            if (c is ' ' or '-' or '_')
                continue;
            if (length == buffer.Length)
                return string.Empty;
            buffer[length++] = char.ToLowerInvariant(c);
        }
        return new string(buffer[..length]);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
