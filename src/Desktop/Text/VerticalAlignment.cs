namespace Careloom.Desktop.Text;

/// <summary>Where the block of lines sits in the text box's height.</summary>
internal enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
