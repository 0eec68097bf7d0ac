using Careloom.Desktop.Text;
using Careloom.Desktop.Window;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.UI;
using Raylib_cs;
using SkiaSharp;
using PlatformRenderTexture = Careloom.Platform.Rendering.RenderTexture;
using PlatformTexture = Careloom.Platform.Rendering.Texture;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// The renderer's textures on the graphics card: sprites rasterised at the scales they are shown at, text
/// pictures, picture files of materials and cameras, and the render targets of cameras that draw into a texture.
/// Entries not used for a while are released. Main thread, with the window open.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    /// <summary>Frames a sprite raster may go unused before it is released.</summary>
    public const int KeepFrames = 300;

    private readonly SpriteRasterizer sprites;
    private readonly AssetFiles files;
    private readonly Dictionary<(string Path, float Scale), SpriteEntry> spriteTextures = [];
    private readonly Dictionary<PlatformTexture, Texture2D> fileTextures = [];
    private readonly Dictionary<PlatformRenderTexture, RenderTexture2D> targets = [];
    // Sized up front: a sweep that releases something then allocates nothing in the frame it runs in.
    private readonly List<(string, float)> staleSprites = new(64);
    private readonly List<PlatformRenderTexture> staleTargets = new(16);
    private readonly List<PlatformTexture> staleFiles = new(16);
    private long frame;

    public GpuTextures(SpriteRasterizer sprites, AssetFiles files, TextTextures text)
    {
        this.sprites = sprites;
        this.files = files;
        Text = text;
    }

    public TextTextures Text { get; }

    /// <summary>The white pixel plain colours are drawn with.</summary>
    public static uint WhiteId => Rlgl.GetTextureIdDefault();

    public void BeginFrame(long frameCount) => frame = frameCount;

    public uint SpriteId(Sprite sprite, float scale)
    {
        var key = (sprite.TexturePath ?? string.Empty, scale);
        if (spriteTextures.TryGetValue(key, out var entry))
        {
            entry.LastFrame = frame;
            spriteTextures[key] = entry;
            return entry.Texture.Id;
        }
        using var bitmap = sprites.Render(key.Item1, scale);
        var texture = Upload(bitmap);
        spriteTextures[key] = new SpriteEntry { Texture = texture, LastFrame = frame };
        return texture.Id;
    }

    public uint TextId(TextBlock block) => Text.Get(block) is { } texture ? texture.Id : WhiteId;

    /// <summary>The texture of a material or camera background: a render target or a picture file.</summary>
    public uint TextureId(PlatformTexture texture)
    {
        if (texture is PlatformRenderTexture target)
            return Target(target) is { } rt ? rt.Texture.Id : WhiteId;
        if (fileTextures.TryGetValue(texture, out var loaded))
            return loaded.Id;
        Texture2D result = default;
        if (texture.EncodedImage is { } encoded)
        {
            // A picture a model file carried, checked when the model was read.
            using var decoded = SKBitmap.Decode(encoded);
            if (decoded is null)
            {
                Log.Error($"renderer: the picture of texture '{texture.Name}' does not decode; drawing it white");
            }
            else
            {
                using var rgba = decoded.Copy(SKColorType.Rgba8888);
                result = Upload(rgba ?? decoded);
            }
            fileTextures[texture] = result;
            return result.Id != 0 ? result.Id : WhiteId;
        }
        var path = files.Resolve(texture.SourcePath);
        if (path is null)
        {
            Log.Error($"renderer: texture file missing: '{texture.SourcePath}' of texture '{texture.Name}'; drawing it white");
        }
        else
        {
            using var bitmap = SKBitmap.Decode(path);
            if (bitmap is null)
            {
                Log.Error($"renderer: texture file unreadable: {path}; drawing it white");
            }
            else
            {
                using var rgba = bitmap.Copy(SKColorType.Rgba8888);
                result = Upload(rgba ?? bitmap);
                texture.Width = result.Width;
                texture.Height = result.Height;
            }
        }
        fileTextures[texture] = result;
        return result.Id != 0 ? result.Id : WhiteId;
    }

    /// <summary>The render target of a camera's texture, made or remade at the texture's size; null when it has none.</summary>
    public RenderTexture2D? Target(PlatformRenderTexture texture)
    {
        var width = Math.Clamp(texture.Width, 1, 8192);
        var height = Math.Clamp(texture.Height, 1, 8192);
        if (targets.TryGetValue(texture, out var target))
        {
            if (target.Texture.Width == width && target.Texture.Height == height)
                return target;
            Raylib.UnloadRenderTexture(target);
            targets.Remove(texture);
        }
        target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            Log.Error($"renderer: could not make a {width}×{height} render target for '{texture.Name}'");
            return null;
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targets[texture] = target;
        return target;
    }

    /// <summary>Releases sprite rasters unused for <see cref="KeepFrames"/> frames and the targets of destroyed textures.</summary>
    public void Sweep()
    {
        staleSprites.Clear();
        foreach (var (key, entry) in spriteTextures)
        {
            if (frame - entry.LastFrame > KeepFrames)
                staleSprites.Add(key);
        }
        foreach (var key in staleSprites)
        {
            if (spriteTextures.Remove(key, out var entry))
                Raylib.UnloadTexture(entry.Texture);
        }
        staleTargets.Clear();
        foreach (var texture in targets.Keys)
        {
            if (!texture.Exists())
                staleTargets.Add(texture);
        }
        foreach (var texture in staleTargets)
        {
            if (targets.Remove(texture, out var target))
                Raylib.UnloadRenderTexture(target);
        }
        staleFiles.Clear();
        foreach (var texture in fileTextures.Keys)
        {
            if (!texture.Exists())
                staleFiles.Add(texture);
        }
        foreach (var texture in staleFiles)
        {
            if (fileTextures.Remove(texture, out var loaded) && loaded.Id != 0)
                Raylib.UnloadTexture(loaded);
        }
    }

    private static Texture2D Upload(SKBitmap bitmap)
    {
        var image = new Raylib_cs.Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = bitmap.Width,
            Height = bitmap.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var entry in spriteTextures.Values)
            Raylib.UnloadTexture(entry.Texture);
        spriteTextures.Clear();
        foreach (var texture in fileTextures.Values)
        {
            if (texture.Id != 0)
                Raylib.UnloadTexture(texture);
        }
        fileTextures.Clear();
        foreach (var target in targets.Values)
            Raylib.UnloadRenderTexture(target);
        targets.Clear();
    }

    private struct SpriteEntry
    {
        public Texture2D Texture;
        public long LastFrame;
    }
}
