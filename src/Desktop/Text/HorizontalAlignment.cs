namespace Careloom.Desktop.Text;

/// <summary>Where lines sit across the text box. Left and right are absolute, not reading-direction relative.</summary>
internal enum HorizontalAlignment
{
    Left,
    Center,
    Right,

    /// <summary>Lines that wrapped fill the box by widening their spaces; a paragraph's last line starts at its reading edge.</summary>
    Justified,
}
