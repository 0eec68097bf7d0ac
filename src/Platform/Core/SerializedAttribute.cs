namespace Careloom.Platform;

/// <summary>
/// Marks a non-public field of a component or data asset as authored data: scene files set it and template
/// copies carry it. Public instance fields are authored data without the attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>Marks a public field as run-time state: scene files cannot set it and template copies leave it at its default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute
{
}
