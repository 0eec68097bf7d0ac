namespace Quenmark.Careloom.Data;

/// <summary>Touch queries; a record without fields.</summary>
public class InputData
{
}
