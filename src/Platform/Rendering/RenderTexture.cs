namespace Careloom.Platform.Rendering;

/// <summary>A texture that a camera renders into (the picture-in-picture close-up, for example).</summary>
public class RenderTexture : Texture
{
    /// <summary>Creates and loads a render texture of the given size.</summary>
    public static RenderTexture Create(string name, int width, int height)
    {
        var texture = Create<RenderTexture>(name);
        texture.Width = width;
        texture.Height = height;
        return texture;
    }
}
