namespace Careloom.Desktop.Text;

/// <summary>A stretch of a rich text's plain characters with one style.</summary>
internal readonly record struct StyledRun(int Start, int Length, TextStyle Style)
{
    public int End => Start + Length;
}
