/*
 * Brings glTF models into a content load as staged assets. StageModel gets the imported model from
 * ReadModel, then records it by path and in staging order. ResolveModelClips walks that order, so
 * it covers only assets staged before it runs. Model files and the files they name draw on the
 * load's one file count.
 */
using Careloom.Platform.Assets;
using Careloom.Platform.Models;

namespace Careloom.Platform.Scenes;

internal sealed partial class ContentLoad
{
    /// <summary>True for the path of a model file, which scene data names as an asset without a JSON wrapper.</summary>
    internal static bool IsModelPath(string path) =>
        path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase);

    // The model is read and checked whole here, inside the load: a fault fails the load and leaves nothing.
    private Model ReadModel(string path, Site? requestedBy)
    {
        if (++filesRead > Limits.MaxFilesPerLoad)
            throw Fail(requestedBy, $"the load needs more than {Limits.MaxFilesPerLoad} files");
        if (!library.Files.TryRead(path, Limits.MaxModelBytes, out var bytes, out var readError))
            throw Fail(requestedBy, readError);
        // Keeps the trailing slash: "models/cat.gltf" gives "models/", and "cat.gltf" gives an
        // empty folder.
        var folder = path.LastIndexOf('/') is var slash and >= 0 ? path[..(slash + 1)] : string.Empty;
        // Throws ModelImportException so that the catch below can report the fault against the
        // requesting site.
        byte[] ReadRelated(string name)
        {
            var related = folder + name.Replace('\\', '/');
            // Checks the joined path, not the bare name, because the joined path is what gets
            // read.
            if (!ContentPath.TryValidate(related, out var pathError))
                throw new ModelImportException($"{path}: the file it names, '{name}', is not a content path ({pathError})");
            if (++filesRead > Limits.MaxFilesPerLoad)
                throw new ModelImportException($"{path}: the load needs more than {Limits.MaxFilesPerLoad} files");
            if (!library.Files.TryRead(related, Limits.MaxModelBytes, out var content, out var error))
                throw new ModelImportException($"{path}: {error}");
            return content;
        }
        try
        {
            return GltfImporter.Import(path, bytes, ReadRelated);
        }
        catch (ModelImportException e)
        {
            throw Fail(requestedBy, e.Message);
        }
    }

    private void ResolveModelClips()
    {
        foreach (var staged in stagedAssetOrder)
        {
            // A clip that already has tracks or curves is passed over; TryResolve runs only for
            // one with neither.
            if (staged.Asset is ModelClip clip && clip.Tracks.Count == 0 && clip.Curves.Count == 0 && !clip.TryResolve(out var problem))
                throw Fail(new Site(staged.Path, $"asset '{clip.Name}'", null, "Clip"), problem);
        }
    }

    private DataAsset StageModel(string path, Site? from)
    {
        // Reading comes first, so a failed import stages nothing.
        var model = ReadModel(path, from);
        var staged = new StagedAsset(path, model);
        stagedAssets.Add(path, staged);
        stagedAssetOrder.Add(staged);
        return model;
    }
}
