using SkiaSharp;
using SkiaSharp.HarfBuzz;
using HB = HarfBuzzSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// One loaded font file: the Skia typeface that draws it and the HarfBuzz font that shapes it, both over the same
/// font data so that glyph ids agree. Shaping runs at the font's own units; callers scale by size / units per em.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly HB.Blob blob;
    private readonly HB.Face face;
    private readonly SKFont skFont;

    internal FontFace(string path, FontScript script, bool bold, SKTypeface typeface, bool syntheticBold)
    {
        Path = path;
        Script = script;
        Bold = bold;
        SyntheticBold = syntheticBold;
        Typeface = typeface;
        // The blob owns the stream and releases it with itself.
        blob = typeface.OpenStream(out var index).ToHarfBuzzBlob();
        face = new HB.Face(blob, index);
        HbFont = new HB.Font(face);
        HbFont.SetFunctionsOpenType();
        UnitsPerEm = Math.Max(1, face.UnitsPerEm);
        HbFont.SetScale(UnitsPerEm, UnitsPerEm);
        if (HbFont.TryGetHorizontalFontExtents(out var extents))
        {
            Ascent = extents.Ascender / (float)UnitsPerEm;
            Descent = -extents.Descender / (float)UnitsPerEm;
        }
        else
        {
            Ascent = 1.07f;
            Descent = 0.29f;
        }
        skFont = new SKFont(typeface, 16f)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.Slight,
            LinearMetrics = true,
            Embolden = syntheticBold,
        };
    }

    /// <summary>The file it came from (for messages).</summary>
    public string Path { get; }

    public FontScript Script { get; }

    /// <summary>True when this face stands for the bold weight.</summary>
    public bool Bold { get; }

    /// <summary>True when the bold weight is drawn by emboldening the regular file (the bold file was missing).</summary>
    public bool SyntheticBold { get; }

    public SKTypeface Typeface { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascent above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Descent below the baseline, in ems (positive).</summary>
    public float Descent { get; }

    internal HB.Font HbFont { get; }

    /// <summary>True when the font maps the character to a glyph of its own.</summary>
    public bool HasGlyph(int codepoint) => HbFont.TryGetNominalGlyph(codepoint, out var glyph) && glyph != 0;

    /// <summary>The shared drawing font, set to <paramref name="size"/> pixels (main thread only).</summary>
    internal SKFont SkFontAt(float size)
    {
        skFont.Size = size;
        return skFont;
    }

    public void Dispose()
    {
        skFont.Dispose();
        HbFont.Dispose();
        face.Dispose();
        blob.Dispose();
        Typeface.Dispose();
    }

    public override string ToString() => $"{System.IO.Path.GetFileName(Path)} ({Script}{(Bold ? ", bold" : string.Empty)})";
}
