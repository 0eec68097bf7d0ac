using System.Numerics;
using System.Runtime.InteropServices;
using Careloom.Desktop.Rendering.Ui;
using Careloom.Desktop.Text;
using Careloom.Desktop.Window;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Raylib_cs;
using PlatformColor = Careloom.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// The window's render stage: every enabled camera in depth order (cameras with a target texture into render
/// targets that UI images can show), each drawing the meshes through our shaders (lit, faded, cut away), the
/// contact shadows and the lines; effects hear of each camera after it; then the UI canvases on top. A camera whose
/// texture one plain picture shows draws straight into that picture's pixels during the UI paint instead, and one
/// whose texture nothing shows is not drawn.
/// Steady frames allocate nothing: caches are keyed by the model's objects and their versions.
/// </summary>
internal sealed partial class SceneRenderer : IFrameStage, IUiBatchDrawer, IDisposable
{
    /// <summary>What the window shows where no camera draws: the light grey backdrop of the host's screens.</summary>
    public static readonly RlColor Backdrop = new(0xF1, 0xF4, 0xF6, 0xFF);

    /// <summary>Frames between sweeps of the caches for objects that are gone.</summary>
    public const int SweepInterval = 60;

    private readonly List<Camera> cameras = new(8);
    private readonly ShaderProgram meshShader;
    private readonly string shadersFolder;
    private readonly ShaderProgram lineShader;
    private readonly ShaderProgram shadowShader;
    private readonly GpuTextures textures;
    private readonly SpriteRasterizer sprites;
    private readonly TextTextures textTextures;
    private readonly LabelTexts labels;
    private readonly UiListBuilder ui;
    private readonly GpuMesh? billboardQuad;
    private readonly List<DirectDraw> directs = new(4);
    private readonly HashSet<RenderTexture> sampledTargets = [];
    private World? paintWorld;
    private long draws;

    public SceneRenderer(TextService text, string assetsFolder, string? spriteCacheFolder = null)
    {
        var shaders = Path.Combine(assetsFolder, "shaders");
        shadersFolder = shaders;
        meshShader = ShaderProgram.Load("mesh", Path.Combine(shaders, "mesh.vs"), Path.Combine(shaders, "mesh.fs"));
        meshPrograms[0] = meshShader;
        if (!meshShader.IsFallback)
            MeshProgram(MeshVariants.For(solid: true, tiles: false, colored: false, skinned: false)); // the common case, ready before the first frame
        lineShader = ShaderProgram.Load("line", Path.Combine(shaders, "flat.vs"), Path.Combine(shaders, "line.fs"));
        shadowShader = ShaderProgram.Load("shadow", Path.Combine(shaders, "flat.vs"), Path.Combine(shaders, "shadow.fs"));
        var files = AssetFiles.ForProgram(assetsFolder);
        var spriteCache = spriteCacheFolder is null ? null : new SpriteCache(spriteCacheFolder);
        // Off the frame thread: the first frames wait for no walk through the folder.
        if (spriteCache is not null)
            _ = Task.Run(spriteCache.Sweep);
        sprites = new SpriteRasterizer(files, spriteCache, new SpritePrebuilt(Path.Combine(assetsFolder, "sprites")));
        textTextures = new TextTextures();
        textures = new GpuTextures(sprites, files, textTextures);
        labels = new LabelTexts(text) { Released = textTextures.Release };
        ui = new UiListBuilder(labels);
        Measurer = new TextMeasurer(text);
        shadowQuad = CreateShadowQuad();
        billboardQuad = CreateBillboardQuad();
        BindReleaseCalls();
    }

    // A native function's first call binds it, and binding allocates. Releases come late (a sweep frees what went
    // unused for seconds) and would make that one steady frame allocate: their functions are bound here instead.
    private static void BindReleaseCalls()
    {
        Marshal.Prelink(typeof(Raylib).GetMethod(nameof(Raylib.UnloadTexture), [typeof(Texture2D)])!);
        Marshal.Prelink(typeof(Raylib).GetMethod(nameof(Raylib.UnloadRenderTexture), [typeof(RenderTexture2D)])!);
        Marshal.Prelink(typeof(Raylib).GetMethod(nameof(Raylib.UnloadMesh), [typeof(Raylib_cs.Mesh)])!);
    }

    /// <summary>Render pixels per window unit (above 1 on high-density screens).</summary>
    public float PixelRatio { get; set; } = 1f;

    /// <summary>Measures text as it is drawn, for layouts that must match the pictures.</summary>
    public TextMeasurer Measurer { get; }

    /// <summary>UI elements of these kinds are left out of the picture (the bench's cost of each kind).</summary>
    public UiCostKind LeaveOut { get; set; }

    /// <summary>Draws nothing of the UI when false (a frame of cameras only).</summary>
    public bool DrawUi { get; set; } = true;

    /// <summary>The draw list of the last frame's UI (for tests and the automation layer's look at the screen).</summary>
    public UiDrawList UiList => ui.List;

    public void Run(World world)
    {
        var frame = ++draws;
        textures.BeginFrame(frame);
        // Effects may ask for the camera list while hearing of a render; keep our own copy of it.
        cameras.Clear();
        var ordered = world.CamerasInDepthOrder();
        for (var i = 0; i < ordered.Count; i++)
            cameras.Add(ordered[i]);
        var screenDrawn = false;
        for (var i = 0; i < cameras.Count; i++)
            screenDrawn |= cameras[i].TargetTexture is null;
        if (!screenDrawn)
            Raylib.ClearBackground(Backdrop);
        // The UI is laid out first: a camera whose picture qualifies draws into it during the paint, not into its texture.
        directs.Clear();
        if (DrawUi)
        {
            ui.Build(world, PixelRatio, frame);
            FindDirectPictures(world);
        }
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.Exists() || !camera.IsActiveAndEnabled || DrawsDirectly(camera))
                continue;
            if (camera.TargetTexture is { } unseen && unseen.Exists() && !Samples(unseen))
                continue;
            if (camera.TargetTexture is { } target && target.Exists())
            {
                if (textures.Target(target) is { } rt)
                {
                    Raylib.BeginTextureMode(rt);
                    RenderCamera(world, camera, rt.Texture.Width, rt.Texture.Height, 1f);
                    Raylib.EndTextureMode();
                }
            }
            else
            {
                RenderCamera(world, camera, world.Screen.Width, world.Screen.Height, PixelRatio);
            }
            world.NotifyAfterRender(camera);
        }
        cameras.Clear();
        if (DrawUi)
        {
            paintWorld = world;
            UiPainter.Paint(ui.List, textures, LeaveOut, directs.Count > 0 ? this : null);
            paintWorld = null;
        }
        directs.Clear();
        if (frame % SweepInterval == 0)
            Sweep(frame);
    }

    /// <summary>Draws only the world's UI canvases over what is on screen (the host shell over the running module).</summary>
    public void RenderUi(World world)
    {
        textures.BeginFrame(++draws);
        ui.Build(world, PixelRatio, draws);
        UiPainter.Paint(ui.List, textures);
    }

    private void RenderCamera(World world, Camera camera, int width, int height, float ratio)
    {
        var whole = new PixelRect(0, 0, width, height);
        RenderCamera(world, camera, whole, whole, width, height, ratio);
    }

    /// <summary>
    /// Draws a camera whose target lies at <paramref name="target"/> in a framebuffer of
    /// <paramref name="frameWidth"/>×<paramref name="frameHeight"/> pixels, touching only what <paramref name="clip"/> lets through.
    /// </summary>
    private void RenderCamera(World world, Camera camera, PixelRect target, PixelRect clip, int frameWidth, int frameHeight, float ratio)
    {
        Rlgl.DrawRenderBatchActive();
        var (vx, vy, w, h) = camera.Viewport.ToPixels(target.Width, target.Height);
        if (w == 0 || h == 0)
            return;
        var (x, y) = (target.X + vx, target.Y + vy);
        var scissor = new PixelRect(x, y, w, h).Intersect(clip);
        if (scissor.IsEmpty)
            return;
        var partial = x != 0 || y != 0 || w != frameWidth || h != frameHeight || scissor != new PixelRect(x, y, w, h);
        if (partial)
        {
            // The clear honours the scissor box, not the viewport.
            Rlgl.Viewport(x, y, w, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(scissor.X, scissor.Y, scissor.Width, scissor.Height);
        }
        Clear(camera, frameWidth / ratio, frameHeight / ratio);
        var clipFromWorld = GlSpace.ClipFromWorld(camera);
        var frustum = camera.CalculateFrustum();
        var eye = camera.Position;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlSpace.CullCounterClockwise);
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        // The opaque pass writes alpha 1 everywhere (fades are dithered): blending would only read back pixels.
        Rlgl.DisableColorBlend();
        DrawMeshes(world, camera, clipFromWorld, frustum, eye, blendedPass: false);
        Rlgl.EnableColorBlend();
        DrawShadows(world, camera, clipFromWorld, eye);
        DrawMeshes(world, camera, clipFromWorld, frustum, eye, blendedPass: true);
        DrawLines(world, camera, clipFromWorld, eye);
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(GlSpace.CullClockwise);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (partial)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, frameWidth, frameHeight);
        }
    }

    // Pictures of cameras that qualify (one camera into the texture, one plain picture of it in the UI, nothing
    // else sampling it) get their camera drawn into their pixels during the paint.
    private void FindDirectPictures(World world)
    {
        var batches = ui.List.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.Texture.Kind != UiTextureKind.Texture || batch.Texture.Source is not RenderTexture target || sampledTargets.Contains(target))
                continue;
            Camera? only = null;
            var targeting = 0;
            for (var i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                if (camera.Exists() && camera.IsActiveAndEnabled && ReferenceEquals(camera.TargetTexture, target))
                {
                    only = camera;
                    targeting++;
                }
            }
            var shown = 0;
            for (var i = 0; i < batches.Count; i++)
            {
                if (ReferenceEquals(batches[i].Texture.Source, target))
                    shown++;
            }
            if (only is null || targeting != 1 || shown != 1)
                continue;
            var quad = CollectionsMarshal.AsSpan(ui.List.Vertices).Slice(batch.Start, batch.Count);
            if (DirectPicture.TryPlace(quad, batch.Clipped, batch.Scissor, PixelRatio, world.Screen.Height, out var view, out var scissor))
                directs.Add(new DirectDraw(b, only, view, scissor));
        }
    }

    // A texture that nothing shows this frame (no picture in the UI, no material or background) is not drawn into;
    // the frame that first shows it has it drawn before the paint.
    private bool Samples(RenderTexture target)
    {
        if (sampledTargets.Contains(target))
            return true;
        if (!DrawUi)
            return false;
        var batches = ui.List.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            if (ReferenceEquals(batches[i].Texture.Source, target))
                return true;
        }
        return false;
    }

    private bool DrawsDirectly(Camera camera)
    {
        for (var i = 0; i < directs.Count; i++)
        {
            if (ReferenceEquals(directs[i].Camera, camera))
                return true;
        }
        return false;
    }

    bool IUiBatchDrawer.TryDraw(int index)
    {
        for (var i = 0; i < directs.Count; i++)
        {
            var direct = directs[i];
            if (direct.Batch != index)
                continue;
            if (paintWorld is { } world && direct.Camera.Exists() && !direct.Scissor.IsEmpty)
            {
                RenderCamera(world, direct.Camera, direct.View, direct.Scissor, world.Screen.Width, world.Screen.Height, PixelRatio);
                world.NotifyAfterRender(direct.Camera);
            }
            return true;
        }
        return false;
    }

    // A render texture that a mesh or a camera background samples: its camera always draws into it.
    private void NoteSampled(Texture texture)
    {
        if (texture is RenderTexture target)
            sampledTargets.Add(target);
    }

    private readonly record struct DirectDraw(int Batch, Camera Camera, PixelRect View, PixelRect Scissor);

    private void Clear(Camera camera, float width, float height)
    {
        switch (camera.ClearMode)
        {
            case CameraClearMode.SolidColor:
                ClearTo(camera.BackgroundColor);
                break;
            case CameraClearMode.BackgroundTexture when camera.BackgroundTexture is { } background && background.Exists():
                ClearTo(camera.BackgroundColor);
                DrawBackground(background, width, height);
                break;
            case CameraClearMode.BackgroundTexture:
                ClearTo(camera.BackgroundColor);
                break;
            case CameraClearMode.DepthOnly:
                // glClear honours the colour mask: with it shut only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private static void ClearTo(PlatformColor color)
    {
        Rlgl.ClearColor(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));
        Rlgl.ClearScreenBuffers();
    }

    private void DrawBackground(Texture background, float width, float height)
    {
        NoteSampled(background);
        var id = textures.TextureId(background);
        var flip = background is RenderTexture;
        Rlgl.DisableDepthTest();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        var top = flip ? 1f : 0f;
        var bottom = flip ? 0f : 1f;
        Rlgl.TexCoord2f(0f, top);
        Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(0f, bottom);
        Rlgl.Vertex2f(0f, height);
        Rlgl.TexCoord2f(1f, bottom);
        Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(1f, top);
        Rlgl.Vertex2f(width, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private void Sweep(long frame)
    {
        labels.Sweep(frame);
        textures.Sweep();
        sampledTargets.RemoveWhere(static t => !t.Exists());
        SweepMeshes();
        SweepLines();
    }

    public void Dispose()
    {
        DisposeMeshes();
        DisposeLines();
        shadowQuad?.Dispose();
        billboardQuad?.Dispose();
        labels.Dispose();
        textures.Dispose();
        textTextures.Dispose();
        sprites.Dispose();
        for (var i = 1; i < meshPrograms.Length; i++)
            meshPrograms[i]?.Dispose();
        meshShader.Dispose();
        lineShader.Dispose();
        shadowShader.Dispose();
    }

    private static Vector3 ToVector3(PlatformColor c, float intensity) => new(c.R * intensity, c.G * intensity, c.B * intensity);
}
