using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>The look of a stretch of text: pixel size, colour and weight.</summary>
internal readonly record struct TextStyle(float Size, SKColor Color, bool Bold);
