using Careloom.Platform.Rendering;

namespace Careloom.Platform.UI;

/// <summary>A stretch of a label's plain text in one style.</summary>
/// <param name="Start">Index of its first character in the plain text.</param>
/// <param name="Length">Number of characters.</param>
/// <param name="Size">Font size in canvas units.</param>
/// <param name="Bold">Bold weight.</param>
/// <param name="Italic">Italic style.</param>
/// <param name="Color">Colour of the characters (the label's colour unless a colour tag says otherwise).</param>
public readonly record struct TextRun(int Start, int Length, float Size, bool Bold, bool Italic, Color Color);
