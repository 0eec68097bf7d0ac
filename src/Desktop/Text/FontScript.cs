namespace Careloom.Desktop.Text;

/// <summary>The font families the program ships, one per writing system it shows.</summary>
internal enum FontScript
{
    /// <summary>Latin, Cyrillic, Greek, digits and common symbols (Noto Sans).</summary>
    Latin,

    /// <summary>Arabic (Noto Sans Arabic).</summary>
    Arabic,

    /// <summary>Simplified Chinese (the Noto Sans SC subset).</summary>
    Chinese,
}
