/*
 * Turns the canvases of a world into batched quads for one paint. Build stores the screen height,
 * pixel ratio and draw count, then Visit recurses from each root canvas, passing fade and clip
 * down by value so that siblings never affect each other. AddImage and AddLabel work out colour,
 * texture and position for what Visit finds, and the quads land in List in painting order. FrameOf
 * and WindowBounds convert through the height and ratio stored by the latest Build, so their
 * results hold only for that screen.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using PlatformImage = Careloom.Platform.UI.Image;

namespace Careloom.Desktop.Rendering.Ui;

/// <summary>
/// Walks a world's root canvases (by sort order, ties in enable order) and their objects in hierarchy order, and
/// fills a <see cref="UiDrawList"/>: images (simple, sliced, filled along an axis or radially, render textures)
/// and labels, each in its colour times its state tint times the fade-group alpha, clipped by the masks above
/// it. Hidden objects, fully faded groups and masks that clip everything are skipped with their children.
/// </summary>
internal sealed class UiListBuilder
{
    /// <summary>
    /// Scratch list reused by each Build and emptied at its end, so no canvas is held here between
    /// builds.
    /// </summary>
    private readonly List<Canvas> roots = new(8);
    private readonly LabelTexts labels;
    private float screenHeight;
    private float pixelRatio = 1f;
    private long frame;

    public UiListBuilder(LabelTexts labels) => this.labels = labels ?? throw new ArgumentNullException(nameof(labels));

    public UiDrawList List { get; } = new();

    /// <summary>Builds the list of the world's UI; <paramref name="drawCount"/> counts the renderer's draws, for the label cache.</summary>
    public void Build(World world, float ratio, long drawCount)
    {
        List.Clear();
        screenHeight = world.Screen.Height;
        // Zero, negative and NaN ratios fall back to 1, because AddLabel divides by this value.
        pixelRatio = ratio > 0f ? ratio : 1f;
        frame = drawCount;
        world.GetRootCanvasesInDrawOrder(roots);
        for (var i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            // Comes before the walk, so that the corners and scales read below are those after the
            // sync.
            canvas.SyncToScreen();
            Visit(canvas.SceneObject, 1f, null);
        }
        roots.Clear();
    }

    private void Visit(SceneObject node, float alpha, UiScissor? clip)
    {
        // The object's own flag is enough below a canvas: an inactive parent has already ended the
        // walk above it.
        if (!node.ActiveSelf)
            return;
        var components = node.Components;
        var product = 1f;
        var ignoreParents = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group && group.Exists())
            {
                product *= group.Alpha;
                ignoreParents |= group.IgnoreParentGroups;
            }
        }
        // Groups on one object multiply. With an inherited 0.5 and a group of 0.4 the result is
        // 0.2, or 0.4 if the group ignores its parents. An inherited 0 never gets here, so that
        // flag can only undo a partial fade.
        alpha = ignoreParents ? product : alpha * product;
        if (alpha <= 0f)
            return;
        // Masks are gathered before any graphic is added, so a mask also clips the images and
        // labels on its own object, whatever the component order. Several masks narrow the clip to
        // their overlap.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask { Enabled: true } mask && mask.Exists() && mask.RectTransform is { } maskRect)
            {
                var bounds = WindowBounds(maskRect);
                clip = clip.HasValue ? clip.Value.Intersect(bounds) : bounds;
                if (clip.Value.IsEmpty)
                    return;
            }
        }
        List.SetClip(clip);
        // An object's own graphics go in before its children, so children paint over their parent.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case PlatformImage { Enabled: true } image when image.Exists():
                    AddImage(image, alpha);
                    break;
                case TextLabel { Enabled: true } label when label.Exists():
                    AddLabel(label, alpha);
                    break;
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], alpha, clip);
            // The child may have left a narrower clip set in the list; this puts the node's own
            // back.
            List.SetClip(clip);
        }
    }

    /// <summary>A rectangle's window-space frame.</summary>
    public UiFrame FrameOf(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corner 2 is left out, since in a parallelogram it follows from the other three.
        return UiFrame.FromCorners(Window(corners[0]), Window(corners[1]), Window(corners[3]));
    }

    /// <summary>The whole window units a rectangle covers, for a scissor.</summary>
    public UiScissor WindowBounds(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // All four corners are compared because rotation or the flip to y down can make any of
        // them the extreme one. A rotated mask therefore clips to its upright bounding box,
        // widened to whole units: 10.2 to 20.5 becomes x 10, width 11.
        var min = Window(corners[0]);
        var max = min;
        for (var i = 1; i < 4; i++)
        {
            var p = Window(corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return UiScissor.Around(min.X, min.Y, max.X, max.Y);
    }

    private Vector2 Window(Vector3 screen) => GlSpace.ScreenToWindow(new Vector2(screen.X, screen.Y), screenHeight, pixelRatio);

    /// <summary>
    /// Scales the colour by its final alpha, as the painter's premultiplied blending expects: (1,
    /// 0.5, 0, 0.5) at alpha 0.5 gives (0.25, 0.125, 0, 0.25). W holds the clamped alpha, which
    /// callers test to skip invisible items.
    /// </summary>
    private static Vector4 Premultiplied(Color color, float alpha)
    {
        var a = Math.Clamp(color.A * alpha, 0f, 1f);
        return new Vector4(color.R * a, color.G * a, color.B * a, a);
    }

    private void AddImage(PlatformImage image, float alpha)
    {
        if (image.RectTransform is not { } rect)
            return;
        var color = Premultiplied(image.DrawColor, alpha);
        if (color.W <= 0f)
            return;
        var frameOf = FrameOf(rect);
        var size = rect.Rect.Size;
        var sprite = image.Sprite;
        UiTexture texture;
        var flipV = true;
        // An image without a living sprite is still drawn, as a plain rectangle in its colour.
        if (sprite is null || !sprite.Exists())
        {
            texture = UiTexture.White;
        }
        else if (sprite.Texture.Exists())
        {
            texture = new UiTexture(UiTextureKind.Texture, sprite.Texture, 1f);
            flipV = sprite.Texture is not RenderTexture;
        }
        else
        {
            var pixelsPerUnit = MathF.Abs(rect.LossyScale.X) * pixelRatio;
            // A sliced sprite keeps its border size while the middle stretches, so it needs only
            // the screen's scale; zero-sized sprites take the same path to avoid dividing by zero.
            // Others use the more stretched axis: a 100 by 100 sprite shown at 200 by 100 with 1.5
            // pixels per unit needs 3.
            var needed = image.Type == ImageType.Sliced || sprite.Width <= 0f || sprite.Height <= 0f
                ? pixelsPerUnit
                : MathF.Max(size.X * pixelsPerUnit / sprite.Width, size.Y * pixelsPerUnit / sprite.Height);
            texture = new UiTexture(UiTextureKind.Sprite, sprite, ScaleBucket(needed));
        }
        switch (image.Type)
        {
            // A sliced image without a border matches no case here and falls to the default, which
            // stretches the whole sprite.
            case ImageType.Sliced when sprite.Exists() && sprite.Border != Vector4.Zero:
                UiGeometry.Sliced(List, texture, frameOf, color, size, sprite.Border, new Vector2(sprite.Width, sprite.Height), flipV, image.FillCenter);
                break;
            case ImageType.Filled when image.FillMethod == FillMethod.Radial360:
                var (start, sweep) = image.RadialSector;
                UiGeometry.Radial(List, texture, frameOf, color, start, sweep, flipV);
                break;
            case ImageType.Filled:
                var filled = image.FilledRect;
                var whole = rect.Rect;
                if (whole.Width <= 0f || whole.Height <= 0f)
                    return;
                // The filled part as fractions of the whole rectangle: with the whole from -50 to
                // 150 and the fill from -50 to 0, u runs from 0 to 0.25.
                var u0 = (filled.XMin - whole.XMin) / whole.Width;
                var u1 = (filled.XMax - whole.XMin) / whole.Width;
                var v0 = (filled.YMin - whole.YMin) / whole.Height;
                var v1 = (filled.YMax - whole.YMin) / whole.Height;
                UiGeometry.Part(List, texture, frameOf, color, u0, v0, u1, v1, flipV);
                break;
            default:
                UiGeometry.Part(List, texture, frameOf, color, 0f, 0f, 1f, 1f, flipV);
                break;
        }
    }

    private void AddLabel(TextLabel label, float alpha)
    {
        if (label.RectTransform is not { } rect)
            return;
        var tint = label.TintColor;
        var color = Premultiplied(new Color(tint.R, tint.G, tint.B, tint.A), alpha);
        if (color.W <= 0f)
            return;
        var pixelScale = MathF.Abs(rect.LossyScale.X) * pixelRatio;
        // The negated comparison also turns away NaN, so no text is prepared at an unusable scale.
        if (!(pixelScale > 0f) || !float.IsFinite(pixelScale))
            return;
        var block = labels.Prepare(label, pixelScale, frame);
        var image = block?.Image;
        if (block is null || image is null)
            return;
        // Only this corner comes from the label's frame; the quad's extent comes from the bitmap's
        // size.
        var topLeft = FrameOf(rect).At(0f, 1f);
        // Whole pixels keep the glyphs as sharp as they were rasterised.
        var left = (MathF.Round(topLeft.X * pixelRatio) - image.BoxX) / pixelRatio;
        var top = (MathF.Round(topLeft.Y * pixelRatio) - image.BoxY) / pixelRatio;
        var right = left + image.Width / pixelRatio;
        var bottom = top + image.Height / pixelRatio;
        List.Quad(new UiTexture(UiTextureKind.Text, block, 1f),
            new Vector2(left, top), new Vector2(right, top), new Vector2(right, bottom), new Vector2(left, bottom),
            Vector2.Zero, Vector2.One, color);
    }

    /// <summary>A raster scale rounded up to quarter octaves, so that a sprite scaling smoothly is drawn again only now and then.</summary>
    public static float ScaleBucket(float needed)
    {
        if (!(needed > 0f) || !float.IsFinite(needed))
            return 1f;
        // Four steps per doubling: 2.1 gives 5 steps, about 2.38. The small subtraction keeps a
        // value already on a step from being pushed up by float error, so 2 stays 2.
        var steps = MathF.Ceiling(MathF.Log2(needed) * 4f - 1e-4f);
        return Math.Clamp(MathF.Pow(2f, steps / 4f), 0.125f, 16f);
    }
}
