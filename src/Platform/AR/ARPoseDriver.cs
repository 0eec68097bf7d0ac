namespace Careloom.Platform.AR;

/// <summary>Puts the AR device's pose on its object (the AR camera) while enabled; the last one enabled wins.</summary>
public class ARPoseDriver : Component
{
    /// <inheritdoc />
    protected override void OnEnable() => World?.AR.SetPoseTarget(this);

    /// <inheritdoc />
    protected override void OnDisable() => World?.AR.ClearPoseTarget(this);
}
