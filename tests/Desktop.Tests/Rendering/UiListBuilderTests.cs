/*
 * Checks how UiListBuilder turns a tree of UI objects into vertices and batches: drawing order,
 * fading, masks, canvas order, label pictures and sprite scales. The helpers Rect and Image place
 * objects by their bottom left corner on a 1920 × 1080 canvas with y up, while the resulting
 * vertices and scissors are in window units with y down. Build runs the builder with a draw number
 * that grows by one each time, which the label store needs to tell how long a picture has gone
 * unused. Tests set up the tree first, then build and read the list.
 */
using System.Numerics;
using Careloom.Desktop.Rendering.Ui;
using Careloom.Desktop.Tests.Text;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Careloom.Testing;
using PlatformImage = Careloom.Platform.UI.Image;

namespace Careloom.Desktop.Tests.Rendering;

public sealed class UiListBuilderTests : IDisposable
{
    private readonly TestWorld test = TestWorld.Create();
    private readonly LabelTexts labels = new(TestText.Service);
    private readonly UiListBuilder builder;
    private readonly SceneObject canvas;
    /// <summary>
    /// Number of the latest draw. It must keep growing, because LabelTexts.Sweep measures the age
    /// of label pictures against it.
    /// </summary>
    private long draws;

    public UiListBuilderTests()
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

    /// <summary>
    /// With both anchors and the pivot at zero, x and y are the distance from the parent's bottom
    /// left corner to this one's. In the window the top edge is then 1080 − (y + height) for a
    /// direct child of the canvas.
    /// </summary>
    private SceneObject Rect(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var o = test.World.CreateUiObject(name, parent);
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    private PlatformImage Image(string name, SceneObject parent, float x, float y, float width, float height, Color? color = null)
    {
        var image = Rect(name, parent, x, y, width, height).AddComponent<PlatformImage>();
        image.Color = color ?? Color.White;
        return image;
    }

    private UiDrawList Build()
    {
        builder.Build(test.World, 1f, ++draws);
        return builder.List;
    }

    [Fact]
    public void Images_are_drawn_in_hierarchy_order_in_window_units_from_the_top_left()
    {
        var back = Image("Back", canvas, 100f, 200f, 300f, 50f, Color.Red);
        Image("Front", back.SceneObject, 10f, 10f, 20f, 20f, Color.Blue);

        var list = Build();

        // Two images of two triangles each; the parent's six vertices come first, so the child is
        // painted over it.
        Assert.Equal(12, list.Vertices.Count);
        var first = list.Vertices.Take(6).Select(v => v.Position).ToArray();
        // The top edge is at 200 + 50 = 250 from the bottom, so at 830 from the top of the window.
        Assert.Contains(new Vector2(100f, 1080f - 250f), first); // top left of the back image
        Assert.Contains(new Vector2(400f, 1080f - 200f), first); // its bottom right
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), list.Vertices[0].Color);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), list.Vertices[6].Color);
        Assert.Single(list.Batches); // one plain texture, no clip: one batch
    }

    [Fact]
    public void Fade_groups_multiply_down_the_tree_premultiplied_and_a_faded_out_branch_is_skipped()
    {
        var panel = Rect("Panel", canvas, 0f, 0f, 500f, 500f);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Rect("Inner", panel, 0f, 0f, 100f, 100f);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image("Shown", inner, 0f, 0f, 10f, 10f, new Color(1f, 0.5f, 0f, 1f));
        var hidden = Rect("Hidden", canvas, 0f, 0f, 100f, 100f);
        hidden.AddComponent<CanvasGroup>().Alpha = 0f;
        Image("InHidden", hidden, 0f, 0f, 10f, 10f);
        var inactive = Image("Inactive", canvas, 0f, 0f, 10f, 10f);
        inactive.SceneObject.SetActive(false);

        var list = Build();

        // Only "Shown" gives vertices: the branch with alpha 0 and the inactive object add none,
        // not even transparent ones.
        Assert.Equal(6, list.Vertices.Count);
        // Alpha is 0.5 × 0.5 = 0.25, and the colour is multiplied by it too: (1, 0.5, 0) becomes
        // (0.25, 0.125, 0).
        Assert.Equal(new Vector4(0.25f, 0.125f, 0f, 0.25f), list.Vertices[0].Color);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_starts_again_from_its_own_alpha()
    {
        var panel = Rect("Panel", canvas, 0f, 0f, 500f, 500f);
        panel.AddComponent<CanvasGroup>().Alpha = 0.2f;
        var own = Rect("Own", panel, 0f, 0f, 100f, 100f);
        var group = own.AddComponent<CanvasGroup>();
        group.Alpha = 0.8f;
        group.IgnoreParentGroups = true;
        Image("Shown", own, 0f, 0f, 10f, 10f);

        // If the panel's 0.2 still counted, the result would be 0.2 × 0.8 = 0.16.
        Approx.Equal(0.8f, Build().Vertices[0].Color.W);
        Approx.Equal(CanvasGroup.GetEffectiveAlpha(own), Build().Vertices[0].Color.W, 1e-6f, "same as the UI model's effective alpha");
    }

    [Fact]
    public void Masks_become_scissors_in_window_units_and_nested_masks_intersect()
    {
        var outer = Rect("Outer", canvas, 100f, 100f, 400f, 300f);
        outer.AddComponent<RectMask>();
        var inner = Rect("Inner", outer, 200f, 0f, 400f, 100f);
        inner.AddComponent<RectMask>();
        Image("InOuter", outer, 0f, 0f, 50f, 50f);
        Image("InBoth", inner, 0f, 0f, 50f, 50f);
        Image("Outside", canvas, 0f, 0f, 50f, 50f);

        var batches = Build().Batches;

        // Hierarchy order: the inner mask (a child made before the outer mask's image), then the outer one, then none.
        Assert.Equal(3, batches.Count);
        // The inner mask spans x 300 to 700 and the outer one 100 to 500, so 300 to 500 is left,
        // 200 wide. Its top is 200 above the canvas bottom, which is 880 in window units.
        Assert.Equal(new UiScissor(300, 1080 - 200, 200, 100), batches[0].Scissor); // cut to the outer mask's right edge
        // The outer mask reaches from 100 to 400 above the bottom, so its scissor starts at 1080 −
        // 400 = 680.
        Assert.Equal(new UiScissor(100, 1080 - 400, 400, 300), batches[1].Scissor);
        Assert.True(batches[1].Clipped);
        Assert.False(batches[2].Clipped);
    }

    /// <summary>
    /// The inner mask starts at 500 and the outer one ends at 100, so their intersection is empty
    /// and the image below them adds no vertices.
    /// </summary>
    [Fact]
    public void A_mask_that_leaves_nothing_skips_its_branch()
    {
        var outer = Rect("Outer", canvas, 0f, 0f, 100f, 100f);
        outer.AddComponent<RectMask>();
        var beyond = Rect("Beyond", outer, 500f, 500f, 100f, 100f);
        beyond.AddComponent<RectMask>();
        Image("Invisible", beyond, 0f, 0f, 50f, 50f);

        Assert.Empty(Build().Vertices);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_render_texture_sprites_keep_their_rows()
    {
        var top = test.World.CreateUiObject("Top");
        top.AddComponent<Canvas>().SortOrder = 5;
        Image("OnTop", top, 0f, 0f, 10f, 10f, Color.Green);
        var sprite = Careloom.Platform.Assets.DataAsset.Create<Sprite>("CloseUp");
        sprite.Texture = RenderTexture.Create("CloseUp", 64, 64);
        var picture = Image("Picture", canvas, 0f, 0f, 10f, 10f);
        picture.Sprite = sprite;

        var list = Build();

        // The first batch is the picture on the ordinary canvas and the last vertex is the green
        // image, so the canvas with sort order 5 is drawn later and lies on top.
        Assert.Equal(UiTextureKind.Texture, list.Batches[0].Texture.Kind);
        Assert.Equal(new Vector4(0f, 1f, 0f, 1f), list.Vertices[^1].Color);
        // The top left corner samples v = 1: a render target's first row is the picture's bottom.
        Assert.Equal(new Vector2(0f, 1f), list.Vertices[0].Uv);
    }

    [Fact]
    public void A_label_is_drawn_again_only_when_its_look_changes_not_when_it_fades()
    {
        var rect = Rect("Label", canvas, 100f, 100f, 600f, 80f);
        var label = rect.AddComponent<TextLabel>();
        label.Text = "Put on the gown";
        var group = rect.AddComponent<CanvasGroup>();

        var first = Build();
        Assert.Equal(UiTextureKind.Text, first.Batches[0].Texture.Kind);
        var block = (Careloom.Desktop.Text.TextBlock)first.Batches[0].Texture.Source!;
        // The version counts how often the block's picture was drawn, so comparing it shows
        // whether a build drew the text again.
        var version = block.Version;
        group.Alpha = 0.4f;
        // Fade and tint go into the vertex colours, which is why neither needs a new picture of
        // the text.
        label.TintColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        var faded = Build();
        Assert.Equal(version, block.Version);
        Approx.Equal(0.4f, faded.Vertices[0].Color.W);
        label.Text = "Take off the gown";
        Build();
        // The same block object is reused for the new text and drawn exactly once more.
        Assert.Equal(version + 1, block.Version);
    }

    [Fact]
    public void Label_pictures_no_longer_drawn_are_released()
    {
        var rect = Rect("Label", canvas, 0f, 0f, 600f, 80f);
        rect.AddComponent<TextLabel>().Text = "Gloves";
        Build();
        Assert.Equal(1, labels.Count);
        rect.SetActive(false);
        // Runs KeepFrames + 2 builds with the label inactive. It was last drawn at draw 1, so by
        // the sweep it has been unused for longer than KeepFrames.
        for (var i = 0; i <= LabelTexts.KeepFrames + 1; i++)
            Build();

        labels.Sweep(draws);

        Assert.Equal(0, labels.Count);
    }

    /// <summary>
    /// Buckets are powers of two in quarter steps, rounded up so that a sprite is never drawn
    /// smaller than needed up to the limit of 16. For 0.3, 2^−1.75 = 0.297 is too small, so 2^−1.5
    /// = 0.3536 is taken; 100 is held at 16.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.1f, 1.1892f)]
    [InlineData(0.3f, 0.3536f)]
    [InlineData(100f, 16f)]
    public void Sprite_scales_round_up_to_quarter_octaves(float needed, float bucket) =>
        Approx.Equal(bucket, UiListBuilder.ScaleBucket(needed), 1e-3f, $"bucket of {needed}");
}
