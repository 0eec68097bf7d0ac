using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// How a text is laid out and drawn. Sizes and the box are in reference units (the 1920×1080 canvas);
/// <see cref="Scale"/> turns them into pixels. A value type, so that a label can compare its settings every
/// frame without allocating.
/// </summary>
internal readonly record struct TextSettings
{
    /// <summary>Ink on white, the body text colour.</summary>
    public static readonly SKColor Ink = new(0x1B, 0x2A, 0x35);

    public TextSettings()
    {
    }

    /// <summary>Base font size; rich-text size spans change it.</summary>
    public float FontSize { get; init; } = 34f;

    /// <summary>Base colour (straight, not premultiplied); colour spans change it.</summary>
    public SKColor Color { get; init; } = Ink;

    /// <summary>Base weight; bold spans set it.</summary>
    public bool Bold { get; init; }

    public HorizontalAlignment Alignment { get; init; } = HorizontalAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; init; } = VerticalAlignment.Top;

    /// <summary>Box width; 0 or less means as wide as the longest line (and no wrapping).</summary>
    public float Width { get; init; }

    /// <summary>Box height; 0 or less means as tall as the lines.</summary>
    public float Height { get; init; }

    /// <summary>Wraps lines to <see cref="Width"/> when it is set.</summary>
    public bool Wrap { get; init; } = true;

    /// <summary>Right-to-left base direction; when false the direction follows the paragraph's first strong letter.</summary>
    public bool RightToLeft { get; init; }

    /// <summary>Line height as a multiple of the line's largest font size.</summary>
    public float LineSpacing { get; init; } = 1.3f;

    /// <summary>Pixels per reference unit.</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>Reads &lt;b&gt;, &lt;size=…&gt; and &lt;color=…&gt; tags; when false the text is shown as written.</summary>
    public bool RichText { get; init; } = true;

    internal float PixelScale => Scale > 0f && float.IsFinite(Scale) ? Scale : 1f;

    internal float PixelFontSize => (FontSize > 0f && float.IsFinite(FontSize) ? FontSize : 34f) * PixelScale;

    internal float EffectiveLineSpacing => LineSpacing > 0f && float.IsFinite(LineSpacing) ? LineSpacing : 1.3f;
}
