using Careloom.Platform.Logging;
using Careloom.Platform.UI;

namespace Careloom.Platform.Rendering;

/// <summary>
/// Sizes a camera's render texture to the UI frame that shows it (the picture-in-picture close-up): on a UI
/// object, each frame after layout, the texture gets the pixel size of the object's rectangle on screen times
/// <see cref="Scale"/>, so that it is drawn one texel to a pixel; the renderer re-creates its target when the
/// size changes. The camera gets a texture when it has none. A renderer may draw the camera straight into the
/// picture's pixels instead, where that looks the same; the texture's size still sets the camera's view.
/// </summary>
public sealed class RenderTextureFrame : Component
{
    /// <summary>Largest side of a texture this frame makes, in pixels.</summary>
    public const int MaxSide = 4096;

    /// <summary>The camera whose target this frame sizes.</summary>
    public Camera? Camera;

    /// <summary>The UI image that shows the texture, or null: it gets a sprite of the texture once the texture exists.</summary>
    public UI.Image? Picture;

    /// <summary>Texels per screen pixel (1: as shown; below 1 trades sharpness for fill cost).</summary>
    public float Scale = 1f;

    private bool warnedNotUi;

    /// <summary>The camera's texture (after the first fit), or null.</summary>
    public RenderTexture? Texture => Camera.Exists() ? Camera.TargetTexture : null;

    /// <summary>
    /// The texture size for a frame of <paramref name="width"/>×<paramref name="height"/> screen pixels: rounded,
    /// at least 1×1, at most <see cref="MaxSide"/> a side; an unusable scale counts as 1.
    /// </summary>
    public static (int Width, int Height) SizeFor(float width, float height, float scale)
    {
        var s = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        return (Side(width * s), Side(height * s));
    }

    private static int Side(float pixels) =>
        float.IsFinite(pixels) ? (int)Math.Clamp(MathF.Round(MathF.Abs(pixels)), 1f, MaxSide) : 1;

    /// <summary>Fits the texture to the frame now; true when it was made or resized.</summary>
    public bool Fit()
    {
        if (!Camera.Exists())
            return false;
        if (Transform is not RectTransform rect)
        {
            if (!warnedNotUi)
            {
                warnedNotUi = true;
                Log.Warning($"{Describe()}: a render texture frame needs a UI object (rect transform)");
            }
            return false;
        }
        var screen = rect.ScreenRect;
        var (width, height) = SizeFor(screen.Width, screen.Height, Scale);
        var texture = Camera.TargetTexture;
        if (texture.Exists())
        {
            ShowOnPicture(texture);
            if (texture.Width == width && texture.Height == height)
                return false;
            texture.Width = width;
            texture.Height = height;
            return true;
        }
        Camera.TargetTexture = RenderTexture.Create(SceneObject.Name, width, height);
        ShowOnPicture(Camera.TargetTexture);
        return true;
    }

    // Content cannot name a texture made at run time: the picture gets a sprite of it here, once.
    private void ShowOnPicture(RenderTexture texture)
    {
        if (!Picture.Exists() || (Picture.Sprite is { } shown && ReferenceEquals(shown.Texture, texture)))
            return;
        var sprite = Assets.DataAsset.Create<UI.Sprite>(SceneObject.Name);
        sprite.Texture = texture;
        sprite.Width = texture.Width;
        sprite.Height = texture.Height;
        Picture.Sprite = sprite;
    }

    /// <inheritdoc />
    protected override void OnEnable() => Fit();

    /// <inheritdoc />
    protected override void LateUpdate() => Fit();
}
