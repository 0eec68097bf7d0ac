namespace Careloom.Platform.UI;

/// <summary>One laid-out line of a label, in the label's local units (y up, relative to its pivot).</summary>
/// <param name="Start">Index of its first character in the plain text.</param>
/// <param name="Length">Number of characters shown (trailing spaces and the line break excluded).</param>
/// <param name="Width">Natural width of the characters.</param>
/// <param name="Height">Line height (the largest size on the line times the line spacing).</param>
/// <param name="X">Left edge of the line's first glyph box.</param>
/// <param name="Top">Top edge of the line box.</param>
/// <param name="ExtraSpace">Extra width added to each space when justified; 0 otherwise.</param>
public readonly record struct TextLine(int Start, int Length, float Width, float Height, float X, float Top, float ExtraSpace);
