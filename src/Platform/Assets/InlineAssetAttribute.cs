namespace Careloom.Platform.Assets;

/// <summary>
/// Assets of this type (and types derived from it) may be written inside the asset file that refers to them, as
/// <c>{"type": ..., "name": ..., "fields": {...}}</c>, instead of in a file of their own: the tracks, clips and
/// markers of a timeline. Each inline copy is its own object, loaded and unloaded with the file around it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class InlineAssetAttribute : Attribute
{
    /// <summary>True when assets of <paramref name="type"/> may be written inline.</summary>
    public static bool IsInline(Type type) => type.IsDefined(typeof(InlineAssetAttribute), inherit: true);
}
