using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Raylib_cs;
using Material = Careloom.Platform.Rendering.Material;
using Mesh = Careloom.Platform.Rendering.Mesh;
using PlatformColor = Careloom.Platform.Rendering.Color;

namespace Careloom.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    private static readonly int FadeId = ShaderProperty.ToId("_Fade");
    private static readonly int TintColorId = ShaderProperty.ToId("_TintColor");
    private static readonly int RotationMatrixId = ShaderProperty.ToId("RotationMatrix");
    private static readonly int CubePositionId = ShaderProperty.ToId("_CubePosition");
    private static readonly int CubeExtentId = ShaderProperty.ToId("_CubeExtent");
    private static readonly int TileSizeId = ShaderProperty.ToId("_TileSize");
    private static readonly int DepthWriteId = ShaderProperty.ToId("_ZWrite");

    // Without a light in the world: one warm key from above, in front of what the camera looks at.
    private static readonly Vector3 defaultLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f));
    private static readonly Vector3 defaultLightColor = new(1f, 0.94f, 0.84f);

    private readonly Dictionary<Mesh, MeshEntry> meshes = [];
    private readonly Dictionary<SkinnedMeshRenderer, SkinnedEntry> skinned = [];
    private readonly List<(Renderer Renderer, float Distance)> blended = new(32);
    private ShaderProgram? currentMeshShader;
    // The mesh programs by variant (MeshVariant's bits), compiled when first needed; 0 is the general one.
    private readonly ShaderProgram?[] meshPrograms = new ShaderProgram?[16];
    private readonly int[] programPass = new int[16];
    private int pass;
    private Matrix4x4 passClip;
    private Vector3 passDirection;
    private Vector3 passLightColor;
    private Vector3 passAmbient;
    private Vector3 passEye;
    // Pixels that one unit covers at one unit's distance, and the nearest distance, for the choice of a mesh's level.
    private float passFocalPixels;
    private float passNear;
    // Sized up front, like the other sweep lists: a sweep that releases something allocates nothing.
    private readonly List<Mesh> staleMeshes = new(64);
    private readonly List<SkinnedMeshRenderer> staleSkinned = new(16);
    private readonly Matrix4x4[] jointUpload = new Matrix4x4[Mesh.MaxJoints];

    /// <summary>Meshes uploaded now (shared static meshes and per-renderer blend-shape copies).</summary>
    public int GpuMeshCount => meshes.Count + skinned.Count;

    /// <summary>Times blend-shape vertices were baked and uploaded again (for tests of the weight check).</summary>
    public int BlendShapeUploads { get; private set; }

    /// <summary>
    /// True when the material is drawn blended and after the opaque meshes: a shader named transparent, or a main
    /// colour with alpha below 1 and no fade property (a "_Fade" fade is dithered, so it keeps depth and order).
    /// </summary>
    public static bool IsBlended(Material? material)
    {
        if (material is null)
            return false;
        if (material.ShaderName.Contains("Transparent", StringComparison.OrdinalIgnoreCase))
            return true;
        return material.TryGetColor(ShaderProperty.MainColor, out var color) && color.A < 0.999f && !material.HasProperty(FadeId);
    }

    /// <summary>
    /// True when a mesh can be drawn by the program without discards (whose depth test runs before shading): not
    /// blended, not fading, an opaque colour, no picture (whose alpha would dither) and no cut-away box.
    /// </summary>
    public static bool DrawsSolid(bool blendedMaterial, float fade, PlatformColor color, bool textured, Vector4 cutExtent) =>
        !blendedMaterial && fade >= 1f && color.A >= 1f && !textured && !(cutExtent.X > 0f && cutExtent.Y > 0f && cutExtent.Z > 0f);

    /// <summary>Below this many pixels across on screen, a renderer's box is not drawn (a part shrunk to nothing to hide it).</summary>
    public const float MinPixelsAcross = 0.5f;

    /// <summary>
    /// True when a renderer would add nothing to the picture, so that its triangles are never sent: faded out (a
    /// "_Fade" of 0), blended with a colour of alpha 0, or a box less than <see cref="MinPixelsAcross"/> pixels across
    /// seen from <paramref name="eye"/> (<paramref name="focalPixels"/>: pixels one unit covers at one unit's distance).
    /// </summary>
    public static bool IsUnseen(Material? material, in Bounds bounds, Vector3 eye, float focalPixels, float near)
    {
        if (material is not null)
        {
            if (material.TryGetFloat(FadeId, out var fade) && fade <= 0f)
                return true;
            if (IsBlended(material) && material.TryGetColor(ShaderProperty.MainColor, out var color) && color.A <= 0f)
                return true;
        }
        var nearest = Vector3.Clamp(eye, bounds.Min, bounds.Max);
        var distance = MathF.Max(MathF.Max(near, 1e-4f), Vector3.Distance(eye, nearest));
        return bounds.Size.Length() * focalPixels / distance < MinPixelsAcross;
    }

    /// <summary>True when the material shows its colour without light: a shader whose name says unlit.</summary>
    public static bool IsUnlit(Material? material) =>
        material is not null && material.ShaderName.Contains("unlit", StringComparison.OrdinalIgnoreCase);

    /// <summary>True when a blended material asks for its depth before its colour ("_ZWrite" 1).</summary>
    public static bool WritesDepthFirst(Material? material) =>
        material is not null && material.TryGetFloat(DepthWriteId, out var value) && value >= 0.5f;

    private void DrawMeshes(World world, Camera camera, in Matrix4x4 clip, in Frustum frustum, Vector3 eye, bool blendedPass)
    {
        var renderers = world.Rendering.Renderers;
        var light = world.Rendering.MainLight;
        var direction = light is not null && light.IsActiveAndEnabled ? Normalized(light.Transform.Forward) : defaultLightDirection;
        var lightColor = light is not null && light.IsActiveAndEnabled ? ToVector3(light.Color, light.Intensity) : defaultLightColor;
        var ambient = ToVector3(world.Rendering.AmbientColor, 1f);
        // Programs get this pass's uniforms when first used in it.
        pass++;
        (passClip, passDirection, passLightColor, passAmbient, passEye) = (clip, direction, lightColor, ambient, eye);
        passFocalPixels = camera.PixelHeight / (2f * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad));
        passNear = MathF.Max(1e-3f, camera.NearClipPlane);
        currentMeshShader = null;
        if (!blendedPass)
        {
            for (var i = 0; i < renderers.Count; i++)
            {
                var renderer = renderers[i];
                if (renderer is LineRenderer or BillboardRenderer || !renderer.IsActiveAndEnabled || !camera.Draws(renderer))
                    continue;
                var material = renderer.GetSharedMaterial(0);
                if (IsBlended(material))
                    continue;
                var box = renderer.Bounds;
                if (!frustum.Intersects(box) || IsUnseen(material, box, eye, passFocalPixels, passNear))
                    continue;
                DrawRenderer(renderer, material, blendedMaterial: false);
            }
            return;
        }
        blended.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer is LineRenderer || !renderer.IsActiveAndEnabled || !camera.Draws(renderer))
                continue;
            if (renderer is not BillboardRenderer && !IsBlended(renderer.GetSharedMaterial(0)))
                continue;
            var bounds = renderer.Bounds;
            if (!frustum.Intersects(bounds) || (renderer is not BillboardRenderer && IsUnseen(renderer.GetSharedMaterial(0), bounds, eye, passFocalPixels, passNear)))
                continue;
            // Back to front, so that what is behind shows through what is in front; stable for equal distances.
            var distance = Vector3.DistanceSquared(eye, bounds.Center);
            var j = blended.Count;
            blended.Add((renderer, distance));
            while (j > 0 && blended[j - 1].Distance < distance)
            {
                blended[j] = blended[j - 1];
                j--;
            }
            blended[j] = (renderer, distance);
        }
        if (blended.Count == 0)
            return;
        // A see-through figure shows only its front surface: its depth goes in first, so its own inner and
        // far surfaces (sleeves behind the body, the far leg) fail the depth test when the colour is drawn.
        var depthFirst = false;
        for (var i = 0; i < blended.Count; i++)
        {
            if (blended[i].Renderer is BillboardRenderer || !WritesDepthFirst(blended[i].Renderer.GetSharedMaterial(0)))
                continue;
            if (!depthFirst)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                depthFirst = true;
            }
            DrawRenderer(blended[i].Renderer, blended[i].Renderer.GetSharedMaterial(0), blendedMaterial: true);
        }
        if (depthFirst)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DisableDepthMask();
        for (var i = 0; i < blended.Count; i++)
        {
            if (blended[i].Renderer is BillboardRenderer billboard)
                DrawBillboard(billboard, camera);
            else
                DrawRenderer(blended[i].Renderer, blended[i].Renderer.GetSharedMaterial(0), blendedMaterial: true);
        }
        Rlgl.EnableDepthMask();
        blended.Clear();
    }

    // The program of a variant in use with this pass's uniforms; a variant that does not compile gives way to a plainer one.
    private ShaderProgram UseMeshProgram(MeshVariant variant)
    {
        var shader = MeshProgram(variant);
        var index = Array.IndexOf(meshPrograms, shader);
        if (programPass[index] != pass)
        {
            programPass[index] = pass;
            SetPassUniforms(shader, passClip, passDirection, passLightColor, passAmbient, passEye);
            currentMeshShader = shader;
        }
        else if (!ReferenceEquals(shader, currentMeshShader))
        {
            shader.Use();
            currentMeshShader = shader;
        }
        return shader;
    }

    private ShaderProgram MeshProgram(MeshVariant variant)
    {
        while (true)
        {
            var index = (int)variant;
            if (meshPrograms[index] is { } ready)
                return ready;
            if (!meshShader.IsFallback && !failedPrograms[index])
            {
                var defines = MeshVariants.Defines(variant);
                var program = ShaderProgram.Load("mesh " + defines, Path.Combine(shadersFolder, "mesh.vs"), Path.Combine(shadersFolder, "mesh.fs"), define: defines);
                if (!program.IsFallback)
                    return meshPrograms[index] = program;
                program.Dispose();
                failedPrograms[index] = true;
            }
            variant = MeshVariants.Plainer(variant);
        }
    }

    private readonly bool[] failedPrograms = new bool[16];

    private static void SetPassUniforms(ShaderProgram shader, in Matrix4x4 clip, Vector3 direction, Vector3 lightColor, Vector3 ambient, Vector3 eye)
    {
        shader.Use();
        ShaderProgram.SetMatrix(shader.ClipFromWorld, clip);
        ShaderProgram.SetVector(shader.LightDirection, direction);
        ShaderProgram.SetVector(shader.LightColor, lightColor);
        ShaderProgram.SetVector(shader.AmbientColor, ambient);
        ShaderProgram.SetVector(shader.CameraPosition, eye);
        ShaderProgram.SetInt(shader.MainTexture, 0);
    }

    private void DrawRenderer(Renderer renderer, Material? material, bool blendedMaterial)
    {
        var gpu = renderer switch
        {
            SkinnedMeshRenderer s => GpuFor(s),
            MeshRenderer m when m.Mesh.Exists() => GpuFor(m.Mesh),
            _ => null,
        };
        if (gpu is null)
            return;
        var color = PlatformColor.White;
        var fade = 1f;
        var extent = Vector4.Zero;
        var cubePosition = Vector4.Zero;
        var rotation = Matrix4x4.Identity;
        var tileSize = 0f;
        uint textureId = GpuTextures.WhiteId;
        if (material is not null)
        {
            if (material.TryGetColor(ShaderProperty.MainColor, out var c))
                color = c;
            if (material.TryGetFloat(FadeId, out var f))
                fade = f;
            if (material.TryGetVector(CubeExtentId, out var e))
            {
                extent = e;
                cubePosition = material.GetVector(CubePositionId);
                rotation = material.GetMatrix(RotationMatrixId);
            }
            if (material.TryGetFloat(TileSizeId, out var tiles) && float.IsFinite(tiles) && tiles > 0f)
                tileSize = tiles;
            if (material.GetTexture(ShaderProperty.MainTexture) is { } texture)
            {
                NoteSampled(texture);
                textureId = textures.TextureId(texture);
            }
        }
        if (fade <= 0f)
            return;
        var solid = DrawsSolid(blendedMaterial, fade, color, textureId != GpuTextures.WhiteId, extent);
        var shader = UseMeshProgram(MeshVariants.For(solid, tileSize > 0f, gpu.Colored, gpu.Skinned && renderer is SkinnedMeshRenderer));
        var world = renderer.Transform.WorldMatrix;
        ShaderProgram.SetMatrix(shader.WorldFromObject, world);
        ShaderProgram.SetMatrix(shader.NormalFromObject, NormalMatrix(world));
        ShaderProgram.SetVector(shader.Color, GlSpace.ToVector(color));
        ShaderProgram.SetFloat(shader.Fade, fade);
        ShaderProgram.SetVector(shader.CubeExtent, extent);
        ShaderProgram.SetVector(shader.CubePosition, cubePosition);
        ShaderProgram.SetMatrix(shader.RotationMatrix, rotation);
        ShaderProgram.SetInt(shader.Blended, blendedMaterial ? 1 : 0);
        ShaderProgram.SetInt(shader.Unlit, IsUnlit(material) ? 1 : 0);
        ShaderProgram.SetInt(shader.Premultiplied, 0);
        ShaderProgram.SetFloat(shader.TileSize, tileSize);
        SetSkin(shader, renderer, gpu);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        gpu.Draw(gpu.LevelCells.Length > 0 ? MeshLod.Choose(gpu.LevelCells, PixelsPerMeshUnit(renderer)) : 0);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// Screen pixels that one unit of a renderer's mesh covers where its box is nearest the camera: its scale to the
    /// world (for a skinned mesh, its posed box over its mesh's box, which never comes out smaller) over the distance.
    /// </summary>
    private float PixelsPerMeshUnit(Renderer renderer)
    {
        var bounds = renderer.Bounds;
        float scale;
        if (renderer is SkinnedMeshRenderer { Mesh: { } skinnedMesh })
        {
            var rest = skinnedMesh.Bounds.Size.Length();
            scale = rest > 1e-6f ? bounds.Size.Length() / rest : 1f;
        }
        else
        {
            var m = renderer.Transform.WorldMatrix;
            scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        }
        var nearest = Vector3.Clamp(passEye, bounds.Min, bounds.Max);
        var distance = MathF.Max(passNear, Vector3.Distance(passEye, nearest));
        return scale * passFocalPixels / distance;
    }

    // Blend shapes are baked into the vertices on the CPU; the skeleton's pose moves them on the card.
    private void SetSkin(ShaderProgram shader, Renderer renderer, GpuMesh gpu)
    {
        if (!gpu.Skinned || renderer is not SkinnedMeshRenderer skinnedRenderer)
        {
            ShaderProgram.SetInt(shader.Skinned, 0);
            return;
        }
        var matrices = skinnedRenderer.SkinMatrices();
        var count = Math.Min(matrices.Length, jointUpload.Length);
        matrices[..count].CopyTo(jointUpload);
        ShaderProgram.SetMatrices(shader.JointMatrices, jointUpload.AsSpan(0, count));
        ShaderProgram.SetInt(shader.Skinned, 1);
    }

    // A sprite on the unit quad, square to the camera, unlit and blended; both faces, since it always faces the camera.
    private void DrawBillboard(BillboardRenderer billboard, Camera camera)
    {
        var sprite = billboard.Sprite;
        if (billboardQuad is null || !sprite.Exists() || billboard.Color.A <= 0f)
            return;
        var world = billboard.WorldMatrixFacing(camera);
        uint textureId;
        if (sprite.Texture.Exists())
        {
            NoteSampled(sprite.Texture);
            textureId = textures.TextureId(sprite.Texture);
        }
        else
        {
            // Rasterised near the pixels it covers: its height over the view's height at its distance.
            var distance = MathF.Max(0.01f, Vector3.Dot(billboard.Transform.Position - camera.Position, camera.Forward));
            var viewHeight = 2f * distance * MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            var pixels = billboard.WorldSize.Y / viewHeight * camera.PixelHeight;
            var needed = sprite.Height > 0f ? pixels / sprite.Height : 1f;
            textureId = textures.SpriteId(sprite, Ui.UiListBuilder.ScaleBucket(needed));
        }
        var shader = UseMeshProgram(MeshVariant.General);
        ShaderProgram.SetMatrix(shader.WorldFromObject, world);
        ShaderProgram.SetMatrix(shader.NormalFromObject, Matrix4x4.Identity);
        ShaderProgram.SetVector(shader.Color, GlSpace.ToVector(billboard.Color));
        ShaderProgram.SetFloat(shader.Fade, 1f);
        ShaderProgram.SetVector(shader.CubeExtent, Vector4.Zero);
        ShaderProgram.SetInt(shader.Blended, 1);
        ShaderProgram.SetInt(shader.Unlit, 1);
        ShaderProgram.SetInt(shader.Premultiplied, sprite.Texture.Exists() ? 0 : 1);
        ShaderProgram.SetFloat(shader.TileSize, 0f);
        ShaderProgram.SetInt(shader.Skinned, 0);
        Rlgl.DisableBackfaceCulling();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        billboardQuad.Draw();
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();
    }

    private static GpuMesh? CreateBillboardQuad()
    {
        var quad = new Mesh { Name = "Billboard" };
        quad.Vertices = [new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)];
        quad.Triangles = [0, 1, 2, 0, 2, 3];
        quad.UV = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        quad.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        return GpuMesh.Upload(quad, dynamic: false);
    }

    /// <summary>The matrix that turns normals with an object: the inverse transpose of its world matrix, without translation.</summary>
    public static Matrix4x4 NormalMatrix(Matrix4x4 world)
    {
        if (!Matrix4x4.Invert(world, out var inverse))
            return Matrix4x4.Identity;
        var m = Matrix4x4.Transpose(inverse);
        m.M14 = m.M24 = m.M34 = 0f;
        m.M41 = m.M42 = m.M43 = 0f;
        m.M44 = 1f;
        return m;
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : defaultLightDirection;

    private GpuMesh? GpuFor(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
            return entry.Gpu;
        entry.Gpu?.Dispose();
        entry = new MeshEntry { Gpu = GpuMesh.Upload(mesh, dynamic: false, levels: true), Version = mesh.Version };
        meshes[mesh] = entry;
        return entry.Gpu;
    }

    private GpuMesh? GpuFor(SkinnedMeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        if (!mesh.Exists())
            return null;
        if (mesh.BlendShapeCount == 0)
            return GpuFor(mesh);
        if (!skinned.TryGetValue(renderer, out var entry) || !ReferenceEquals(entry.Mesh, mesh) || entry.Version != mesh.Version)
        {
            entry?.Dispose();
            entry = new SkinnedEntry(mesh, GpuMesh.Upload(mesh, dynamic: true, levels: true));
            skinned[renderer] = entry;
            entry.Weights.AsSpan().Fill(-1f); // forces the first bake
        }
        if (entry.Gpu is null)
            return null;
        var weights = renderer.BlendShapeWeights;
        if (!entry.SameWeights(weights))
        {
            // Blend shapes only: the skeleton's pose is applied on the card.
            mesh.ApplyBlendShapes(weights, entry.Positions, entry.Normals);
            entry.Gpu.UpdateVertices(entry.Positions, entry.Normals);
            entry.CopyWeights(weights);
            BlendShapeUploads++;
        }
        return entry.Gpu;
    }

    private void SweepMeshes()
    {
        staleMeshes.Clear();
        foreach (var mesh in meshes.Keys)
        {
            if (!mesh.Exists())
                staleMeshes.Add(mesh);
        }
        foreach (var mesh in staleMeshes)
        {
            if (meshes.Remove(mesh, out var entry))
                entry.Gpu?.Dispose();
        }
        staleMeshes.Clear();
        staleSkinned.Clear();
        foreach (var renderer in skinned.Keys)
        {
            if (!renderer.Exists())
                staleSkinned.Add(renderer);
        }
        foreach (var renderer in staleSkinned)
        {
            if (skinned.Remove(renderer, out var entry))
                entry.Dispose();
        }
        staleSkinned.Clear();
    }

    private void DisposeMeshes()
    {
        foreach (var entry in meshes.Values)
            entry.Gpu?.Dispose();
        meshes.Clear();
        foreach (var entry in skinned.Values)
            entry.Dispose();
        skinned.Clear();
    }

    private struct MeshEntry
    {
        public GpuMesh? Gpu;
        public int Version;
    }

    private sealed class SkinnedEntry(Mesh mesh, GpuMesh? gpu) : IDisposable
    {
        public Mesh Mesh { get; } = mesh;

        public int Version { get; } = mesh.Version;

        public GpuMesh? Gpu { get; } = gpu;

        public Vector3[] Positions { get; } = new Vector3[mesh.VertexCount];

        public Vector3[] Normals { get; } = new Vector3[mesh.VertexCount];

        public float[] Weights { get; } = new float[mesh.BlendShapeCount];

        public bool SameWeights(ReadOnlySpan<float> weights)
        {
            for (var i = 0; i < Weights.Length; i++)
            {
                var w = i < weights.Length ? weights[i] : 0f;
                if (Weights[i] != w)
                    return false;
            }
            return true;
        }

        public void CopyWeights(ReadOnlySpan<float> weights)
        {
            for (var i = 0; i < Weights.Length; i++)
                Weights[i] = i < weights.Length ? weights[i] : 0f;
        }

        public void Dispose() => Gpu?.Dispose();
    }
}
