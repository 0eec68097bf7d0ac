namespace Careloom.Platform.UI;

/// <summary>Measures text for layout; the window's text engine supplies a real one, headless code the approximate one.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> at a font size, in the same units as the size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}
