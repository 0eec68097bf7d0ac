using Careloom.Platform;
using Careloom.Platform.Rendering;

namespace Quenmark.Careloom.Character;

/// <summary>Keeps an effect turned to a camera: its forward axis points at the camera every frame.</summary>
public class LookAtCamera : Component
{
    /// <summary>The camera to face; may be absent.</summary>
    public Camera? currentCamera;

    public void Initialize(Camera? camera) => currentCamera = camera;

    /// <inheritdoc />
    protected override void Update()
    {
        if (currentCamera.Exists())
            Transform.LookAt(currentCamera.Transform.Position);
    }
}
