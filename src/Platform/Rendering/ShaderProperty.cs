namespace Careloom.Platform.Rendering;

/// <summary>
/// Shader property names resolved to integer ids. An id stays the same for the life of the process, so callers
/// resolve a name once (in a static field) and address the property by id every frame.
/// </summary>
public static class ShaderProperty
{
    private static readonly Lock gate = new();
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = [];

    /// <summary>The main colour property, "_Color".</summary>
    public static readonly int MainColor = ToId("_Color");

    /// <summary>The main texture property, "_MainTex".</summary>
    public static readonly int MainTexture = ToId("_MainTex");

    /// <summary>The id of a property name; the same name always gives the same id.</summary>
    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (ids.TryGetValue(name, out var id))
                return id;
            id = names.Count;
            names.Add(name);
            ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The name of an id, or null for an id that was never issued.</summary>
    public static string? NameOf(int id)
    {
        lock (gate)
            return id >= 0 && id < names.Count ? names[id] : null;
    }
}
