using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// Glyphs of one font, size and colour on one line, in visual order (left to right as drawn). Positions are glyph
/// origins in pixels from the text box's top left, y down; clusters are indices into <see cref="TextLayout.Text"/>.
/// A layout laid out again refills its runs, so the spans hold until the next layout of the same text block.
/// </summary>
internal sealed class GlyphRun
{
    private ushort[] glyphs = [];
    private SKPoint[] positions = [];
    private int[] clusters = [];
    private int count;

    public FontFace Face { get; private set; } = null!;

    public TextStyle Style { get; private set; }

    /// <summary>Index of the line in <see cref="TextLayout.Lines"/>.</summary>
    public int Line { get; private set; }

    /// <summary>True when the run was shaped right to left.</summary>
    public bool RightToLeft { get; private set; }

    public ReadOnlySpan<ushort> Glyphs => glyphs.AsSpan(0, count);

    public ReadOnlySpan<SKPoint> Positions => positions.AsSpan(0, count);

    public ReadOnlySpan<int> Clusters => clusters.AsSpan(0, count);

    /// <summary>Starts the run over with room for <paramref name="glyphCount"/> glyphs, which the caller then writes.</summary>
    internal void Reset(FontFace face, TextStyle style, int line, bool rightToLeft, int glyphCount)
    {
        Face = face;
        Style = style;
        Line = line;
        RightToLeft = rightToLeft;
        if (glyphs.Length < glyphCount)
        {
            var size = Math.Max(glyphCount, glyphs.Length * 2);
            glyphs = new ushort[size];
            positions = new SKPoint[size];
            clusters = new int[size];
        }
        count = glyphCount;
    }

    internal Span<ushort> GlyphsToWrite => glyphs.AsSpan(0, count);

    internal Span<SKPoint> PositionsToWrite => positions.AsSpan(0, count);

    internal Span<int> ClustersToWrite => clusters.AsSpan(0, count);
}
