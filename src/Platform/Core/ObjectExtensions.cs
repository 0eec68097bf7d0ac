using System.Diagnostics.CodeAnalysis;

namespace Careloom.Platform;

/// <summary>The one test for "present": never compare engine objects with null to mean it.</summary>
public static class ObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed or unloaded.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? value) => value is not null && !value.IsDestroyed;
}
