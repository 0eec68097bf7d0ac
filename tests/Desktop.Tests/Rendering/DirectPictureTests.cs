/*
 * Checks DirectPicture.TryPlace, which decides whether a render texture's picture can be drawn
 * straight into screen pixels and, if so, gives the view and scissor rectangles. A test sets up
 * one picture with Picture, alters it, then calls Place, which rebuilds the UI list, takes its
 * single batch and hands that quad to TryPlace. Since Place rebuilds the list on each call, a test
 * can change the picture and ask again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Careloom.Desktop.Rendering.Ui;
using Careloom.Desktop.Tests.Text;
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Careloom.Testing;
using PlatformImage = Careloom.Platform.UI.Image;

namespace Careloom.Desktop.Tests.Rendering;

public sealed class DirectPictureTests : IDisposable
{
    private readonly TestWorld test = TestWorld.Create();
    /// <summary>
    /// Shared with the builder, so it is disposed only when the test is over.
    /// </summary>
    private readonly LabelTexts labels = new(TestText.Service);
    private readonly UiListBuilder builder;
    private readonly SceneObject canvas;

    public DirectPictureTests()
    {
        builder = new UiListBuilder(labels);
        // 1920 × 1080 screen: canvas units are pixels.
        test.World.Screen.Resize(1920, 1080);
        canvas = test.World.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        labels.Dispose();
        test.Dispose();
    }

    // A picture of a render texture as the close-up frame shows one, at (x, y) from the bottom left of the canvas.
    private PlatformImage Picture(float x, float y, float width, float height)
    {
        var o = test.World.CreateUiObject("Picture", canvas);
        var rect = (RectTransform)o.Transform;
        // With both anchors and the pivot at zero, SizeDelta is the size itself and
        // AnchoredPosition is the offset of the picture's bottom left corner from the canvas's.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        var image = o.AddComponent<PlatformImage>();
        var sprite = DataAsset.Create<Sprite>("CloseUp");
        // The texture stays 64 × 64 whatever the picture's size, so the expected rectangles can
        // only come from the quad.
        sprite.Texture = RenderTexture.Create("CloseUp", 64, 64);
        image.Sprite = sprite;
        return image;
    }

    private bool Place(float ratio, out PixelRect view, out PixelRect scissor)
    {
        builder.Build(test.World, ratio, 1);
        // Fails unless the canvas yields exactly one batch, so a test that uses Place can show
        // only one picture.
        var batch = Assert.Single(builder.List.Batches);
        Assert.Equal(UiTextureKind.Texture, batch.Texture.Kind);
        // The span looks into the list's own storage, so it must be used before the list is built
        // again.
        var quad = CollectionsMarshal.AsSpan(builder.List.Vertices).Slice(batch.Start, batch.Count);
        return DirectPicture.TryPlace(quad, batch.Clipped, batch.Scissor, ratio, test.World.Screen.Height, out view, out scissor);
    }

    /// <summary>
    /// In the second row the edges are rounded, not the size: left 10.4 gives 10 and right 111.7
    /// gives 112, so the width is 102; bottom 20.6 gives 21 and top 98.3 gives 98, so the height is
    /// 77. Rounding the size alone would give 101 × 78.
    /// </summary>
    [Theory]
    [InlineData(1f, 900f, 400f, 280f, 280f, 900, 400, 280, 280)]
    // Odd sizes and half units: edges round to the nearest pixel, as the texture's size does.
    [InlineData(1f, 10.4f, 20.6f, 101.3f, 77.7f, 10, 21, 102, 77)]
    // Two pixels a unit: window units become framebuffer pixels, still from the bottom left.
    [InlineData(2f, 900f, 400f, 280f, 280f, 900, 400, 280, 280)]
    public void A_plain_picture_is_drawn_into_its_own_pixels_from_the_bottom_left(float ratio, float x, float y, float width, float height,
        int viewX, int viewY, int viewWidth, int viewHeight)
    {
        Picture(x, y, width, height);

        Assert.True(Place(ratio, out var view, out var scissor));

        Assert.Equal(new PixelRect(viewX, viewY, viewWidth, viewHeight), view);
        // Nothing masks the picture and it lies wholly on the screen, so the scissor has nothing
        // to cut.
        Assert.Equal(view, scissor);
    }

    [Fact]
    public void A_mask_cuts_the_scissor_and_the_screen_edge_cuts_it_too_but_the_view_keeps_its_size()
    {
        var picture = Picture(1180f, 1000f, 200f, 200f); // past the top edge of the screen
        picture.SceneObject.AddComponent<RectMask>();
        var mask = test.World.CreateUiObject("Mask", canvas);
        var maskRect = (RectTransform)mask.Transform;
        maskRect.AnchorMin = maskRect.AnchorMax = maskRect.Pivot = Vector2.Zero;
        maskRect.SizeDelta = new Vector2(1230f, 2000f);
        mask.AddComponent<RectMask>();
        // Keeping the world pose leaves the picture at (1180, 1000) under its new parent. The mask
        // ends at x = 1230, which leaves 50 pixels of width, and the screen ends at y = 1080,
        // which leaves 80 of height.
        picture.SceneObject.Transform.SetParent(mask.Transform, keepWorldPose: true);

        Assert.True(Place(1f, out var view, out var scissor));

        Assert.Equal(new PixelRect(1180, 1000, 200, 200), view); // the camera's picture is not squeezed
        Assert.Equal(new PixelRect(1180, 1000, 50, 80), scissor); // only the part inside the mask and the screen
    }

    [Fact]
    public void A_mirrored_picture_for_a_right_to_left_layout_is_left_to_the_texture()
    {
        var picture = Picture(100f, 100f, 300f, 200f);
        // The pivot is the left edge, so the mirrored picture runs from x = 100 back to −200. Part
        // of it is still on screen, with its left and right corners swapped.
        picture.SceneObject.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        Assert.False(Place(1f, out _, out _));
    }

    [Fact]
    public void A_fading_or_tinted_picture_is_left_to_the_texture()
    {
        var picture = Picture(100f, 100f, 300f, 200f);
        var group = picture.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        Assert.False(Place(1f, out _, out _));

        group.Alpha = 1f;
        picture.Color = new Color(1f, 0.8f, 0.8f, 1f);
        Assert.False(Place(1f, out _, out _));

        picture.Color = Color.White;
        // With alpha and colour both back to plain the same picture is accepted, which shows that
        // the fade and the tint alone caused the refusals.
        Assert.True(Place(1f, out _, out _));
    }

    [Fact]
    public void A_turned_or_sliced_picture_is_left_to_the_texture()
    {
        var picture = Picture(300f, 300f, 200f, 200f);
        // A turn of 0.2 radians leaves edges that no upright pixel rectangle can match.
        picture.SceneObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        Assert.False(Place(1f, out _, out _));

        // The turn is undone first so that the second refusal depends on the fill alone: a radial
        // fill of 0.6 covers only part of the rectangle.
        picture.SceneObject.Transform.LocalRotation = Quaternion.Identity;
        picture.Type = ImageType.Filled;
        picture.FillMethod = FillMethod.Radial360;
        picture.FillAmount = 0.6f;
        Assert.False(Place(1f, out _, out _));
    }
}
