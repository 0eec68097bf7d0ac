namespace Careloom.Platform.Rendering;

/// <summary>
/// An image that materials and cameras refer to; the renderer loads its pixels from <see cref="EncodedImage"/> when
/// it has one (a picture inside a model file), else from <see cref="SourcePath"/>.
/// </summary>
public class Texture : Assets.DataAsset
{
    /// <summary>Width in pixels (0 until known).</summary>
    public int Width;

    /// <summary>Height in pixels (0 until known).</summary>
    public int Height;

    /// <summary>The image file, or empty for textures made at run time.</summary>
    public string SourcePath = string.Empty;

    /// <summary>The encoded picture (PNG or JPEG) a model file carried, checked when it was read; null otherwise.</summary>
    public byte[]? EncodedImage { get; set; }
}
