/*
 * Tests loading glTF models through a ContentLibrary over in-memory files, from the bytes of one
 * bar model to its mesh, clip, skinned pose and scene objects. For refused files, the test data
 * spoils the model first: SplitGlb takes the .glb container apart, EditGlb lets a function change
 * both chunks and writes the container again, and EditJson covers changes to the JSON alone. The
 * model's bytes are read once and shared by the tests, so the helpers must return new arrays and
 * never write into the one they are given.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Models;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Models;

public sealed class ModelImportTests : IDisposable
{
    /// <summary>
    /// A path inside the memory provider, not on disk. The scene and asset texts below repeat it
    /// literally, so they must change together with it.
    /// </summary>
    private const string BarPath = "Models/BentBar.glb";

    /// <summary>
    /// Read from beside the built tests, so the build has to copy the model there; if it is
    /// missing, each test of this class fails.
    /// </summary>
    private static readonly byte[] barBytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Models", "Fixtures", "BentBar.glb"));

    private readonly TestWorld world = TestWorld.Create(deltaTime: 0.125f);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Scene and asset files name their types in full; registering the assembly of Model lets names
    /// such as ModelInstance and ModelClip be found.
    /// </summary>
    private static SceneTypeRegistry Registry()
    {
        var types = new SceneTypeRegistry();
        types.RegisterAssembly(typeof(Model).Assembly);
        return types;
    }

    /// <summary>
    /// Each call builds a new library, so no test sees a model that another one has loaded.
    /// </summary>
    private static ContentLibrary Library(MemoryContentProvider files) => new(files, Registry());

    /// <summary>
    /// A spoiled model takes the same path as the good one, so the scene texts can refer to either.
    /// </summary>
    private static MemoryContentProvider Files(byte[]? bar = null)
    {
        var files = new MemoryContentProvider();
        files.Add(BarPath, bar ?? barBytes);
        return files;
    }

    private static Model LoadBar()
    {
        Assert.True(Library(Files()).TryLoadAsset<Model>(BarPath, out var model, out var error), error);
        return model;
    }

    [Fact]
    public void The_bent_bar_reads_with_its_joints_weights_morph_names_and_clip_keys()
    {
        var model = LoadBar();
        Assert.Equal("BentBar", model.Name);
        var mesh = Assert.Single(model.Meshes);
        Assert.True(mesh.IsSkinned);
        // Flat faces: 18 quads of four vertices each.
        Assert.Equal(72, mesh.VertexCount);
        Assert.Equal(["Bulge"], Enumerable.Range(0, mesh.BlendShapeCount).Select(mesh.GetBlendShapeName));
        Assert.Equal(2, mesh.BindPoses.Length);
        // The rings at 0 and 0.5 follow one joint, the ring at 1 both at one half, the rest the other joint.
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var y = mesh.Vertices[i].Y;
            var w = mesh.BoneWeights[i];
            // Weight0 belongs to a vertex's first influence, whichever joint that is, so both ends
            // of the bar expect 1. A vertex at y 0.5 gives 1, one at y 1 gives 0.5 and one at y 2
            // gives 1 again.
            var expected = y < 0.75f ? 1f : y < 1.25f ? 0.5f : 1f;
            Approx.Equal(expected, w.Weight0, 1e-3f, $"vertex {i} at y {y}");
        }
        // Blender's z-up bar stands along +y here.
        Approx.Equal(2f, mesh.Bounds.Max.Y, 1e-4f, "bar height");
        // Every triangle is wound clockwise seen from the side its normals face, as the renderer's culling expects.
        var triangles = mesh.Triangles;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[triangles[i]], mesh.Vertices[triangles[i + 1]], mesh.Vertices[triangles[i + 2]]);
            // The cross product points along the side given by the vertex order, and only the sign
            // of the dot product matters. For a (0,0,0), b (1,0,0) and c (0,1,0) it is (0,0,1), so
            // the summed normals need a positive z.
            var facing = Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[triangles[i]] + mesh.Normals[triangles[i + 1]] + mesh.Normals[triangles[i + 2]]);
            Assert.True(facing > 0f, $"triangle {i / 3} faces away from its normals");
        }

        var clip = Assert.Single(model.Clips);
        Assert.Equal("Bend", clip.Name);
        Approx.Equal(1f, clip.Duration, 1e-3f, "24 frames at 24 fps");
        // Joint holds a path, so the joint is found by its last part; tracks without rotation keys
        // are left out.
        var upper = Assert.Single(clip.Tracks, t => t.Joint.EndsWith("/Upper", StringComparison.Ordinal) && t.Rotations.Count > 0);
        Assert.Equal(0f, upper.Rotations[0].Time);
        Approx.Equal(1f, upper.Rotations[^1].Time, 1e-3f, "last key");
        // Turning the unit y vector by the key shows where the bone's tip points, which avoids
        // comparing quaternions, where q and −q mean the same rotation.
        var turned = Vector3.Transform(Vector3.UnitY, upper.Rotations[^1].Value);
        // A quarter turn about the bone's x: its tip turns from up towards the viewer (−z in this world).
        Approx.Equal(new Vector3(0, 0, -1), turned, 1e-3f, "upper joint's last key");
    }

    [Fact]
    public void An_instance_plays_the_clip_and_skins_the_bar_to_the_bent_pose()
    {
        var model = LoadBar();
        var holder = world.CreateObject("Holder");
        var roots = model.Instantiate(holder);
        Assert.NotEmpty(roots);
        var renderer = holder.GetComponentInChildren<SkinnedMeshRenderer>();
        Assert.NotNull(renderer);
        Assert.All(renderer.Joints.ToArray(), j => Assert.NotNull(j));
        var animator = holder.AddComponent<Animator>();
        var clip = model.GetClip("Bend")!;
        // The world is not stepped: the joints must already stand in the clip's last pose when the
        // vertices are baked.
        animator.Drive(clip, 1f);
        var positions = new Vector3[renderer.Mesh!.VertexCount];
        renderer.BakeVertices(positions, []);
        var top = Vector3.Zero;
        var count = 0;
        for (var i = 0; i < positions.Length; i++)
        {
            // The top ring is picked by its height in the mesh at rest, because the baked
            // positions have already moved.
            if (renderer.Mesh.Vertices[i].Y > 1.99f)
            {
                // Baked positions are local to the renderer; they are taken to world space and
                // then measured from the holder.
                top += renderer.Transform.TransformPoint(positions[i]) - holder.Transform.Position;
                count++;
            }
        }
        // Flat faces repeat each corner: the end face gives 4 vertices and the four sides 2 each,
        // 4 + 8 = 12.
        Assert.Equal(12, count);
        // The bend is at height 1, so the centre at (0,2,0) keeps that height and its upper unit
        // swings to −z, giving (0,1,−1).
        Approx.Equal(new Vector3(0, 1, -1), top / count, 1e-3f, "the top ring's centre after the quarter turn");
        // Bounds hold every blend shape fully applied too: the bulged middle ring reaches 0.15 past the joint.
        Approx.Equal(1.15f, renderer.Bounds.Max.Y, 1e-3f, "bounds follow the bent pose");
    }

    [Fact]
    public void Scene_data_places_a_model_and_names_its_clips()
    {
        var files = Files();
        files.Add("Clips/Bend.asset.json", """
            {"format": "careloom-asset/1", "type": "Careloom.Platform.Models.ModelClip",
             "fields": {"Model": {"asset": "Models/BentBar.glb"}, "Clip": "Bend", "Loop": true}}
            """);
        files.Add("Scenes/Room.scene.json", """
            {"format": "careloom-scene/1", "objects": [
              {"id": "bar", "name": "Bar", "transform": {"position": [1, 0, 2]}, "components": [
                {"type": "Careloom.Platform.Models.ModelInstance", "fields": {"Model": {"asset": "Models/BentBar.glb"}}}]}]}
            """);
        var library = Library(files);
        Assert.True(library.TryLoadAsset<ModelClip>("Clips/Bend.asset.json", out var clip, out var error), error);
        Assert.True(clip.Loop);
        Assert.NotEmpty(clip.Tracks);
        // The asset gives no length, so a duration of 1 can only come from the clip inside the
        // model.
        Approx.Equal(1f, clip.Duration, 1e-3f, $"length taken from the model ({clip.Length}, {clip.Tracks.Count} tracks)");
        // Must come before LoadScene, which finds the scene file and its model through the world's
        // sources.
        world.World.SceneSources.Add(library);
        var scene = world.World.LoadScene("Scenes/Room.scene.json", LoadSceneMode.Additive);
        Assert.NotNull(scene);
        // The path is made of the scene's name and the object's name "Bar", not its id "bar".
        var bar = world.World.FindObject("Room/Bar");
        Assert.NotNull(bar);
        Assert.NotNull(bar.GetComponentInChildren<SkinnedMeshRenderer>());
    }

    /// <summary>
    /// Each row holds a label, a function that spoils the good bytes and a text the error must
    /// contain. Cutting off the last 600 bytes leaves the lengths in the header promising more than
    /// is there; for that row only the path is expected, so its wording is not tested.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "not glTF", _ => Encoding.UTF8.GetBytes("hello, this is text"), "not a glTF file" },
        { "broken buffer", bytes => bytes[..(bytes.Length - 600)], "Models/BentBar.glb" },
        { "skin without inverse bind matrices", bytes => EditJson(bytes, json => json["skins"]![0]!.AsObject().Remove("inverseBindMatrices")), "has no inverse bind matrices" },
        { "too many joints", bytes => EditGlb(bytes, TooManyJoints), $"at most {Mesh.MaxJoints} are supported" },
        { "texture that does not decode", bytes => EditJson(bytes, json =>
            {
                // Eleven bytes cannot hold a PNG image, so the JSON and its base64 text are well
                // formed and only the decoding fails.
                json["images"] = new JsonArray(new JsonObject { ["name"] = "Smudge", ["uri"] = "data:image/png;base64," + Convert.ToBase64String([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]) });
                json["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
                // Links the first material to texture 0, which uses image 0; without this chain
                // the bad image would not belong to the material named in the message.
                json["materials"]![0]!["pbrMetallicRoughness"]!["baseColorTexture"] = new JsonObject { ["index"] = 0 };
            }), "texture 'Smudge' of material 'M_Bar' does not decode" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_model_file_fails_its_load_with_one_message_naming_it(string what, Func<byte[], byte[]> spoil, string expected)
    {
        var files = Files(spoil(barBytes));
        files.Add("Scenes/Room.scene.json", """
            {"format": "careloom-scene/1", "objects": [
              {"id": "bar", "name": "Bar", "components": [
                {"type": "Careloom.Platform.Models.ModelInstance", "fields": {"Model": {"asset": "Models/BentBar.glb"}}}]}]}
            """);
        var library = Library(files);
        Assert.False(library.TryLoadAsset<Model>(BarPath, out _, out var error), what);
        Assert.True(error.Contains(BarPath, StringComparison.Ordinal) && error.Contains(expected, StringComparison.Ordinal), error);
        // A failed load must not be remembered as loaded.
        Assert.DoesNotContain(BarPath, library.LoadedPaths);
        world.World.SceneSources.Add(library);
        // The scene itself is valid, but the model it refers to is not, so the whole scene is
        // refused and no object of it may stay in the world.
        Assert.Null(world.World.LoadScene("Scenes/Room.scene.json", LoadSceneMode.Additive));
        Assert.Null(world.World.FindObject("Room/Bar"));
    }

    [Fact]
    public void The_json_form_reads_its_buffer_from_a_file_beside_it()
    {
        var (json, bin) = SplitGlb(barBytes);
        // Without a uri the buffer means the binary chunk of a .glb. The name is relative to the
        // model's own folder, so it leads to Models/BentBar.bin.
        json["buffers"]![0]!["uri"] = "BentBar.bin";
        var files = new MemoryContentProvider();
        files.Add("Models/BentBar.gltf", json.ToJsonString());
        files.Add("Models/BentBar.bin", bin);
        Assert.True(Library(files).TryLoadAsset<Model>("Models/BentBar.gltf", out var model, out var error), error);
        Assert.Equal(72, model.Meshes[0].VertexCount);
    }

    // The JSON and binary chunks of a .glb.
    private static (JsonObject Json, byte[] Bin) SplitGlb(byte[] glb)
    {
        // The container starts with a 12-byte header. Each chunk then has 4 bytes of length, 4 of
        // type and its data, so the JSON length is at 12 and its text at 20. This expects the JSON
        // chunk first and the binary one right after it.
        var jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject();
        var binStart = 20 + jsonLength;
        var binLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binStart));
        // ToArray copies, so later edits cannot reach the shared model bytes. The copy includes
        // the padding at the chunk's end.
        return (json, glb.AsSpan(binStart + 8, binLength).ToArray());
    }

    // One joint more than supported, each with its inverse bind matrix, the extra ones under the skeleton's root node.
    private static byte[] TooManyJoints(JsonObject json, byte[] bin)
    {
        var nodes = json["nodes"]!.AsArray();
        var joints = json["skins"]![0]!["joints"]!.AsArray();
        var parent = nodes[joints[0]!.GetValue<int>()]!.AsObject();
        // A node without children has no such array, so a new one is made and attached.
        var children = parent["children"] as JsonArray ?? [];
        parent["children"] = children;
        // Stops at MaxJoints + 1, the smallest number that must be refused.
        while (joints.Count <= Mesh.MaxJoints)
        {
            nodes.Add(new JsonObject { ["name"] = $"Extra{joints.Count}" });
            // The node was just appended, so its index is Count − 1, both as a child and as a
            // joint.
            children.Add(nodes.Count - 1);
            joints.Add(nodes.Count - 1);
        }
        // Rounds up to a multiple of 4, so the floats that follow start aligned: 5 becomes 8, and
        // 8 stays 8.
        var offset = (bin.Length + 3) & ~3;
        // A matrix takes 16 floats of 4 bytes, 64 in all.
        var matrices = new byte[joints.Count * 64];
        for (var j = 0; j < joints.Count; j++)
        {
            // Writes the identity matrix: the diagonal elements 0, 5, 10 and 15 lie 20 bytes
            // apart, at 0, 20, 40 and 60, and the rest of the new array is already zero.
            for (var d = 0; d < 4; d++)
                BinaryPrimitives.WriteSingleLittleEndian(matrices.AsSpan((j * 64) + (d * 20)), 1f);
        }
        var grown = new byte[offset + matrices.Length];
        bin.CopyTo(grown, 0);
        matrices.CopyTo(grown, offset);
        // The declared length must cover the appended matrices, or the file would be refused for
        // its buffer and not for its joints.
        json["buffers"]![0]!["byteLength"] = grown.Length;
        // The view and the accessor are added at the end, so the indexes already used in the file
        // stay valid.
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = matrices.Length });
        json["accessors"]!.AsArray().Add(new JsonObject { ["bufferView"] = json["bufferViews"]!.AsArray().Count - 1, ["componentType"] = 5126, ["count"] = joints.Count, ["type"] = "MAT4" });
        // The skin now points to the new accessor, whose count matches the enlarged joint list;
        // with the old one the error could be about missing matrices.
        json["skins"]![0]!["inverseBindMatrices"] = json["accessors"]!.AsArray().Count - 1;
        return grown;
    }

    private static byte[] EditJson(byte[] glb, Action<JsonObject> edit) => EditGlb(glb, (json, bin) =>
    {
        edit(json);
        return bin;
    });

    /// <summary>
    /// The function changes the JSON in place and returns the binary data to write, either the same
    /// array or a larger one. All lengths are computed afterwards, so it need not care about the
    /// container.
    /// </summary>
    private static byte[] EditGlb(byte[] glb, Func<JsonObject, byte[], byte[]> edit)
    {
        var (json, original) = SplitGlb(glb);
        var bin = edit(json, original);
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Chunks must end on a multiple of 4 bytes; the lengths written below include this padding
        // but not the 8 bytes of the chunk's own header.
        var jsonPadded = (text.Length + 3) & ~3;
        var binPadded = (bin.Length + 3) & ~3;
        var total = 12 + 8 + jsonPadded + 8 + binPadded;
        var result = new byte[total];
        var span = result.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], total);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        text.CopyTo(span[20..]);
        // The padding has to be spaces, because readers such as SplitGlb parse the whole chunk as
        // JSON and zero bytes would not parse.
        span.Slice(20 + text.Length, jsonPadded - text.Length).Fill((byte)' ');
        var at = 20 + jsonPadded;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], binPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942);
        // The bytes after the data keep the zeros of the new array, which serve as the binary
        // chunk's padding.
        bin.CopyTo(span[(at + 8)..]);
        return result;
    }
}
