namespace Quenmark.Careloom.Utils;

/// <summary>Display units of a byte count; the names are also the suffixes shown.</summary>
public enum FileSizeUnits
{
    Byte = 0,
    KB = 1,
    MB = 2,
}
