using System.Numerics;

namespace Careloom.Platform.Input;

/// <summary>
/// The settable pose of the simulated handheld device: a position and a heading (yaw about +y, then pitch about
/// the device's right axis, in degrees; pitch is held within ±<see cref="MaxPitch"/>). Starts at standing eye
/// height looking along +z.
/// </summary>
public sealed class HandheldPose : IHandheldPose
{
    /// <summary>Eye height of a standing user holding the phone, in metres.</summary>
    public const float StandingHeight = 1.45f;

    /// <summary>Largest tilt up or down, in degrees.</summary>
    public const float MaxPitch = 85f;

    private Vector3 position = new(0f, StandingHeight, 0f);
    private float yaw;
    private float pitch;

    /// <inheritdoc />
    public Vector3 Position
    {
        get => position;
        set
        {
            if (position == value || !float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                return;
            position = value;
            Version++;
        }
    }

    /// <summary>Heading about +y in degrees (positive turns right, towards +x).</summary>
    public float Yaw => yaw;

    /// <summary>Tilt in degrees (positive looks down).</summary>
    public float Pitch => pitch;

    /// <inheritdoc />
    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, pitch * MathUtil.Deg2Rad, 0f);

    /// <inheritdoc />
    public int Version { get; private set; }

    /// <summary>The direction the device looks in.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Sets the heading; yaw wraps into [0, 360), pitch is clamped.</summary>
    public void SetHeading(float yawDegrees, float pitchDegrees)
    {
        if (!float.IsFinite(yawDegrees) || !float.IsFinite(pitchDegrees))
            return;
        var y = yawDegrees % 360f;
        if (y < 0f)
            y += 360f;
        var p = Math.Clamp(pitchDegrees, -MaxPitch, MaxPitch);
        if (y == yaw && p == pitch)
            return;
        yaw = y;
        pitch = p;
        Version++;
    }

    /// <summary>Turns by the given degrees.</summary>
    public void Turn(float yawDegrees, float pitchDegrees) => SetHeading(yaw + yawDegrees, pitch + pitchDegrees);

    /// <summary>Walks in the horizontal plane relative to the heading: +forward along the look direction, +right to the side.</summary>
    public void Walk(float forward, float right)
    {
        var radians = yaw * MathUtil.Deg2Rad;
        var ahead = new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians));
        var side = new Vector3(ahead.Z, 0f, -ahead.X);
        Position = position + ahead * forward + side * right;
    }
}
