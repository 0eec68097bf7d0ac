using System.Numerics;
using Careloom.Platform.Assets;
using Careloom.Platform.Logging;

namespace Careloom.Platform;

public sealed partial class World
{
    private readonly List<EngineObject> destroyQueue = [];

    /// <summary>Creates an object in a scene (the active scene by default), as a root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => CreateObject(name, parent, null);

    internal SceneObject CreateObject(string name, SceneObject? parent, Scene? scene)
    {
        var created = new SceneObject(name);
        Place(created, parent, scene);
        return created;
    }

    /// <summary>Creates an object whose transform is made by <paramref name="transformFactory"/> (UI objects use rect transforms).</summary>
    internal SceneObject CreateObject(string name, SceneObject? parent, Scene? scene, Func<SceneObject, Transform> transformFactory)
    {
        var created = new SceneObject(name, transformFactory);
        Place(created, parent, scene);
        return created;
    }

    /// <summary>Adds a detached object and its subtree to a scene as a root; its components are created in order.</summary>
    public void AddToScene(SceneObject detached, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(detached);
        if (detached.Scene is not null || detached.Parent is not null)
        {
            Log.Warning($"'{detached.Path}' is already in a scene; use SetParent or MoveToScene");
            return;
        }
        Place(detached, null, scene);
    }

    private void Place(SceneObject o, SceneObject? parent, Scene? scene)
    {
        if (parent is not null && !parent.IsDestroyed)
        {
            parent.AttachChild(o);
            SceneObject.SetSceneRecursive(o, parent.Scene);
        }
        else
        {
            if (parent is not null)
                Log.Warning($"'{o.Name}' not placed under a destroyed parent; created as a root");
            (scene ?? ActiveScene).AddRoot(o);
        }
        if (o.IsLive)
            OnBecameLive(o);
    }

    /// <summary>
    /// Destroys an object, a component or a data asset at the end of the frame (a data asset is unloaded at once).
    /// Destroying what is already gone logs a warning and does nothing.
    /// </summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null)
            return;
        if (target.IsDestroyed)
        {
            Log.Warning($"Destroy of already destroyed {target.GetType().Name} '{target.Name}' ignored");
            return;
        }
        if (target is DataAsset asset)
        {
            asset.Unload();
            return;
        }
        if (target.IsDestroyPending)
            return;
        var live = target switch
        {
            SceneObject o => o.IsLive,
            Component c => c.World is not null && c.SceneObject.IsLive,
            _ => false,
        };
        if (!live)
        {
            // Templates and detached objects have had no callbacks: they go at once.
            MarkDestroyed(target);
            return;
        }
        target.IsDestroyPending = true;
        destroyQueue.Add(target);
    }

    /// <summary>Destroys at once, with callbacks (used by scene unloads and quit).</summary>
    internal void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case SceneObject o when !o.IsDestroyed:
                DestroyObjectNow(o);
                break;
            case Component c when !c.IsDestroyed:
                DestroyComponentNow(c);
                break;
        }
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.ActiveInHierarchy && o.IsLive)
            DeactivateSubtree(o);
        CallDestroyCallbacks(o);
        o.DetachFromParent();
        MarkSubtreeDestroyed(o);
        listsNeedCompaction = true;
    }

    private void CallDestroyCallbacks(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Awoken && !c.IsDestroyed)
                Call(c, static x => x.CallOnDestroy(), "OnDestroy");
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].IsDestroyed)
                CallDestroyCallbacks(children[i]);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        Deactivate(c);
        if (c.Awoken)
            Call(c, static x => x.CallOnDestroy(), "OnDestroy");
        c.StopAllRoutines();
        c.SceneObject.RemoveComponent(c);
        c.IsDestroyed = true;
        listsNeedCompaction = true;
    }

    private static void MarkDestroyed(EngineObject target)
    {
        switch (target)
        {
            case SceneObject o:
                o.DetachFromParent();
                MarkSubtreeDestroyed(o);
                break;
            case Component c:
                c.SceneObject.RemoveComponent(c);
                c.IsDestroyed = true;
                break;
            default:
                target.IsDestroyed = true;
                break;
        }
    }

    private static void MarkSubtreeDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        o.IsDestroyPending = false;
        foreach (var c in o.Components)
        {
            c.StopAllRoutines();
            c.IsDestroyed = true;
            c.IsDestroyPending = false;
        }
        foreach (var child in o.ChildList)
            MarkSubtreeDestroyed(child);
    }

    private void RemoveDestroyed()
    {
        // Destroy callbacks may destroy more; those go in the same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
            DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        CompactLists();
    }

    /// <summary>
    /// Copies a template (or any object) with all its children and components; references between objects and
    /// components inside the copy point into the copy. The copy's components are created after it is complete.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null, Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = TemplateCopier.Copy(template);
        BeginBatch();
        try
        {
            Place(copy, parent, scene);
        }
        finally
        {
            EndBatch();
        }
        return copy;
    }

    /// <summary>Copies a template and places the copy at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = TemplateCopier.Copy(template);
        BeginBatch();
        try
        {
            Place(copy, parent, null);
            copy.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            EndBatch();
        }
        return copy;
    }

    /// <summary>Moves an object's whole hierarchy into the persistent scene, so it survives scene loads.</summary>
    public void MarkPersistent(SceneObject o)
    {
        if (!o.Exists())
        {
            Log.Warning("MarkPersistent on a destroyed object ignored");
            return;
        }
        MoveRootTo(o.Root, PersistentScene);
    }

    /// <summary>Moves an object (detached from its parent, world pose kept) into a loaded scene by name.</summary>
    public bool MoveToScene(SceneObject o, string sceneName)
    {
        if (!o.Exists())
        {
            Log.Warning($"MoveToScene '{sceneName}' on a destroyed object ignored");
            return false;
        }
        var target = GetScene(sceneName);
        if (target is null)
        {
            Log.Warning($"MoveToScene: scene '{sceneName}' is not loaded");
            return false;
        }
        if (o.Parent is not null)
            o.SetParent(null, keepWorldPose: true);
        MoveRootTo(o, target);
        return true;
    }

    private static void MoveRootTo(SceneObject root, Scene target)
    {
        if (ReferenceEquals(root.Scene, target))
            return;
        root.DetachFromParent();
        target.AddRoot(root);
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes (active objects and enabled components only unless asked).</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                var found = FindIn<T>(root, includeInactive);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> in the loaded scenes, in scene and document order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
                CollectIn(root, includeInactive, result);
        }
        return result;
    }

    /// <summary>The object at a full path "Scene/Root/Child" in the loaded scenes, or null.</summary>
    public SceneObject? FindObject(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0)
            return null;
        var scene = GetScene(path[..slash]);
        return scene?.Find(path[(slash + 1)..]);
    }

    /// <summary>The first active object with this name in the loaded scenes, depth first, or null.</summary>
    public SceneObject? FindObjectByName(string name)
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                var found = FindNamed(root, name);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    private static SceneObject? FindNamed(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.ActiveSelf)
            return null;
        if (o.Name == name)
            return o;
        foreach (var child in o.ChildList)
        {
            var found = FindNamed(child, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject o, bool includeInactive)
        where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf))
            return null;
        foreach (var c in o.Components)
        {
            if (c is T match && !c.IsDestroyed && (includeInactive || c.Enabled))
                return match;
        }
        foreach (var child in o.ChildList)
        {
            var found = FindIn<T>(child, includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static void CollectIn<T>(SceneObject o, bool includeInactive, List<T> result)
        where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf))
            return;
        foreach (var c in o.Components)
        {
            if (c is T match && !c.IsDestroyed && (includeInactive || c.Enabled))
                result.Add(match);
        }
        foreach (var child in o.ChildList)
            CollectIn(child, includeInactive, result);
    }
}
