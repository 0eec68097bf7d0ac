using System.Numerics;
using Careloom.Desktop.Rendering;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Raylib_cs;
using PlatformRenderTexture = Careloom.Platform.Rendering.RenderTexture;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Careloom.Desktop.Bench;

/// <summary>
/// The bench's yardstick: the meshes of a world drawn by the graphics library's plainest path (its own camera,
/// draw call and default material) with a one-light shader, from the same cameras into the same targets, and
/// nothing else (no contact shadows, lines, blend shapes, fades or UI). What the renderer costs beyond this is
/// ours to answer for.
/// </summary>
internal sealed class BenchReference : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 normal;
        void main()
        {
            normal = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float lambert = max(dot(normalize(normal), vec3(0.3, 0.8, -0.5)), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * lambert), 1.0);
        }
        """;

    private readonly List<(GpuMesh Mesh, Careloom.Platform.Transform Transform, RlMaterial Material)> draws = [];
    private readonly List<(Camera Camera, RenderTexture2D? Target)> views = [];
    private readonly Shader shader;

    public BenchReference(World world)
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        var renderers = world.Rendering.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var mesh = renderers[i] switch
            {
                MeshRenderer m => m.Mesh,
                SkinnedMeshRenderer s => s.Mesh,
                _ => null,
            };
            if (!mesh.Exists() || GpuMesh.Upload(mesh, dynamic: false) is not { } gpu)
                continue;
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var color = renderers[i].GetSharedMaterial(0)?.Color ?? Careloom.Platform.Rendering.Color.White;
            unsafe
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
            }
            draws.Add((gpu, renderers[i].Transform, material));
        }
        var cameras = world.CamerasInDepthOrder();
        for (var i = 0; i < cameras.Count; i++)
        {
            var target = cameras[i].TargetTexture is PlatformRenderTexture t
                ? Raylib.LoadRenderTexture(Math.Max(1, t.Width), Math.Max(1, t.Height))
                : (RenderTexture2D?)null;
            views.Add((cameras[i], target));
        }
    }

    /// <summary>Draws one frame of the meshes from every camera.</summary>
    public void Draw()
    {
        for (var v = 0; v < views.Count; v++)
        {
            var (camera, target) = views[v];
            if (target is { } rt)
                Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(ToRl(camera.BackgroundColor));
            // The library is right-handed: mirror z, which also turns our clockwise fronts into its counter-clockwise ones.
            var position = Mirror(camera.Position);
            Raylib.BeginMode3D(new Camera3D(position, position + Mirror(camera.Forward), Mirror(camera.Transform.Up), camera.FieldOfView, CameraProjection.Perspective));
            for (var i = 0; i < draws.Count; i++)
            {
                var (mesh, transform, material) = draws[i];
                Raylib.DrawMesh(mesh.RaylibMesh, material, Matrix4x4.Transpose(transform.WorldMatrix * mirrorZ));
            }
            Raylib.EndMode3D();
            if (target is not null)
                Raylib.EndTextureMode();
        }
    }

    private static readonly Matrix4x4 mirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RlColor ToRl(Careloom.Platform.Rendering.Color c) =>
        new((byte)Math.Clamp(c.R * 255f, 0f, 255f), (byte)Math.Clamp(c.G * 255f, 0f, 255f), (byte)Math.Clamp(c.B * 255f, 0f, 255f), (byte)255);

    public void Dispose()
    {
        foreach (var (mesh, _, material) in draws)
        {
            mesh.Dispose();
            unsafe
            {
                // The shader is shared; the material's own map array goes with it.
                Raylib.MemFree(material.Maps);
            }
        }
        draws.Clear();
        foreach (var (_, target) in views)
        {
            if (target is { } rt)
                Raylib.UnloadRenderTexture(rt);
        }
        views.Clear();
        Raylib.UnloadShader(shader);
    }
}
