using System.Numerics;

namespace Careloom.Platform.Input;

/// <summary>
/// Where the simulated handheld device (the phone whose camera the AR view shows) is in the world: its camera's
/// position and rotation, left-handed and y up, looking along its +z. The desktop window moves it (right-drag
/// turns, WASD walks), automation and tests set it; the AR device reads it.
/// </summary>
public interface IHandheldPose
{
    /// <summary>The device camera's world position in metres.</summary>
    Vector3 Position { get; }

    /// <summary>The device camera's world rotation.</summary>
    Quaternion Rotation { get; }

    /// <summary>Changes whenever the pose changes, so readers can skip unchanged frames.</summary>
    int Version { get; }
}
