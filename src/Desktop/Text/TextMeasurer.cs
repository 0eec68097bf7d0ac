using Careloom.Platform.UI;

namespace Careloom.Desktop.Text;

/// <summary>
/// Measures text with the shipped fonts, for the UI model's layouts (<see cref="TextLabel.ComputeLayout"/>): the
/// same face choice and glyph advances the drawing uses, so line breaks and rectangles match the pictures.
/// Advances are cached per character and weight, in ems.
/// </summary>
internal sealed class TextMeasurer : ITextMeasurer
{
    private readonly FontLibrary fonts;
    private readonly Dictionary<int, float> regular = [];
    private readonly Dictionary<int, float> bold = [];

    public TextMeasurer(TextService text)
    {
        ArgumentNullException.ThrowIfNull(text);
        fonts = text.Fonts;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool isBold)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                // Half a pair measured alone: the pair's width goes with its first half.
                if (char.IsLowSurrogate(text[i]))
                    continue;
                codepoint = 0x4E00;
            }
            width += Advance(codepoint, isBold);
        }
        return width * fontSize;
    }

    /// <summary>The advance of one character in ems.</summary>
    public float Advance(int codepoint, bool isBold)
    {
        var cache = isBold ? bold : regular;
        if (cache.TryGetValue(codepoint, out var em))
            return em;
        em = 0f;
        if (!TextChars.IsInvisible(codepoint) && codepoint != '\n')
        {
            var face = fonts.Choose(codepoint, TextChars.HomeScript(codepoint) ?? FontScript.Latin, isBold);
            if (face is not null && face.HbFont.TryGetGlyph((uint)codepoint, out var glyph))
                em = face.HbFont.GetHorizontalGlyphAdvance(glyph) / (float)face.UnitsPerEm;
        }
        cache[codepoint] = em;
        return em;
    }
}
