using System.Numerics;
using Careloom.Platform.Assets;

namespace Careloom.Platform.UI;

/// <summary>A picture that images show: the texture it comes from, its size in pixels and its nine-slice border.</summary>
public sealed class Sprite : DataAsset
{
    /// <summary>Asset path of the source picture (SVG or PNG).</summary>
    public string TexturePath = string.Empty;

    /// <summary>A texture made at run time (a camera's render texture); when set, it is shown instead of <see cref="TexturePath"/>.</summary>
    public Rendering.Texture? Texture;

    /// <summary>Width in pixels.</summary>
    public float Width;

    /// <summary>Height in pixels.</summary>
    public float Height;

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border;
}
