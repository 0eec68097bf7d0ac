/*
 * Runs material animations as coroutines that write a value, yield for a frame, then add the frame
 * time. Because they are iterators, even the checks and the reading of the start value wait until
 * the first step. After each yield the routines given individual materials check again that these
 * still exist, and end without the completion handler if one is gone; the list-of-materials
 * routine skips missing entries instead. Two routines running on the same property overwrite each
 * other, as nothing here coordinates them.
 */
using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;

namespace Quenmark.Careloom.Utils;

/// <summary>
/// Timed routines that animate material properties. Each is started on the caller's own component, advances once
/// per frame by the frame time, lands exactly on the target and then calls the optional completion handler.
/// They write to the materials they are given (shared materials included) and copy none.
/// </summary>
public static class ShaderUtils
{
    /// <summary>
    /// Resolved once at class initialisation, for use as the shaderProperty argument of the
    /// routines below.
    /// </summary>
    public static readonly int IntroID = ShaderProperty.ToId("_Intro");
    public static readonly int ColorID = ShaderProperty.ToId("_Color");
    public static readonly int FadeID = ShaderProperty.ToId("_Fade");

    /// <summary>
    /// With a duration of 1 and frames of 0.25, it writes the fractions 0, 0.25, 0.5 and 0.75, then
    /// the target itself. A zero or negative duration skips the loop, so the target is set and the
    /// handler called in the first step.
    /// </summary>
    public static IEnumerator ChangeMaterialColorOverTime(Material targetMaterial, int shaderProperty, Color to, float duration, Action? completionHandler = null)
    {
        if (!Present(targetMaterial, nameof(ChangeMaterialColorOverTime)))
            yield break;
        var start = targetMaterial.GetColor(shaderProperty);
        var t = 0f;
        while (t < duration)
        {
            targetMaterial.SetColor(shaderProperty, Color.Lerp(start, to, t / duration));
            yield return null;
            // The material can be destroyed while the routine is suspended, so it is checked
            // before the next write.
            if (!Present(targetMaterial, nameof(ChangeMaterialColorOverTime)))
                yield break;
            t += FrameTime();
        }
        targetMaterial.SetColor(shaderProperty, to);
        completionHandler?.Invoke();
    }

    public static IEnumerator ChangeMaterialFloatOverTime(Material targetMaterial, int shaderProperty, float to, float duration, Action? completionHandler = null)
    {
        if (!Present(targetMaterial, nameof(ChangeMaterialFloatOverTime)))
            yield break;
        var start = targetMaterial.GetFloat(shaderProperty);
        var t = 0f;
        while (t < duration)
        {
            targetMaterial.SetFloat(shaderProperty, MathUtil.Lerp(start, to, t / duration));
            yield return null;
            if (!Present(targetMaterial, nameof(ChangeMaterialFloatOverTime)))
                yield break;
            t += FrameTime();
        }
        targetMaterial.SetFloat(shaderProperty, to);
        completionHandler?.Invoke();
    }

    /// <summary>The start value is the first present material's; every material then moves with it.</summary>
    public static IEnumerator ChangeMaterialsFloatOverTime(IReadOnlyList<Material?> targetMaterials, int shaderProperty, float to, float duration, Action? completionHandler = null)
    {
        // A null list, an empty one and one without a live material all give null here.
        var first = FirstPresent(targetMaterials);
        if (first is null)
        {
            Log.Warning($"{nameof(ShaderUtils)}.{nameof(ChangeMaterialsFloatOverTime)}: no material to animate; routine ended");
            yield break;
        }
        var start = first.GetFloat(shaderProperty);
        var t = 0f;
        while (t < duration)
        {
            // All materials take the first one's value at once: with values 0.2 and 0.8, the first
            // step sets both to 0.2.
            SetFloats(targetMaterials, shaderProperty, MathUtil.Lerp(start, to, t / duration));
            yield return null;
            // Without a presence check here, the routine runs its full time and calls the handler
            // even if every material has since been destroyed.
            t += FrameTime();
        }
        SetFloats(targetMaterials, shaderProperty, to);
        completionHandler?.Invoke();
    }

    public static IEnumerator FadeColor(Material target, Color to, float duration, Action? completionHandler = null)
    {
        if (!Present(target, nameof(FadeColor)))
            yield break;
        // Works on the material's own Color, so no property ID is needed.
        var start = target.Color;
        var t = 0f;
        while (t < duration)
        {
            target.Color = Color.Lerp(start, to, t / duration);
            yield return null;
            if (!Present(target, nameof(FadeColor)))
                yield break;
            t += FrameTime();
        }
        target.Color = to;
        completionHandler?.Invoke();
    }

    /// <summary>Blends each renderer's shared material from one material to another, then puts <paramref name="to"/> in its place.</summary>
    public static IEnumerator BlendMaterialsOverTime(IReadOnlyList<Renderer?> targetRenderers, Material from, Material to, float duration, Action? completionHandler = null)
    {
        if (targetRenderers is null || !Present(from, nameof(BlendMaterialsOverTime)) || !Present(to, nameof(BlendMaterialsOverTime)))
        {
            // Present has already logged a missing material, so only the null list still needs its
            // warning.
            if (targetRenderers is null)
                Log.Warning($"{nameof(ShaderUtils)}.{nameof(BlendMaterialsOverTime)}: no renderers; routine ended");
            yield break;
        }
        var t = 0f;
        while (t < duration)
        {
            var fraction = t / duration;
            for (var i = 0; i < targetRenderers.Count; i++)
            {
                var renderer = targetRenderers[i];
                // A renderer without a shared material is skipped here but still receives the
                // target material at the end.
                if (renderer.Exists())
                    renderer.SharedMaterial?.Lerp(from, to, fraction);
            }
            yield return null;
            // Ending here leaves the renderers on their partly blended materials.
            if (!from.Exists() || !to.Exists())
            {
                Log.Warning($"{nameof(ShaderUtils)}.{nameof(BlendMaterialsOverTime)}: a material was destroyed; routine ended");
                yield break;
            }
            t += FrameTime();
        }
        // Assigns the material itself rather than blending to 1, so later changes to it show on
        // all these renderers.
        for (var i = 0; i < targetRenderers.Count; i++)
        {
            var renderer = targetRenderers[i];
            if (renderer.Exists())
                renderer.SharedMaterial = to;
        }
        completionHandler?.Invoke();
    }

    /// <summary>
    /// Without a current world the step is 0, so a running routine holds its value and keeps
    /// waiting.
    /// </summary>
    private static float FrameTime() => World.Current?.Time.DeltaTime ?? 0f;

    private static bool Present(Material? material, string routine)
    {
        if (material.Exists())
            return true;
        Log.Warning($"{nameof(ShaderUtils)}.{routine}: target material is missing or destroyed; routine ended");
        return false;
    }

    private static Material? FirstPresent(IReadOnlyList<Material?>? materials)
    {
        if (materials is null)
            return null;
        for (var i = 0; i < materials.Count; i++)
        {
            if (materials[i].Exists())
                return materials[i];
        }
        return null;
    }

    // Indexed, so the per-frame walk allocates no enumerator.
    private static void SetFloats(IReadOnlyList<Material?> materials, int shaderProperty, float value)
    {
        // Does not accept a null list; the caller has ruled that out through FirstPresent.
        for (var i = 0; i < materials.Count; i++)
        {
            var material = materials[i];
            if (material.Exists())
                material.SetFloat(shaderProperty, value);
        }
    }
}
