namespace Careloom.Platform.UI;

/// <summary>
/// A font-free measurer for headless layout: fixed advances per character class (space, CJK, other), a little wider
/// when bold. Deterministic, so tests and automation rects do not depend on installed fonts.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>The shared instance.</summary>
    public static readonly ApproximateTextMeasurer Instance = new();

    /// <summary>Advance of most characters, as a share of the font size.</summary>
    public const float CharacterAdvance = 0.5f;

    /// <summary>Advance of a space.</summary>
    public const float SpaceAdvance = 0.25f;

    /// <summary>Advance of a CJK ideograph or kana.</summary>
    public const float WideAdvance = 1f;

    /// <summary>Extra share added by bold.</summary>
    public const float BoldExtra = 0.05f;

    /// <inheritdoc />
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var width = 0f;
        foreach (var c in text)
        {
            if (c == ' ')
                width += SpaceAdvance;
            else if (TextLayout.IsWide(c))
                width += WideAdvance;
            else if (!char.IsControl(c))
                width += CharacterAdvance + (bold ? BoldExtra : 0f);
        }
        return width * fontSize;
    }
}
