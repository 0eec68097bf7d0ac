namespace Careloom.Desktop.Text;

/// <summary>
/// One laid-out line: its characters in <see cref="TextLayout.Text"/> (trailing spaces included), where it sits in
/// the box (pixels, y down) and its paragraph's direction.
/// </summary>
internal readonly record struct TextLine(int Start, int Length, float Left, float Top, float Width, float Height, float Baseline, bool RightToLeft);
