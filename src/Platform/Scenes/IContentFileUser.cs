namespace Careloom.Platform.Scenes;

/// <summary>
/// A data asset whose fields name other files of its content by path (a sound clip's audio file). Before it loads,
/// the load tells it which content it came from, so that those paths are read there and not from the working folder.
/// </summary>
public interface IContentFileUser
{
    /// <summary>Called once, before the asset's enable hook, with the files of the library that loaded it.</summary>
    void UseContentFiles(IContentProvider files);
}
