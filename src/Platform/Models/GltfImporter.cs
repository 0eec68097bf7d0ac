/*
 * Turns the bytes of a .gltf or .glb file into a Model holding a node tree, meshes, skins,
 * materials, textures and animation clips. Import runs two stages, Read to parse with SharpGLTF
 * and Convert to build the model, and turns their failures into errors that start with the file
 * path. Convert must name the whole node tree first, because the node-to-path dictionary filled
 * there is how FillParts, ReadSkin and ReadClip refer to nodes. Textures and materials go through
 * dictionaries that live for one import, so a shared one is built once. The Flip helpers and
 * Display are applied to each kind of value as it is read, so geometry, bind poses and animation
 * keys end up in the same axes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Careloom.Platform.Animation;
using Careloom.Platform.Rendering;
using SharpGLTF.Schema2;
using GltfAnimation = SharpGLTF.Schema2.Animation;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;
using GltfTexture = SharpGLTF.Schema2.Texture;
using Material = Careloom.Platform.Rendering.Material;
using Mesh = Careloom.Platform.Rendering.Mesh;
using Texture = Careloom.Platform.Rendering.Texture;

namespace Careloom.Platform.Models;

/// <summary>
/// Reads a glTF 2.0 file into a <see cref="Model"/>, converting to this world's axes: glTF is right-handed, so z
/// is mirrored (positions and normals (x, y, −z), rotations (−x, −y, z, w), matrices F·M·F). Seen in the mirrored
/// world a glTF front is still counter-clockwise, so each triangle's last two indices swap to give the clockwise
/// fronts used here. Colour factors and vertex colours are
/// linear in glTF and become display values; v of texture coordinates flips. Any fault throws one
/// <see cref="ModelImportException"/> naming the file; nothing of a failed file is kept.
/// </summary>
internal static class GltfImporter
{
    /// <summary>
    /// Its own inverse, so the same matrix stands on both sides in FlipMatrix.
    /// </summary>
    private static readonly Matrix4x4 mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Reads <paramref name="bytes"/> of the file at <paramref name="path"/>; <paramref name="readRelated"/> reads a file it names (a .gltf's buffers and pictures).</summary>
    public static Model Import(string path, byte[] bytes, Func<string, byte[]> readRelated)
    {
        // Parsing and converting have separate try blocks so that the message tells an unreadable
        // file from one whose contents are unsuitable.
        ModelRoot root;
        try
        {
            root = Read(bytes, readRelated);
        }
        catch (ModelImportException e)
        {
            // The message may already start with the path, for instance when it was thrown from
            // readRelated for a file beginning with the same text; the check keeps the path from
            // appearing twice.
            throw new ModelImportException(e.Message.StartsWith(path, StringComparison.Ordinal) ? e.Message : $"{path}: {e.Message}");
        }
        catch (Exception e)
        {
            throw new ModelImportException($"{path}: not a readable glTF 2.0 file ({Short(e)})");
        }
        try
        {
            // Running out of memory passes through this stage unchanged, since it says nothing
            // about the file.
            return Convert(path, root);
        }
        catch (ModelImportException e)
        {
            throw new ModelImportException($"{path}: {e.Message}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Accessors are read lazily: a buffer too short for them shows here.
            throw new ModelImportException($"{path}: its data does not read ({Short(e)})");
        }
    }

    /// <summary>
    /// Flattens a library message to one line and cuts it at 300 characters plus an ellipsis, so an
    /// import error stays a single readable line.
    /// </summary>
    private static string Short(Exception e)
    {
        var message = e.Message.ReplaceLineEndings(" ");
        return message.Length > 300 ? message[..300] + "…" : message;
    }

    private static ModelRoot Read(byte[] bytes, Func<string, byte[]> readRelated)
    {
        // Called by the library for each file the glTF names; an exception from readRelated
        // surfaces through Read and is caught in Import.
        var context = ReadContext.Create(name => new ArraySegment<byte>(readRelated(name)));
        context = context.WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        using var stream = new MemoryStream(bytes, writable: false);
        var binary = ReadContext.IdentifyBinaryContainer(stream);
        // Parsing has to begin at the first byte, wherever the container check left the stream.
        stream.Position = 0;
        // Text must open with a brace, either at once or after a three-byte UTF-8 byte order mark,
        // of which only the first byte is compared. A leading space or an empty file is refused
        // here, before the JSON parser can give a less helpful message.
        if (!binary && (bytes.Length == 0 || (bytes[0] != (byte)'{' && !(bytes.Length > 3 && bytes[0] == 0xEF && bytes[3] == (byte)'{'))))
            throw new ModelImportException("not a glTF file: neither a binary container nor a JSON object");
        return binary ? context.ReadBinarySchema2(stream) : context.ReadTextSchema2(stream);
    }

    private static Model Convert(string path, ModelRoot root)
    {
        // Materials, textures and meshes are added to this model while parts are filled; a throw
        // anywhere abandons it, which is why no cleanup is needed.
        var model = new Model { Name = World.SceneNameFromPath(path), AssetPath = path };
        var textures = new Dictionary<GltfTexture, Texture>();
        var materials = new Dictionary<GltfMaterial, Material>();
        Material? fallback = null;
        // The file's default scene wins, then its first scene. Nodes belonging only to other
        // scenes are not read, so they never get a path.
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
        if (scene is null)
            throw new ModelImportException("it has no scene");
        // Maps each node read to its slash-separated path from a root, such as "Hips/Spine/Head".
        // A node missing here is outside the chosen scene.
        var paths = new Dictionary<GltfNode, string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in scene.VisualChildren)
        {
            var name = UniqueName(node, names);
            model.Roots.Add(ReadNode(node, name, name, paths));
        }
        // Parts after the whole tree is named, so skins can name joints anywhere in it.
        FillParts(model.Roots, paths, model, textures, materials, ref fallback);
        // Clips address nodes by path, so this needs the dictionary complete.
        foreach (var animation in root.LogicalAnimations)
            model.Add(ReadClip(animation, paths, model));
        return model;
    }

    /// <summary>
    /// Gives a node a name no sibling has, because paths must identify exactly one node. Two
    /// siblings called "Arm" become "Arm" and "Arm_2"; a third becomes "Arm_3". The set belongs to
    /// one parent, so equal names under different parents stay as they are.
    /// </summary>
    private static string UniqueName(GltfNode node, HashSet<string> siblings)
    {
        // A slash inside a name would be taken for a path separator by FindNode, so it becomes an
        // underscore. Unnamed nodes are called after their index in the file.
        var name = string.IsNullOrWhiteSpace(node.Name) ? $"Node{node.LogicalIndex}" : node.Name.Replace('/', '_');
        var unique = name;
        for (var i = 2; !siblings.Add(unique); i++)
            unique = $"{name}_{i}";
        return unique;
    }

    /// <summary>
    /// Builds the node and its subtree recursively and records each path on the way down. Scale is
    /// copied unchanged because mirroring an axis does not alter the size along it.
    /// </summary>
    private static ModelNode ReadNode(GltfNode node, string name, string path, Dictionary<GltfNode, string> paths)
    {
        paths[node] = path;
        var local = node.LocalTransform;
        var result = new ModelNode(name)
        {
            Position = FlipPosition(local.Translation),
            Rotation = FlipRotation(local.Rotation),
            Scale = local.Scale,
        };
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in node.VisualChildren)
        {
            var childName = UniqueName(child, names);
            result.Children.Add(ReadNode(child, childName, path + "/" + childName, paths));
        }
        return result;
    }

    /// <summary>
    /// Walks every named node, finds its ModelNode again by path, and adds one part for each
    /// triangle primitive of its mesh. The fallback material is passed by reference so that the one
    /// created on first need serves the rest of the model.
    /// </summary>
    private static void FillParts(List<ModelNode> nodes, Dictionary<GltfNode, string> paths, Model model, Dictionary<GltfTexture, Texture> textures, Dictionary<GltfMaterial, Material> materials, ref Material? fallback)
    {
        foreach (var (gltfNode, path) in paths)
        {
            if (gltfNode.Mesh is null)
                continue;
            var target = FindNode(nodes, path);
            if (target is null)
                continue;
            // Both stay null for an unskinned node, and ReadPrimitive then leaves bone weights
            // out.
            string[]? jointPaths = null;
            Matrix4x4[]? bindPoses = null;
            if (gltfNode.Skin is { } skin)
                (jointPaths, bindPoses) = ReadSkin(skin, paths, gltfNode.Name);
            var mesh = gltfNode.Mesh;
            var targetNames = MorphNames(mesh);
            // Start weights set on the node take precedence over those of the mesh, as a mesh can
            // be used by several nodes.
            var initial = gltfNode.MorphWeights ?? mesh.MorphWeights;
            var index = 0;
            foreach (var primitive in mesh.Primitives)
            {
                // Lines, points, strips and fans are passed over without an error; the rest of the
                // mesh still loads.
                if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                    continue;
                // The number is added only when the mesh has several primitives: "Body" with two
                // triangle primitives gives "Body.0" and "Body.1", while a single one stays
                // "Body".
                var name = mesh.Primitives.Count > 1 ? $"{MeshName(mesh, gltfNode)}.{index}" : MeshName(mesh, gltfNode);
                // Runs once per node using the mesh, so two nodes sharing a glTF mesh get separate
                // platform meshes, each able to carry its own skin's bind poses.
                var platformMesh = ReadPrimitive(primitive, name, targetNames, bindPoses);
                model.Add(platformMesh);
                var material = primitive.Material is null
                    ? fallback ??= AddFallback(model)
                    : MaterialFor(primitive.Material, model, textures, materials);
                // One weight per blend shape, scaled from glTF's 0 to 1 into 0 to 100: 0.25
                // becomes 25, and 1.5 is clamped to 100. Shapes without a start weight stay at 0.
                var weights = new float[platformMesh.BlendShapeCount];
                for (var i = 0; i < weights.Length && initial is not null && i < initial.Count; i++)
                    weights[i] = Math.Clamp(initial[i] * 100f, 0f, 100f);
                target.Parts.Add(new ModelPart(platformMesh, material, jointPaths, weights));
                index++;
            }
        }
    }

    /// <summary>
    /// Descends one level per path segment and returns null as soon as a segment has no match. The
    /// first match is enough because UniqueName keeps sibling names distinct.
    /// </summary>
    private static ModelNode? FindNode(List<ModelNode> roots, string path)
    {
        var parts = path.Split('/');
        ModelNode? current = null;
        var level = roots;
        foreach (var part in parts)
        {
            current = null;
            foreach (var node in level)
            {
                if (node.Name == part)
                {
                    current = node;
                    break;
                }
            }
            if (current is null)
                return null;
            level = current.Children;
        }
        return current;
    }

    /// <summary>
    /// Prefers the mesh's name, then the node's, then one made from the mesh's index, so error
    /// messages always have something to show.
    /// </summary>
    private static string MeshName(GltfMesh mesh, GltfNode node) =>
        !string.IsNullOrWhiteSpace(mesh.Name) ? mesh.Name : !string.IsNullOrWhiteSpace(node.Name) ? node.Name : $"Mesh{mesh.LogicalIndex}";

    /// <summary>
    /// Returns joint paths and bind poses as parallel arrays in the skin's joint order. The joint
    /// numbers stored per vertex index into that order, so neither array may be sorted or filtered
    /// alone.
    /// </summary>
    private static (string[] Paths, Matrix4x4[] BindPoses) ReadSkin(Skin skin, Dictionary<GltfNode, string> paths, string? nodeName)
    {
        var label = string.IsNullOrEmpty(skin.Name) ? $"skin {skin.LogicalIndex}" : $"skin '{skin.Name}'";
        // A skin may legally omit these matrices in glTF; this importer requires them and rejects
        // the file.
        if (skin.GetInverseBindMatricesAccessor() is null)
            throw new ModelImportException($"{label} (of node '{nodeName}') has no inverse bind matrices");
        var count = skin.JointsCount;
        if (count > Mesh.MaxJoints)
            throw new ModelImportException($"{label} has {count} joints; at most {Mesh.MaxJoints} are supported");
        var jointPaths = new string[count];
        var poses = new Matrix4x4[count];
        var inverse = skin.InverseBindMatrices;
        if (inverse.Count != count)
            throw new ModelImportException($"{label} has {inverse.Count} inverse bind matrices for {count} joints");
        for (var i = 0; i < count; i++)
        {
            var (joint, _) = skin.GetJoint(i);
            // A joint outside the chosen scene has no path, so nothing in the model could drive
            // it; the import stops instead of leaving a gap in the arrays.
            if (!paths.TryGetValue(joint, out var jointPath))
                throw new ModelImportException($"{label}: joint '{joint.Name}' is not in the file's scene");
            jointPaths[i] = jointPath;
            poses[i] = FlipMatrix(inverse[i]);
        }
        return (jointPaths, poses);
    }

    /// <summary>
    /// Reads shape names from the mesh's "targetNames" extra, a common exporter convention. A null
    /// entry becomes an empty name, and callers replace empty or missing names with "Shape" and the
    /// target's index. ReadPrimitive and AddMorphKeys must keep that rule identical, or clips would
    /// address shapes the mesh does not have.
    /// </summary>
    private static List<string> MorphNames(GltfMesh mesh)
    {
        var result = new List<string>();
        try
        {
            if (mesh.Extras is JsonObject extras && extras["targetNames"] is JsonArray names)
            {
                foreach (var name in names)
                    result.Add(name?.GetValue<string>() ?? string.Empty);
            }
        }
        catch (InvalidOperationException)
        {
            // An entry that is not a string makes GetValue throw; the names read so far are
            // dropped too, so all shapes get index names.
            result.Clear();
        }
        return result;
    }

    /// <summary>
    /// Builds one platform mesh from one primitive. The position count sets the length of the other
    /// per-vertex arrays; where normals, texture coordinates, colours or morph deltas have fewer
    /// entries, the remaining vertices keep zero values.
    /// </summary>
    private static Mesh ReadPrimitive(MeshPrimitive primitive, string name, List<string> targetNames, Matrix4x4[]? bindPoses)
    {
        var positionAccessor = primitive.GetVertexAccessor("POSITION")
            ?? throw new ModelImportException($"mesh '{name}' has no positions");
        var positions = positionAccessor.AsVector3Array();
        var count = positions.Count;
        var vertices = new Vector3[count];
        for (var i = 0; i < count; i++)
            vertices[i] = FlipPosition(positions[i]);
        Vector3[]? normals = null;
        if (primitive.GetVertexAccessor("NORMAL") is { } normalAccessor)
        {
            var source = normalAccessor.AsVector3Array();
            normals = new Vector3[count];
            for (var i = 0; i < count && i < source.Count; i++)
                normals[i] = FlipPosition(source[i]);
        }
        Vector2[]? uv = null;
        if (primitive.GetVertexAccessor("TEXCOORD_0") is { } uvAccessor)
        {
            var source = uvAccessor.AsVector2Array();
            uv = new Vector2[count];
            // Turns v over: 0.25 becomes 0.75.
            for (var i = 0; i < count && i < source.Count; i++)
                uv[i] = new Vector2(source[i].X, 1f - source[i].Y);
        }
        var indices = primitive.GetIndices();
        int[] triangles;
        if (indices is null || primitive.IndexAccessor is null)
        {
            // Without indices the vertices form triangles in file order. Leftovers are dropped, so
            // 8 vertices give 6 indices, or two triangles.
            triangles = new int[count - (count % 3)];
            for (var i = 0; i < triangles.Length; i++)
                triangles[i] = i;
        }
        else
        {
            triangles = new int[indices.Count - (indices.Count % 3)];
            for (var i = 0; i < triangles.Length; i++)
            {
                var index = indices[i];
                // Checked before the cast to int, so a huge unsigned index cannot turn negative
                // and slip past.
                if (index >= (uint)count)
                    throw new ModelImportException($"mesh '{name}' has an index {index} past its {count} vertices");
                triangles[i] = (int)index;
            }
        }
        // Triangle (0, 1, 2) becomes (0, 2, 1). Both index sources above pass through here, so
        // neither may swap on its own.
        for (var i = 0; i + 2 < triangles.Length; i += 3)
            (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        var mesh = new Mesh { Name = name };
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.UV = uv ?? [];
        // Normals missing from the file are computed from the mesh, which is why vertices and the
        // swapped triangles are assigned first.
        if (normals is null)
            mesh.RecalculateNormals();
        else
            mesh.Normals = normals;
        if (primitive.GetVertexAccessor("COLOR_0") is { } colorAccessor)
        {
            // The argument is the alpha given to colours stored without one, making them opaque.
            var source = colorAccessor.AsColorArray(1f);
            var colors = new Rendering.Color[count];
            for (var i = 0; i < count && i < source.Count; i++)
                colors[i] = Display(source[i]);
            mesh.Colors = colors;
        }
        if (bindPoses is not null)
            ReadWeights(primitive, mesh, name, count, bindPoses);
        // Deltas are offsets from the base vertices, so they are mirrored like positions. A target
        // without position deltas still adds a shape, with zeros, so that shape order keeps
        // matching the target order that weights and clips rely on.
        for (var t = 0; t < primitive.MorphTargetsCount; t++)
        {
            var target = primitive.GetMorphTargetAccessors(t);
            var deltas = new Vector3[count];
            if (target.TryGetValue("POSITION", out var deltaAccessor))
            {
                var source = deltaAccessor.AsVector3Array();
                for (var i = 0; i < count && i < source.Count; i++)
                    deltas[i] = FlipPosition(source[i]);
            }
            Vector3[]? deltaNormals = null;
            if (target.TryGetValue("NORMAL", out var normalDeltaAccessor))
            {
                var source = normalDeltaAccessor.AsVector3Array();
                deltaNormals = new Vector3[count];
                for (var i = 0; i < count && i < source.Count; i++)
                    deltaNormals[i] = FlipPosition(source[i]);
            }
            var shapeName = t < targetNames.Count && targetNames[t].Length > 0 ? targetNames[t] : $"Shape{t}";
            // The deltas are registered as the full shape at weight 100, matching the factor of
            // 100 applied to start weights and animation keys.
            if (!mesh.AddBlendShapeFrame(shapeName, 100f, deltas, deltaNormals))
                throw new ModelImportException($"mesh '{name}': morph target '{shapeName}' does not fit its vertices");
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Gathers each vertex's joint and weight pairs from the numbered attribute sets and hands them
    /// to BoneWeight.FromInfluences. Joint numbers refer to positions in bindPoses.
    /// </summary>
    private static void ReadWeights(MeshPrimitive primitive, Mesh mesh, string name, int count, Matrix4x4[] bindPoses)
    {
        var jointSets = new List<IList<Vector4>>();
        var weightSets = new List<IList<Vector4>>();
        for (var set = 0; ; set++)
        {
            var joints = primitive.GetVertexAccessor($"JOINTS_{set}");
            var weights = primitive.GetVertexAccessor($"WEIGHTS_{set}");
            // Sets count up from 0, and the first one lacking either half ends the search.
            if (joints is null || weights is null)
                break;
            jointSets.Add(joints.AsVector4Array());
            weightSets.Add(weights.AsVector4Array());
        }
        if (jointSets.Count == 0)
            throw new ModelImportException($"mesh '{name}' is skinned but has no joint weights");
        var result = new BoneWeight[count];
        // Room for four sets of four influences. Allocated once outside the vertex loop, since
        // stack memory is only released when the method returns.
        Span<int> joint = stackalloc int[4 * 4];
        Span<float> weight = stackalloc float[4 * 4];
        // Sets past the fourth are ignored, which keeps the writes below inside the 16-entry
        // buffers.
        var sets = Math.Min(jointSets.Count, 4);
        for (var i = 0; i < count; i++)
        {
            var n = 0;
            for (var s = 0; s < sets; s++)
            {
                var j = jointSets[s][i];
                var w = weightSets[s][i];
                // The joint is written before n advances in the weight line, so both halves of a
                // pair share one slot.
                joint[n] = (int)j.X;
                weight[n++] = w.X;
                joint[n] = (int)j.Y;
                weight[n++] = w.Y;
                joint[n] = (int)j.Z;
                weight[n++] = w.Z;
                joint[n] = (int)j.W;
                weight[n++] = w.W;
            }
            // Only the filled part is passed: with one set that is 4 pairs, with two sets 8. Old
            // values in the buffers are overwritten for every vertex.
            result[i] = BoneWeight.FromInfluences(joint[..n], weight[..n], bindPoses.Length);
        }
        mesh.BindPoses = bindPoses;
        mesh.BoneWeights = result;
    }

    /// <summary>
    /// Creates the plain white lit material for primitives that name none. The caller stores the
    /// result, so it runs at most once per import.
    /// </summary>
    private static Material AddFallback(Model model)
    {
        var material = new Material { Name = "Default", ShaderName = "lit" };
        material.SetColor(ShaderProperty.MainColor, Rendering.Color.White);
        model.Add(material);
        return material;
    }

    /// <summary>
    /// Returns the material already made for this source, or builds and registers it. Without a
    /// base colour channel it stays white and untextured.
    /// </summary>
    private static Material MaterialFor(GltfMaterial source, Model model, Dictionary<GltfTexture, Texture> textures, Dictionary<GltfMaterial, Material> materials)
    {
        if (materials.TryGetValue(source, out var existing))
            return existing;
        var name = string.IsNullOrWhiteSpace(source.Name) ? $"Material{source.LogicalIndex}" : source.Name;
        var shader = source.Unlit ? "unlit" : "lit";
        // The suffix joins the base name, giving "lit Transparent" or "unlit Transparent"; only
        // blended alpha gets it.
        if (source.Alpha == AlphaMode.BLEND)
            shader += " Transparent";
        var material = new Material { Name = name, ShaderName = shader };
        var color = Rendering.Color.White;
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            color = Display(baseColor.Color);
            if (baseColor.Texture is { } texture)
                material.SetTexture(ShaderProperty.MainTexture, TextureFor(texture, name, model, textures));
        }
        material.SetColor(ShaderProperty.MainColor, color);
        // A cut-out is drawn through the dithered fade, which keeps what its picture's alpha keeps.
        if (source.Alpha == AlphaMode.MASK)
            material.SetFloat("_Fade", 1f);
        materials[source] = material;
        model.Add(material);
        return material;
    }

    /// <summary>
    /// Returns the texture already made for this source, or checks its picture and registers it.
    /// The material name serves only for error messages, so a shared texture is reported under the
    /// first material that asks for it.
    /// </summary>
    private static Texture TextureFor(GltfTexture source, string materialName, Model model, Dictionary<GltfTexture, Texture> textures)
    {
        if (textures.TryGetValue(source, out var existing))
            return existing;
        var image = source.PrimaryImage;
        var label = image is null || string.IsNullOrWhiteSpace(image.Name) ? $"texture {source.LogicalIndex}" : $"texture '{image.Name}'";
        if (image is null || image.Content.IsEmpty)
            throw new ModelImportException($"{label} of material '{materialName}' has no picture");
        var bytes = image.Content.Content.ToArray();
        // The picture is stored still encoded; this check supplies its size and makes a broken
        // image fail the import now instead of at first use.
        if (!ImageCheck.TryCheck(bytes, out var width, out var height, out var problem))
            throw new ModelImportException($"{label} of material '{materialName}' does not decode: {problem}");
        var texture = new Texture { Name = image.Name ?? label, Width = width, Height = height, EncodedImage = bytes };
        textures[source] = texture;
        model.Add(texture);
        return texture;
    }

    /// <summary>
    /// Builds a clip whose tracks and curves are keyed by node path. Channels aimed at a node
    /// outside the chosen scene are skipped, as are those whose sampler is missing.
    /// </summary>
    private static AnimationClip ReadClip(GltfAnimation animation, Dictionary<GltfNode, string> paths, Model model)
    {
        var name = string.IsNullOrWhiteSpace(animation.Name) ? $"Animation{animation.LogicalIndex}" : animation.Name;
        var clip = new AnimationClip { Name = name, Length = animation.Duration };
        foreach (var channel in animation.Channels)
        {
            var node = channel.TargetNode;
            if (node is null || !paths.TryGetValue(node, out var path))
                continue;
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation when channel.GetTranslationSampler() is { } sampler:
                    AddKeys(sampler, clip.Track(path).Positions, static (t, v) => new VectorKey(t, FlipPosition(v)));
                    break;
                case PropertyPath.rotation when channel.GetRotationSampler() is { } sampler:
                    AddKeys(sampler, clip.Track(path).Rotations, static (t, v) => new RotationKey(t, FlipRotation(v)));
                    break;
                // Scale keys go in unconverted, as node scales do in ReadNode.
                case PropertyPath.scale when channel.GetScaleSampler() is { } sampler:
                    AddKeys(sampler, clip.Track(path).Scales, static (t, v) => new VectorKey(t, v));
                    break;
                case PropertyPath.weights when channel.GetMorphSampler() is { } sampler:
                    AddMorphKeys(sampler, node, path, clip);
                    break;
            }
        }
        return clip;
    }

    /// <summary>
    /// Copies a sampler's keys into the list, converting each value through make. Callers put the
    /// axis flip there, so this method stays the same for positions, rotations and scales.
    /// </summary>
    private static void AddKeys<T, TKey>(IAnimationSampler<T> sampler, List<TKey> keys, Func<float, T, TKey> make)
    {
        // A cubic key holds an incoming tangent, the value and an outgoing tangent; Item2 is the
        // value.
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            // The values at the keys; the tangents are left out (linear between them).
            foreach (var (time, value) in sampler.GetCubicKeys())
                keys.Add(make(time, value.Item2));
            return;
        }
        // Playback blends between keys, so a step is imitated with an extra key. Values A at 0 and
        // B at 1 become A at 0, A at the largest float below 1, and B at 1. The first key has no
        // earlier value to hold.
        var step = sampler.InterpolationMode == AnimationInterpolationMode.STEP;
        var previous = default(T);
        var first = true;
        foreach (var (time, value) in sampler.GetLinearKeys())
        {
            // A step holds until just before the next key.
            if (step && !first)
                keys.Add(make(MathF.BitDecrement(time), previous!));
            keys.Add(make(time, value));
            previous = value;
            first = false;
        }
    }

    /// <summary>
    /// Writes one weight curve per shape and primitive, because each primitive became its own mesh
    /// with its own copy of the shapes.
    /// </summary>
    private static void AddMorphKeys(IAnimationSampler<float[]> sampler, GltfNode node, string path, AnimationClip clip)
    {
        var names = node.Mesh is { } mesh ? MorphNames(mesh) : [];
        var primitives = node.Mesh?.Primitives.Count ?? 1;
        var keys = new List<(float Time, float[] Weights)>();
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            foreach (var (time, value) in sampler.GetCubicKeys())
                keys.Add((time, value.Item2));
        }
        else
        {
            foreach (var key in sampler.GetLinearKeys())
                keys.Add(key);
        }
        // The first key decides how many shapes are animated; a later key with fewer weights
        // contributes 0 for the missing ones, and no keys means no curves.
        var targets = keys.Count > 0 ? keys[0].Weights.Length : 0;
        for (var t = 0; t < targets; t++)
        {
            var shape = t < names.Count && names[t].Length > 0 ? names[t] : $"Shape{t}";
            // Every primitive of the node carries the shape: the first on the node, the others on its children.
            for (var p = 0; p < primitives; p++)
            {
                // For path "Root/Face", primitive 0 is addressed as "Root/Face" and primitive 1 as
                // "Root/Face/Face.1".
                var target = p == 0 ? path : $"{path}/{path[(path.LastIndexOf('/') + 1)..]}.{p}";
                var curve = clip.Curve(target, CurveProperty.BlendShapeWeight, shape);
                foreach (var (time, weights) in keys)
                    curve.Values.Add(new FloatKey(time, t < weights.Length ? weights[t] * 100f : 0f));
            }
        }
    }

    private static Vector3 FlipPosition(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Mirroring z reverses turns about x and y but leaves turns about z alone, hence the two
    /// negated components.
    /// </summary>
    private static Quaternion FlipRotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// Mirrors on both sides, so the matrix takes mirrored input and gives mirrored output. The
    /// entries that mix z with another axis, and the z translation, change sign.
    /// </summary>
    private static Matrix4x4 FlipMatrix(Matrix4x4 m) => mirror * m * mirror;

    // glTF colours are linear; the renderer takes display (sRGB) values, as the scene files write them.
    private static Rendering.Color Display(Vector4 linear) => new(ToDisplay(linear.X), ToDisplay(linear.Y), ToDisplay(linear.Z), linear.W);

    /// <summary>
    /// Applies the sRGB transfer curve, linear near black and a power curve above: 0.001 becomes
    /// about 0.013 and 0.5 about 0.735. Clamping first limits factors above 1 and keeps negative
    /// input away from the power function. Alpha does not pass through here, since it is not a
    /// colour intensity.
    /// </summary>
    private static float ToDisplay(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : (1.055f * MathF.Pow(c, 1f / 2.4f)) - 0.055f;
    }
}
