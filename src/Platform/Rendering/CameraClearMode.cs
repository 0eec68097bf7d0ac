namespace Careloom.Platform.Rendering;

/// <summary>What a camera draws behind the scene before rendering.</summary>
public enum CameraClearMode
{
    /// <summary>Clear to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Draw <see cref="Camera.BackgroundTexture"/> over the whole view (the AR camera feed); solid colour without one.</summary>
    BackgroundTexture,

    /// <summary>Keep the colours of earlier cameras and clear only depth.</summary>
    DepthOnly,

    /// <summary>Clear nothing.</summary>
    Nothing,
}
