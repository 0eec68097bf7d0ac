namespace Careloom.Platform;

/// <summary>
/// Base of everything the world can destroy or unload while references to it remain:
/// scene objects, components and data assets. Test presence with <see cref="ObjectExtensions.Exists"/>.
/// </summary>
public abstract class EngineObject
{
    private string name = string.Empty;

    /// <summary>The object's name (scene objects: the path segment).</summary>
    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>True once the object has been removed from the world; nothing of it is called again.</summary>
    internal bool IsDestroyed { get; set; }

    /// <summary>True between a destroy request and the end of the frame that removes the object.</summary>
    internal bool IsDestroyPending { get; set; }

    /// <summary>Human-readable location for log lines.</summary>
    public virtual string Describe() => Name;

    /// <inheritdoc />
    public override string ToString() => Describe();
}
