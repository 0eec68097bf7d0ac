using System.Text.Json;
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
        var folder = path.LastIndexOf('/') is var slash and >= 0 ? path[..(slash + 1)] : string.Empty;
        byte[] ReadRelated(string name)
        {
            var related = folder + name.Replace('\\', '/');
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
            if (staged.Asset is ModelClip clip && clip.Tracks.Count == 0 && clip.Curves.Count == 0 && !clip.TryResolve(out var problem))
                throw Fail(new Site(staged.Path, $"asset '{clip.Name}'", null, "Clip"), problem);
        }
    }

    private DataAsset StageModel(string path, Site? from)
    {
        var model = ReadModel(path, from);
        var staged = new StagedAsset(path, model);
        stagedAssets.Add(path, staged);
        stagedAssetOrder.Add(staged);
        return model;
    }

    /// <summary>
    /// <c>{"ref": id, "path": "Node/Child"}</c>: a node of the model built under the object <c>id</c>, whose
    /// <see cref="ModelInstance"/> is built here, before the load goes on, so the node exists to be referred to.
    /// </summary>
    private object ReadNodeReference(JsonElement json, Type type, ValueContext context)
    {
        var site = context.Site;
        CheckKeys(json, site, "ref", "path");
        if (!json.TryGetProperty("ref", out var idValue) || idValue.ValueKind != JsonValueKind.String)
            throw Fail(site, "a node reference needs \"ref\", the id of the object holding the model instance");
        if (!json.TryGetProperty("path", out var pathValue) || pathValue.ValueKind != JsonValueKind.String || pathValue.GetString() is not { Length: > 0 } path)
            throw Fail(site, "\"path\" must be a non-empty string of node names separated by '/'");
        if (context.Graph is null)
            throw Fail(site, "an asset cannot refer to objects of a scene; use {\"asset\": path} or {\"template\": path}");
        var id = idValue.GetString()!;
        if (!context.Graph.Ids.TryGetValue(id, out var found) || found is not SceneObject holder)
            throw Fail(site, $"no object with id '{id}' in this file");
        ModelInstance? instance = null;
        foreach (var component in holder.Components)
        {
            if (component is ModelInstance m)
            {
                instance = m;
                break;
            }
        }
        if (instance is null)
            throw Fail(site, $"object '{id}' has no ModelInstance, so it has no nodes for path '{path}'");
        BuildInstance(instance);
        if (!instance.IsBuilt)
            throw Fail(site, $"the ModelInstance of object '{id}' has no model, so it has no node '{path}'");
        var node = holder.Find(path);
        if (node is null || !IsModelNode(instance, node))
            throw Fail(site, $"model '{instance.Model!.AssetPath}' built under object '{id}' has no node '{path}'");
        return Narrow(node, type, $"node '{path}' under object '{id}'", site);
    }

    private static bool IsModelNode(ModelInstance instance, SceneObject node)
    {
        for (var current = node; current.Parent is { } parent; current = parent)
        {
            if (ReferenceEquals(parent, instance.SceneObject))
                return instance.Made(current);
        }
        return false;
    }

    // The instance's own fields are read first (its job may not have run yet), then the hierarchy is built once.
    private void BuildInstance(ModelInstance instance)
    {
        if (instance.IsBuilt)
            return;
        if (modelInstanceJobs.Remove(instance, out var job))
        {
            RunJob(job);
            doneJobs.Add(job);
        }
        instance.Build();
    }

    // Every instance a file of this load placed is built within the load, so its nodes are plain objects of the file.
    private void BuildModelInstances()
    {
        foreach (var instance in stagedInstances)
            BuildInstance(instance);
        stagedInstances.Clear();
    }
}
