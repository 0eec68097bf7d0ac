using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// Glyphs of one font, size and colour on one line, in visual order (left to right as drawn). Positions are glyph
/// origins in pixels from the text box's top left, y down; clusters are indices into <see cref="TextLayout.Text"/>.
/// </summary>
internal sealed class GlyphRun
{
    internal GlyphRun(FontFace face, TextStyle style, int line, bool rightToLeft, ushort[] glyphs, SKPoint[] positions, int[] clusters)
    {
        Face = face;
        Style = style;
        Line = line;
        RightToLeft = rightToLeft;
        Glyphs = glyphs;
        Positions = positions;
        Clusters = clusters;
    }

    public FontFace Face { get; }

    public TextStyle Style { get; }

    /// <summary>Index of the line in <see cref="TextLayout.Lines"/>.</summary>
    public int Line { get; }

    /// <summary>True when the run was shaped right to left.</summary>
    public bool RightToLeft { get; }

    public ushort[] Glyphs { get; }

    public SKPoint[] Positions { get; }

    public int[] Clusters { get; }
}
