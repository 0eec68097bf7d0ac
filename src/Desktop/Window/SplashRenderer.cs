/*
 * Draws a full-screen backdrop and a centred card whose lines of text are stacked from top to
 * bottom, then tells the world that each camera has rendered. Sizes are written for a 1920 by 1080
 * layout and multiplied by one scale into window units, while text is laid out in render pixels,
 * so PixelRatio links the two. Run passes a running y through Show, which updates a block, draws
 * it through the shared TextTextures and returns where the next one starts. Dispose gives back the
 * blocks and their textures but leaves the TextTextures object to its owner.
 */
using System.Globalization;
using System.Numerics;
using Careloom.Desktop.Text;
using Careloom.Platform;
using Raylib_cs;
using SkiaSharp;

namespace Careloom.Desktop.Window;

/// <summary>
/// The frame's render stage until the scene renderer exists: the backdrop and a card that shows the text path
/// at work in every script the module speaks. Effects still hear of each camera after it, as when headless.
/// </summary>
internal sealed class SplashRenderer : IFrameStage, IDisposable
{
    private const float ReferenceWidth = 1920f;
    private const float ReferenceHeight = 1080f;

    private static readonly Color backdrop = new(0xF1, 0xF4, 0xF6, 0xFF);
    private static readonly Color accent = new(0x14, 0x7D, 0x8C, 0xFF);
    private static readonly Color divider = new(0xE3, 0xE8, 0xEC, 0xFF);
    private static readonly SKColor muted = new(0x5B, 0x6B, 0x78);

    private readonly TextTextures textures;
    private readonly TextBlock title;
    private readonly TextBlock subtitle;
    private readonly TextBlock heading;
    private readonly TextBlock languages;
    private readonly TextBlock arabic;
    private readonly TextBlock chinese;
    private readonly TextBlock caption;
    /// <summary>
    /// Cached with the screen size it was built for, so the string is formatted again only after a
    /// resize, not on each frame.
    /// </summary>
    private string captionText = string.Empty;
    private int captionWidth;
    private int captionHeight;

    public SplashRenderer(TextService text, TextTextures textures)
    {
        this.textures = textures;
        title = text.CreateBlock();
        subtitle = text.CreateBlock();
        heading = text.CreateBlock();
        languages = text.CreateBlock();
        arabic = text.CreateBlock();
        chinese = text.CreateBlock();
        caption = text.CreateBlock();
    }

    /// <summary>Render pixels per window unit (above 1 on high-density screens).</summary>
    public float PixelRatio { get; set; } = 1f;

    public void Run(World world)
    {
        var width = world.Screen.Width / PixelRatio;
        var height = world.Screen.Height / PixelRatio;
        Raylib.ClearBackground(backdrop);

        // The smaller ratio keeps the whole card visible at any aspect ratio: a window of 1280 by
        // 1080 units gives min(0.667, 1) = 0.667 and a card 800 units wide.
        var scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        var cardWidth = 1200f * scale;
        var cardHeight = 740f * scale;
        var card = new Rectangle((width - cardWidth) / 2f, (height - cardHeight) / 2f, cardWidth, cardHeight);
        var radius = 24f * scale;
        // A soft shadow: widening, fainter rounded layers a little below the card.
        for (var i = 6; i >= 1; i--)
        {
            // Each layer has the same faint alpha, so the darkness comes from overlap: all six add
            // up near the card, and only the widest, 24 layout units out, reaches the rim.
            var spread = 4f * i * scale;
            var layer = new Rectangle(card.X - spread, card.Y - spread + 6f * scale, card.Width + 2f * spread, card.Height + 2f * spread);
            var layerRadius = radius + spread;
            Raylib.DrawRectangleRounded(layer, 2f * layerRadius / MathF.Min(layer.Width, layer.Height), 16, new Color(0x1B, 0x2A, 0x35, 5));
        }
        // Raylib takes roundness as a fraction of half the shorter side, so a radius of 24 on a
        // height of 740 becomes 48 / 740, about 0.065.
        var roundness = 2f * radius / MathF.Min(cardWidth, cardHeight);
        Raylib.DrawRectangleRounded(card, roundness, 16, Color.White);

        var pixels = scale * PixelRatio;
        // Back in layout units, 1200 - 128 = 1072, because the settings carry their own Scale to
        // pixels.
        var inner = cardWidth / scale - 2f * 64f;
        var centered = new TextSettings { Scale = pixels, Width = inner, Alignment = HorizontalAlignment.Center };
        var x = card.X + 64f * scale;
        var y = card.Y + 72f * scale;

        y = Show(title, "Careloom", centered with { FontSize = 64, Bold = true }, x, y);
        // The bar takes 16 to 24 of the 56 units added below, which leaves 32 before the subtitle.
        Raylib.DrawRectangleRounded(new Rectangle(card.X + (cardWidth - 96f * scale) / 2f, y + 16f * scale, 96f * scale, 8f * scale), 1f, 8, accent);
        y += 56f * scale;
        y = Show(subtitle, "Personal protective equipment training", centered with { FontSize = 34, Color = muted }, x, y);
        y += 40f * scale;
        // The floor of one window unit keeps the line from thinning away once scale drops below
        // 0.5.
        Raylib.DrawRectangleRec(new Rectangle(x, y, inner * scale, MathF.Max(1f, 2f * scale)), divider);
        y += 40f * scale;
        y = Show(heading, "<b>Languages</b>", centered with { FontSize = 28, Color = muted }, x, y);
        y += 16f * scale;
        y = Show(languages, "English   Español   Français   Português   Русский   العربية   中文", centered with { FontSize = 36 }, x, y);
        y += 40f * scale;
        y = Show(arabic, "ارتداء معدات الوقاية الشخصية وخلعها", centered with { FontSize = 34, RightToLeft = true }, x, y);
        y += 12f * scale;
        Show(chinese, "穿脱个人防护装备", centered with { FontSize = 34 }, x, y);

        var screenWidth = world.Screen.Width;
        var screenHeight = world.Screen.Height;
        if (screenWidth != captionWidth || screenHeight != captionHeight)
        {
            captionWidth = screenWidth;
            captionHeight = screenHeight;
            captionText = string.Create(CultureInfo.InvariantCulture, $"{screenWidth} × {screenHeight} pixels");
        }
        // Placed from the card's bottom edge, so it does not move with the height of the text
        // above.
        Show(caption, captionText, centered with { FontSize = 28, Color = muted }, x, card.Y + cardHeight - 88f * scale);

        var cameras = world.CamerasInDepthOrder();
        for (var i = 0; i < cameras.Count; i++)
            world.NotifyAfterRender(cameras[i]);
    }

    /// <summary>Updates and draws one block at (x, y) in window units; returns the y below it.</summary>
    private float Show(TextBlock block, string text, in TextSettings settings, float x, float y)
    {
        block.Update(text, settings);
        textures.Draw(block, x, y, PixelRatio);
        var layout = block.Layout;
        // BoxHeight is in render pixels: 120 at a ratio of 2 moves y by 60. Without a layout y
        // stays put, and the next block takes the place.
        return layout is null ? y : y + layout.BoxHeight / PixelRatio;
    }

    public void Dispose()
    {
        foreach (var block in (ReadOnlySpan<TextBlock>)[title, subtitle, heading, languages, arabic, chinese, caption])
        {
            // The texture goes first, while the block that keys its entry is still intact;
            // unloading needs the window's graphics context to be alive.
            textures.Release(block);
            block.Dispose();
        }
    }
}
