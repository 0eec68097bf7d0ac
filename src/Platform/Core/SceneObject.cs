using System.Text;
using Careloom.Platform.Logging;

namespace Careloom.Platform;

/// <summary>
/// A node of the scene graph: a name, a parent, ordered children, an active flag, a transform and components.
/// Objects outside a loaded scene (templates, objects being built) are inert: their components get no callbacks.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates a detached, inert object; add it to a scene with <see cref="World.CreateObject(string, SceneObject?)"/> or <see cref="Scene.Add"/>.</summary>
    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    internal SceneObject(string name, Func<SceneObject, Transform> transformFactory)
    {
        Name = name;
        Transform = transformFactory(this);
    }

    /// <summary>The object's pose (a rect transform for UI objects).</summary>
    public Transform Transform { get; }

    /// <summary>The parent, or null for a scene root or a detached object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The scene that holds the object, or null while detached.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The world the object lives in, or null while detached.</summary>
    public World? World => Scene?.World;

    /// <summary>Children in order.</summary>
    public IReadOnlyList<SceneObject> Children => children;

    internal List<SceneObject> ChildList => children;

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Highest culling layer; a camera's culling mask has one bit per layer.</summary>
    public const int MaxLayer = 31;

    /// <summary>The culling layer (0 to <see cref="MaxLayer"/>): cameras draw the object's renderers when their mask has this bit.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and <= MaxLayer ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"a layer is 0 to {MaxLayer}");
    }

    /// <summary>Sets <see cref="Layer"/> on this object and every object under it.</summary>
    public void SetLayerRecursively(int value)
    {
        Layer = value;
        foreach (var child in children)
            child.SetLayerRecursively(value);
    }

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o.activeSelf)
                    return false;
            }
            return true;
        }
    }

    /// <summary>True when the object's components receive callbacks: in a loaded scene of a world and not destroyed.</summary>
    internal bool IsLive => !IsDestroyed && Scene is { IsLoaded: true };

    /// <summary>The path "Scene/Root/Child"; detached objects start at their root.</summary>
    public string Path
    {
        get
        {
            var builder = new StringBuilder();
            AppendPath(this, builder);
            return builder.ToString();
        }
    }

    /// <summary>The topmost ancestor (the object itself for a root).</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null)
                o = o.Parent;
            return o;
        }
    }

    /// <inheritdoc />
    public override string Describe() => Path;

    /// <summary>Sets the active flag; components below get enable or disable callbacks as their hierarchy state changes.</summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed)
        {
            Log.Warning($"SetActive on destroyed object '{Name}' ignored");
            return;
        }
        if (activeSelf == active)
            return;
        var wasActive = ActiveInHierarchy;
        activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive && IsLive)
            Scene!.World.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; on a live active object it is created (and enabled) at once.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type known only at run time; it needs a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        component.Attach(this);
        components.Add(component);
        if (IsLive)
            Scene!.World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>The first component of type <typeparamref name="T"/> on this object (destroyed ones excluded).</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
                return match;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object, in order.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
                result.Add(match);
        }
        return result;
    }

    /// <summary>The first component of type <typeparamref name="T"/> here or below, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in children)
        {
            if (child.IsDestroyed || (!includeInactive && !child.activeSelf))
                continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> here and below, depth first in order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(this, includeInactive, result);
        return result;
    }

    /// <summary>The first component of type <typeparamref name="T"/> here or on an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The direct child with this name, or null.</summary>
    public SceneObject? FindChild(string childName)
    {
        foreach (var child in children)
        {
            if (!child.IsDestroyed && child.Name == childName)
                return child;
        }
        return null;
    }

    /// <summary>The descendant at a relative path "Child/Grandchild", or null.</summary>
    public SceneObject? Find(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current is null)
                return null;
        }
        return current;
    }

    /// <summary>
    /// Moves the object under another parent (null makes it a root of its scene). With <paramref name="keepWorldPose"/>
    /// the world position, rotation and scale stay as they were. Parenting under a destroyed object or under the
    /// object's own subtree is refused with a warning.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (IsDestroyed)
        {
            Log.Warning($"SetParent on destroyed object '{Name}' ignored");
            return;
        }
        if (parent is not null && parent.IsDestroyed)
        {
            Log.Warning($"SetParent of '{Path}' under a destroyed object ignored");
            return;
        }
        for (var o = parent; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, this))
            {
                Log.Warning($"SetParent of '{Path}' under its own subtree ignored");
                return;
            }
        }
        if (ReferenceEquals(parent, Parent) && (parent is not null || Scene is not null))
            return;

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        var oldScene = Scene;
        var wasLive = IsLive;
        var wasActive = ActiveInHierarchy;
        var targetScene = parent is null ? oldScene : parent.Scene;
        if (wasLive && wasActive && targetScene is not { IsLoaded: true })
            oldScene!.World.OnHierarchyActiveChanged(this, false);

        DetachFromParent();
        if (parent is not null)
        {
            parent.children.Add(this);
            Parent = parent;
            SetSceneRecursive(this, parent.Scene);
        }
        else
        {
            oldScene?.AddRoot(this);
        }

        Transform.ForceDirty();
        if (keepWorldPose)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }

        if (!IsLive)
            return;
        var isActive = ActiveInHierarchy;
        if (!wasLive)
            Scene!.World.OnBecameLive(this);
        else if (wasActive != isActive)
            Scene!.World.OnHierarchyActiveChanged(this, isActive);
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void DetachFromParent()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    internal void AttachChild(SceneObject child)
    {
        children.Add(child);
        child.Parent = this;
    }

    internal void ClearParent() => Parent = null;

    internal static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var child in o.children)
            SetSceneRecursive(child, scene);
    }

    internal void ActivateFlagOnly(bool active) => activeSelf = active;

    private static void CollectInChildren<T>(SceneObject o, bool includeInactive, List<T> result)
        where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.activeSelf))
            return;
        foreach (var c in o.components)
        {
            if (c is T match && !c.IsDestroyed)
                result.Add(match);
        }
        foreach (var child in o.children)
            CollectInChildren(child, includeInactive, result);
    }

    private static void AppendPath(SceneObject o, StringBuilder builder)
    {
        if (o.Parent is not null)
        {
            AppendPath(o.Parent, builder);
            builder.Append('/');
        }
        else if (o.Scene is not null)
        {
            builder.Append(o.Scene.Name).Append('/');
        }
        builder.Append(o.Name);
    }
}
