namespace Careloom.Desktop.Rendering.Ui;

/// <summary>Where a UI batch's texture comes from.</summary>
internal enum UiTextureKind
{
    /// <summary>A plain colour (the white pixel).</summary>
    None,

    /// <summary>A sprite's picture, rasterised at <see cref="UiTexture.Scale"/>.</summary>
    Sprite,

    /// <summary>A label's text bitmap.</summary>
    Text,

    /// <summary>A texture of the 3D model: a camera's render texture or a picture file.</summary>
    Texture,
}
