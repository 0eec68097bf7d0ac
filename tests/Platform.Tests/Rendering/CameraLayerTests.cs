/*
 * Checks which layers a camera draws, how its viewport maps to pixels, how a UI frame sizes a
 * render texture, how a billboard turns to a camera, and how layers and camera settings pass
 * through scene JSON. Most tests build their objects in a fresh TestWorld whose screen is
 * 1280×720, and the expected pixel numbers derive from that size. The theories on viewport and
 * frame sizes call the conversions directly, without a world object. Tests of the frame call Step
 * before reading a size, since the texture is fitted during the step.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Platform.UI;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Rendering;

public sealed class CameraLayerTests : IDisposable
{
    private readonly TestWorld world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Layer n is drawn when bit n of the mask is set: 1 &lt;&lt; 5 admits layer 5 but not 4.
    /// int.MinValue has only bit 31 set, so a check for a result greater than zero would lose that
    /// layer.
    /// </summary>
    [Theory]
    [InlineData(Camera.Everything, 0, true)]
    [InlineData(Camera.Everything, 31, true)]
    [InlineData(0, 0, false)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 4, false)]
    [InlineData(~(1 << 3), 3, false)]
    [InlineData(int.MinValue, 31, true)]
    public void A_camera_draws_the_layers_in_its_mask(int mask, int layer, bool drawn)
    {
        var camera = world.Add<Camera>("Camera");
        camera.CullingMask = mask;
        var renderer = world.Add<MeshRenderer>("Thing");
        renderer.SceneObject.Layer = layer;
        Assert.Equal(drawn, camera.Draws(renderer));
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused_and_set_recursively_down_the_tree()
    {
        var root = world.CreateObject("Root");
        var child = world.CreateObject("Child", root);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = -1);
        root.SetLayerRecursively(7);
        Assert.Equal((7, 7), (root.Layer, child.Layer));
        // An instantiated copy keeps the layer of its source.
        Assert.Equal(7, world.World.Instantiate(root).Layer);
        // C# uses only the low five bits of an int shift count, so a plain 1 << 40 would give bit
        // 8. An out-of-range layer must give no bit at all.
        Assert.Equal(0, Camera.LayerBit(40));
    }

    [Fact]
    public void A_viewport_is_the_view_and_screen_points_stay_pixels_of_the_whole_target()
    {
        var camera = world.Add<Camera>("Camera");
        camera.FieldOfView = 90f;
        camera.Viewport = new ViewportRect(0.5f, 0f, 0.5f, 0.5f); // the bottom-right quarter of 1280×720
        // Pixel y counts from the bottom, so the lower half starts at 0. Half of 1280 gives both
        // the left edge and the width, and half of 720 the height.
        Assert.Equal((640, 0, 640, 360), camera.PixelRect);
        Assert.Equal((640, 360), (camera.PixelWidth, camera.PixelHeight));
        // Straight ahead is the viewport's centre; the top edge of the view at depth 4 is y = 4.
        Approx.Equal(new Vector3(960, 180, 4), camera.WorldToScreenPoint(new Vector3(0, 0, 4)), 1e-2f, "centre");
        Approx.Equal(new Vector3(960, 360, 4), camera.WorldToScreenPoint(new Vector3(0, 4, 4)), 1e-2f, "top edge");
        // Viewport coordinates run from 0 to 1 within the camera's own rectangle, so the top edge
        // is 1 although it lies halfway up the target.
        Approx.Equal(new Vector3(0.5f, 1f, 4), camera.WorldToViewportPoint(new Vector3(0, 4, 4)), 1e-4f, "viewport point");
        // Chosen inside the viewport, which covers x from 640 to 1280 and y from 0 to 360.
        var point = new Vector3(700, 50, 3);
        Approx.Equal(point, camera.WorldToScreenPoint(camera.ScreenToWorldPoint(point)), 1e-2f, "round trip");
        var ray = camera.ScreenPointToRay(new Vector2(960, 180));
        Approx.Equal(Vector3.UnitZ, Vector3.Normalize(ray.Direction), 1e-4f, "the viewport centre looks ahead");
    }

    /// <summary>
    /// Edges are cut, not shifted: the second row runs from x −640 to 640 and y 180 to 900, leaving
    /// 640×540. A start beyond the right edge is held at 1280 with no width, and a NaN start counts
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 1280, 720)]
    [InlineData(-0.5f, 0.25f, 1f, 1f, 0, 180, 640, 540)]
    [InlineData(1.5f, 0f, 1f, 1f, 1280, 0, 0, 720)]
    [InlineData(0.1f, 0.1f, 0f, 0.5f, 128, 72, 0, 360)]
    [InlineData(float.NaN, 0f, 1f, 1f, 0, 0, 1280, 720)]
    public void Viewports_are_rounded_and_cut_to_the_target(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        Assert.Equal((px, py, pw, ph), new ViewportRect(x, y, w, h).ToPixels(1280, 720));
    }

    [Fact]
    public void A_render_texture_follows_the_pixel_size_of_its_ui_frame()
    {
        var cameraObject = world.CreateObject("CloseUp");
        var camera = cameraObject.AddComponent<Camera>();
        var canvasObject = world.World.CreateUiObject("Canvas");
        canvasObject.AddComponent<Canvas>(); // 1920×1080 reference on a 1280×720 screen: two thirds
        var frameObject = world.World.CreateUiObject("Picture", canvasObject);
        var rect = (RectTransform)frameObject.Transform;
        rect.SizeDelta = new Vector2(390f, 390f);
        var frame = frameObject.AddComponent<RenderTextureFrame>();
        frame.Camera = camera;
        world.Step();
        // The test never assigns a target, so the frame must have given the camera this texture
        // during the step. Its side is 390 · 2/3 = 260.
        var texture = camera.TargetTexture!;
        Assert.Equal((260, 260), (texture.Width, texture.Height));

        rect.SizeDelta = new Vector2(600f, 300f);
        world.Step();
        // The texture is resized in place, so whoever already holds it sees the new size.
        Assert.Same(texture, camera.TargetTexture);
        Assert.Equal((400, 200), (texture.Width, texture.Height));

        // At the reference size the canvas scale becomes 1, so the unchanged 600×300 frame now
        // needs just as many pixels.
        world.World.Screen.Resize(1920, 1080);
        world.Step();
        Assert.Equal((600, 300), (texture.Width, texture.Height));
        // The step has already fitted the texture, so another call finds nothing to change and
        // returns false.
        Assert.False(frame.Fit());
    }

    /// <summary>
    /// Sizes round to the nearest pixel and never fall below 1. A NaN scale counts as 1, a huge
    /// side stops at MaxSide, and an infinite side drops to 1 rather than to the maximum.
    /// </summary>
    [Theory]
    [InlineData(259.6f, 100.2f, 1f, 260, 100)]
    [InlineData(0f, 0f, 1f, 1, 1)]
    [InlineData(100f, 50f, 0.5f, 50, 25)]
    [InlineData(100f, 50f, float.NaN, 100, 50)]
    [InlineData(1e9f, float.PositiveInfinity, 1f, RenderTextureFrame.MaxSide, 1)]
    public void Frame_sizes_are_whole_pixels_within_limits(float w, float h, float scale, int tw, int th)
    {
        Assert.Equal((tw, th), RenderTextureFrame.SizeFor(w, h, scale));
    }

    [Fact]
    public void A_billboard_faces_each_camera_square_on_and_its_bounds_hold_it_in_any_turn()
    {
        var icon = world.Add<BillboardRenderer>("Icon");
        icon.Size = new Vector2(0.4f, 0.2f);
        icon.Transform.Position = new Vector3(1f, 1.8f, 0f);
        icon.Transform.EulerAngles = new Vector3(30f, 70f, 10f); // the object's turn does not matter
        var camera = world.Add<Camera>("Camera");
        camera.Transform.Position = new Vector3(3f, 2.5f, -4f);
        camera.Transform.LookAt(icon.Transform.Position);

        var m = icon.WorldMatrixFacing(camera);
        // TransformNormal leaves out the translation and Normalize removes the scale, so only the
        // direction the quad faces is compared.
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        Approx.Equal(camera.Forward, normal, 1e-4f, "the quad lies square to the view");
        // Local x of 0.5 is the quad's right edge. Subtracting the position leaves half the width
        // of 0.4, hence 0.2 along the camera's right.
        var right = Vector3.Transform(new Vector3(0.5f, 0f, 0f), m) - icon.Transform.Position;
        var up = Vector3.Transform(new Vector3(0f, 0.5f, 0f), m) - icon.Transform.Position;
        Approx.Equal(camera.Transform.Right * 0.2f, right, 1e-4f, "half the width along the camera's right");
        Approx.Equal(camera.Transform.Up * 0.1f, up, 1e-4f, "half the height along the camera's up");

        // Bounds takes no camera, so one box has to hold the quad whichever way a camera turns it.
        var bounds = icon.Bounds;
        foreach (var corner in new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f) })
            Assert.True(bounds.Contains(Vector3.Transform(corner, m)), $"corner {corner} inside the bounds");
    }

    [Fact]
    public void Layers_culling_masks_and_viewports_are_written_and_read_back_by_the_scene_format()
    {
        var types = new SceneTypeRegistry();
        types.Register<Camera>();
        // Only the root gets a layer. The Eye must come back with layer 0, which shows that a
        // layer is stored per object and not passed down on load.
        var root = new SceneObject("Rig") { Layer = 9 };
        var eye = new SceneObject("Eye");
        eye.SetParent(root, keepWorldPose: false);
        var camera = eye.AddComponent<Camera>();
        camera.CullingMask = (1 << 9) | 1;
        camera.Viewport = new ViewportRect(0.25f, 0f, 0.5f, 1f);
        Assert.True(new SceneWriter(types).TryWriteScene([root], out var json, out var error), error);
        Assert.Contains("\"layer\": 9", json, StringComparison.Ordinal);

        var files = new MemoryContentProvider();
        files.Add("Scenes/Rig.scene.json", json);
        // Differs from the good scene only in a layer one past the limit. The replacement needs
        // this exact spelling, which the assertion above has already confirmed.
        files.Add("Scenes/Bad.scene.json", json.Replace("\"layer\": 9", "\"layer\": 32", StringComparison.Ordinal));
        world.World.SceneSources.Add(new ContentLibrary(files, types));
        var loaded = world.World.LoadScene("Scenes/Rig.scene.json", LoadSceneMode.Additive)!;
        var rig = loaded.Roots[0];
        var copy = rig.FindChild("Eye")!.GetComponent<Camera>()!;
        Assert.Equal((9, 0), (rig.Layer, rig.FindChild("Eye")!.Layer));
        Assert.Equal(((1 << 9) | 1, new ViewportRect(0.25f, 0f, 0.5f, 1f)), (copy.CullingMask, copy.Viewport));

        // A bad scene yields null and a logged error rather than an exception.
        Assert.Null(world.World.LoadScene("Scenes/Bad.scene.json", LoadSceneMode.Additive));
        Assert.Contains(world.Lines(LogLevel.Error), l => l.Contains("'layer'", StringComparison.Ordinal) && l.Contains("0 to 31", StringComparison.Ordinal));
    }
}
