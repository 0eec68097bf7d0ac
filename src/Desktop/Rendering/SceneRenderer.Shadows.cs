using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Rendering;
using Raylib_cs;
using Mesh = Careloom.Platform.Rendering.Mesh;

namespace Careloom.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>Darkness of a contact shadow in full light.</summary>
    public const float ShadowStrength = 0.42f;

    /// <summary>How far, in metres, the contact shadow of a solid on the floor reaches past its sides.</summary>
    public const float PropShadowSpread = 0.12f;

    private readonly List<(SceneObject Owner, Bounds Bounds)> shadowCasters = new(8);
    private readonly GpuMesh? shadowQuad;

    /// <summary>
    /// The objects that get a contact shadow: each character (the nearest object with an animator above a skinned
    /// mesh, else its root) with the box around its skinned meshes, and each mesh renderer that asks for one with
    /// its own box; only renderers on the layers of <paramref name="cullingMask"/>. Allocation-free once the list has grown.
    /// </summary>
    public static void CollectShadowCasters(IReadOnlyList<Renderer> renderers, List<(SceneObject Owner, Bounds Bounds)> casters, int cullingMask = Camera.Everything)
    {
        casters.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            if ((cullingMask & Camera.LayerBit(renderers[i].SceneObject.Layer)) == 0)
                continue;
            SceneObject owner;
            switch (renderers[i])
            {
                case SkinnedMeshRenderer skin when skin.IsActiveAndEnabled && skin.Mesh.Exists():
                    owner = CharacterOf(skin.SceneObject);
                    break;
                case MeshRenderer mesh when mesh.CastsContactShadow && mesh.IsActiveAndEnabled && mesh.Mesh.Exists():
                    owner = mesh.SceneObject;
                    break;
                default:
                    continue;
            }
            var bounds = renderers[i].Bounds;
            if (renderers[i] is MeshRenderer)
            {
                // A solid's base fills its box, unlike a figure's feet: the shadow spreads a hand's width past it.
                var extents = bounds.Extents;
                bounds.Extents = new Vector3(extents.X * 1.2f + PropShadowSpread, extents.Y, extents.Z * 1.2f + PropShadowSpread);
            }
            var found = false;
            for (var c = 0; c < casters.Count; c++)
            {
                if (!ReferenceEquals(casters[c].Owner, owner))
                    continue;
                var merged = casters[c].Bounds;
                merged.Encapsulate(bounds);
                casters[c] = (owner, merged);
                found = true;
                break;
            }
            if (!found)
                casters.Add((owner, bounds));
        }
    }

    private static SceneObject CharacterOf(SceneObject start)
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Animator>() is not null)
                return o;
        }
        return start.Root;
    }

    /// <summary>The world matrix of the shadow quad (−1..1 on x and z) under a caster's box.</summary>
    public static Matrix4x4 ShadowMatrix(in Bounds bounds)
    {
        var extents = bounds.Extents;
        // A little wider than the feet, never a sliver: the shadow of a standing figure is a soft oval.
        var radiusX = MathF.Max(0.25f, extents.X * 1.15f);
        var radiusZ = MathF.Max(0.2f, extents.Z * 1.15f);
        var floor = new Vector3(bounds.Center.X, bounds.Min.Y + 0.003f, bounds.Center.Z);
        return Matrix4x4.CreateScale(radiusX, 1f, radiusZ) * Matrix4x4.CreateTranslation(floor);
    }

    private void DrawShadows(World world, Camera camera, in Matrix4x4 clip, Vector3 eye)
    {
        if (shadowQuad is null)
            return;
        var light = world.Rendering.MainLight;
        if (light is not null && (!light.CastsShadows || !light.IsActiveAndEnabled))
            return;
        CollectShadowCasters(world.Rendering.Renderers, shadowCasters, camera.CullingMask);
        if (shadowCasters.Count == 0)
            return;
        var strength = ShadowStrength * (light is null ? 0.8f : Math.Clamp(light.Intensity, 0f, 1.5f));
        var distance = world.Rendering.ShadowDistance;
        shadowShader.Use();
        ShaderProgram.SetMatrix(shadowShader.ClipFromWorld, clip);
        ShaderProgram.SetVector(shadowShader.Color, new Vector4(0.06f, 0.08f, 0.1f, strength));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < shadowCasters.Count; i++)
        {
            var bounds = shadowCasters[i].Bounds;
            if (Vector3.Distance(eye, bounds.Center) > distance)
                continue;
            ShaderProgram.SetMatrix(shadowShader.WorldFromObject, ShadowMatrix(bounds));
            shadowQuad.Draw();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        shadowCasters.Clear();
        meshShader.Use();
    }

    private static GpuMesh? CreateShadowQuad()
    {
        var quad = new Mesh { Name = "ContactShadow" };
        quad.Vertices = [new(-1f, 0f, -1f), new(-1f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, -1f)];
        quad.Triangles = [0, 1, 2, 0, 2, 3];
        quad.UV = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        quad.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        return GpuMesh.Upload(quad, dynamic: false);
    }
}
