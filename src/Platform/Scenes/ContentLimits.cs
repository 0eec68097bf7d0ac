namespace Careloom.Platform.Scenes;

/// <summary>Bounds on what one content file, and one load, may ask for; files come from downloads too.</summary>
public sealed record ContentLimits
{
    /// <summary>The largest file read, in bytes.</summary>
    public long MaxFileBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>The largest model file (glTF, and each buffer or picture file a .gltf names), in bytes.</summary>
    public long MaxModelBytes { get; init; } = 128 * 1024 * 1024;

    /// <summary>The deepest JSON nesting accepted.</summary>
    public int MaxDepth { get; init; } = 64;

    /// <summary>The most elements of one JSON array (object lists, field arrays, listener lists).</summary>
    public int MaxArrayLength { get; init; } = 100_000;

    /// <summary>The most files (the scene, its templates and assets) one load may read.</summary>
    public int MaxFilesPerLoad { get; init; } = 4096;

    /// <summary>The defaults.</summary>
    public static ContentLimits Default { get; } = new();
}
