using Careloom.Platform.Animation;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Models;

/// <summary>
/// A model read from a glTF 2.0 file (binary .glb or JSON .gltf) of the content: meshes with their materials and
/// textures, skins, blend shapes, the node hierarchy and the animations as clips. Scene data refers to it by the
/// file's path, <c>{"asset": "Models/Nurse.glb"}</c>; a file that does not read fails the load that needs it.
/// <see cref="Instantiate"/> (or a <see cref="ModelInstance"/>) builds the hierarchy under an object that then
/// stands for the file's scene: its root nodes become that object's children, joints and clip curves are found by
/// paths from it, so an <see cref="Animator"/> on that object plays the model's clips.
/// </summary>
public sealed class Model : Assets.DataAsset
{
    private readonly List<ModelNode> roots = [];
    private readonly List<Mesh> meshes = [];
    private readonly List<Material> materials = [];
    private readonly List<Texture> textures = [];
    private readonly List<AnimationClip> clips = [];

    /// <summary>The meshes, one per drawn primitive.</summary>
    public IReadOnlyList<Mesh> Meshes => meshes;

    /// <summary>The materials, one per glTF material (and a white one for primitives without).</summary>
    public IReadOnlyList<Material> Materials => materials;

    /// <summary>The textures the materials use.</summary>
    public IReadOnlyList<Texture> Textures => textures;

    /// <summary>The animations as clips, by their names in the file (not looping; set <see cref="AnimationClip.Loop"/> or use a <see cref="ModelClip"/>).</summary>
    public IReadOnlyList<AnimationClip> Clips => clips;

    /// <summary>Names of the root nodes of the file's scene.</summary>
    public IEnumerable<string> RootNames
    {
        get
        {
            foreach (var root in roots)
                yield return root.Name;
        }
    }

    internal List<ModelNode> Roots => roots;

    internal void Add(Mesh mesh) => meshes.Add(mesh);

    internal void Add(Material material) => materials.Add(material);

    internal void Add(Texture texture) => textures.Add(texture);

    internal void Add(AnimationClip clip) => clips.Add(clip);

    /// <summary>The clip of this name, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        foreach (var clip in clips)
        {
            if (clip.Name == name)
                return clip;
        }
        return null;
    }

    /// <summary>
    /// Builds the model's hierarchy under <paramref name="holder"/>: one object per node with its local pose, a
    /// <see cref="MeshRenderer"/> or (skinned or with blend shapes) a <see cref="SkinnedMeshRenderer"/> whose
    /// joints are found from the holder. Materials are shared among instances until a renderer's own copy is asked
    /// for. Returns the objects made for the root nodes.
    /// </summary>
    public IReadOnlyList<SceneObject> Instantiate(SceneObject holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var made = new List<SceneObject>(roots.Count);
        if (!IsLoaded)
        {
            Log.Warning($"model '{Name}' is not loaded; nothing instantiated under '{holder.Path}'");
            return made;
        }
        foreach (var root in roots)
            made.Add(Build(root, holder, holder));
        return made;
    }

    private static SceneObject Build(ModelNode node, SceneObject parent, SceneObject holder)
    {
        var created = Create(node.Name, parent);
        created.Transform.LocalPosition = node.Position;
        created.Transform.LocalRotation = node.Rotation;
        created.Transform.LocalScale = node.Scale;
        for (var i = 0; i < node.Parts.Count; i++)
        {
            var target = i == 0 ? created : Create($"{node.Name}.{i}", created);
            AddRenderer(target, node.Parts[i], holder);
        }
        foreach (var child in node.Children)
            Build(child, created, holder);
        return created;
    }

    private static SceneObject Create(string name, SceneObject parent)
    {
        if (parent.World is { } world)
            return world.CreateObject(name, parent);
        var detached = new SceneObject(name);
        parent.AttachChild(detached);
        return detached;
    }

    private static void AddRenderer(SceneObject target, ModelPart part, SceneObject holder)
    {
        if (part.JointPaths is null && part.Mesh.BlendShapeCount == 0)
        {
            var plain = target.AddComponent<MeshRenderer>();
            plain.Mesh = part.Mesh;
            plain.SharedMaterial = part.Material;
            return;
        }
        var skinned = target.AddComponent<SkinnedMeshRenderer>();
        skinned.Mesh = part.Mesh;
        skinned.SharedMaterial = part.Material;
        if (part.JointPaths is not null)
        {
            skinned.SkeletonRoot = holder;
            skinned.JointPaths = part.JointPaths;
        }
        for (var i = 0; i < part.InitialWeights.Length; i++)
        {
            if (part.InitialWeights[i] != 0f)
                skinned.SetBlendShapeWeight(i, part.InitialWeights[i]);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        foreach (var texture in textures)
            texture.Load();
        foreach (var material in materials)
            material.Load();
        foreach (var mesh in meshes)
            mesh.Load();
        foreach (var clip in clips)
            clip.Load();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        foreach (var clip in clips)
            clip.Unload();
        foreach (var mesh in meshes)
            mesh.Unload();
        foreach (var material in materials)
            material.Unload();
        foreach (var texture in textures)
            texture.Unload();
    }
}
