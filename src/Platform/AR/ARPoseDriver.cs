namespace Careloom.Platform.AR;

/// <summary>
/// Puts the AR device's pose on its object (the AR camera) while enabled; the last one enabled wins. In the desktop
/// development mode the camera has its own mouse and key paths, so the device leaves it alone.
/// </summary>
public class ARPoseDriver : Component
{
    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (World is { IsDevelopmentMode: false } world)
            world.AR.SetPoseTarget(this);
    }

    /// <inheritdoc />
    protected override void OnDisable() => World?.AR.ClearPoseTarget(this);
}
