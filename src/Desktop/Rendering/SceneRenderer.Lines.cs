/*
 * Draws the world's line renderers as ribbons facing the camera, keeping one dynamic mesh per line
 * between frames. DrawLines sets the shared shader and render state once, then DrawLine turns each
 * line's points into world-space triangles, uploads them and draws. Lines share one point buffer
 * and one geometry builder, so each must be uploaded before the next is built. SweepLines releases
 * the meshes of lines that are gone or inactive, DisposeLines all of them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Raylib_cs;
using PlatformColor = Careloom.Platform.Rendering.Color;

namespace Careloom.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    private readonly Dictionary<LineRenderer, DynamicMesh> lines = [];
    private readonly List<LineRenderer> staleLines = new(16);
    private readonly LineGeometry lineGeometry = new();
    private Vector3[] linePoints = new Vector3[64];

    private void DrawLines(World world, Camera camera, in Matrix4x4 clip, Vector3 eye)
    {
        var renderers = world.Rendering.Renderers;
        var started = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not LineRenderer line || !line.IsActiveAndEnabled || line.PositionCount < 2 || !camera.Draws(line))
                continue;
            // State changes wait for the first line that passes the checks, so a frame without
            // lines leaves it untouched.
            if (!started)
            {
                started = true;
                lineShader.Use();
                ShaderProgram.SetMatrix(lineShader.ClipFromWorld, clip);
                // Identity, because DrawLine hands over points already in world space.
                ShaderProgram.SetMatrix(lineShader.WorldFromObject, Matrix4x4.Identity);
                // The caps at the two ends wind in opposite directions, so culling would drop one
                // of them.
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
            }
            DrawLine(line, eye);
        }
        if (!started)
            return;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawLine(LineRenderer line, Vector3 eye)
    {
        var points = line.Positions;
        // Grows at least twofold and never shrinks: 65 points turn 64 slots into 128. Slots past
        // the current count hold stale points, hence the slice passed to Build.
        if (linePoints.Length < points.Length)
            linePoints = new Vector3[Math.Max(points.Length, linePoints.Length * 2)];
        var world = line.Transform.WorldMatrix;
        for (var p = 0; p < points.Length; p++)
            linePoints[p] = line.UseWorldSpace ? points[p] : Vector3.Transform(points[p], world);
        lineGeometry.Build(linePoints.AsSpan(0, points.Length), line.StartWidth, line.EndWidth, line.EndCapVertices, eye);
        if (lineGeometry.VertexCount == 0)
            return;
        if (!lines.TryGetValue(line, out var mesh))
        {
            mesh = new DynamicMesh();
            lines.Add(line, mesh);
        }
        mesh.Set(CollectionsMarshal.AsSpan(lineGeometry.Positions), CollectionsMarshal.AsSpan(lineGeometry.Uvs));
        var material = line.GetSharedMaterial(0);
        var color = PlatformColor.White;
        var tint = PlatformColor.White;
        if (material is not null)
        {
            if (material.TryGetColor(ShaderProperty.MainColor, out var c))
                color = c;
            if (material.TryGetColor(TintColorId, out var t))
                tint = t;
        }
        ShaderProgram.SetVector(lineShader.Color, GlSpace.ToVector(color));
        ShaderProgram.SetVector(lineShader.TintColor, GlSpace.ToVector(tint));
        mesh.Draw();
    }

    private void SweepLines()
    {
        staleLines.Clear();
        foreach (var (line, _) in lines)
        {
            // A line that is only disabled loses its mesh too; DrawLine makes a new one when it
            // returns.
            if (!line.Exists() || !line.IsActiveAndEnabled)
                staleLines.Add(line);
        }
        foreach (var line in staleLines)
        {
            if (lines.Remove(line, out var mesh))
                mesh.Dispose();
        }
        // Lets go of the removed lines, which the list would otherwise keep alive until the next
        // sweep.
        staleLines.Clear();
    }

    private void DisposeLines()
    {
        foreach (var mesh in lines.Values)
            mesh.Dispose();
        lines.Clear();
    }
}
