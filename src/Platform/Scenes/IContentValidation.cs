namespace Careloom.Platform.Scenes;

/// <summary>
/// A component or data asset whose values must fit together (clips that do not overlap, files that exist). A load
/// asks it once every field of the load is read, before anything is used; a problem fails the whole load with one
/// message naming the file and the object or asset.
/// </summary>
public interface IContentValidation
{
    /// <summary>False with a short problem ("track 'Voice', clip 2 starts at -1 s") when the values do not fit.</summary>
    bool Validate(ContentValidationContext context, out string problem);
}

/// <summary>What a validation may ask of the load it belongs to: the files of the content it reads.</summary>
public sealed class ContentValidationContext
{
    private readonly IContentProvider files;

    internal ContentValidationContext(IContentProvider files) => this.files = files;

    /// <summary>True when the content the load reads from holds a file at <paramref name="path"/>.</summary>
    public bool FileExists(string path) => ContentPath.IsValid(path) && files.Exists(path);

    /// <summary>The content the load reads from, for an asset that reads its files again after the load (a sound that streams).</summary>
    public IContentProvider Files => files;

    /// <summary>Reads a whole file of that content (at most <paramref name="maxBytes"/>); false with the reason.</summary>
    public bool TryReadFile(string path, long maxBytes, out byte[] content, out string error) =>
        files.TryRead(path, maxBytes, out content, out error);
}
