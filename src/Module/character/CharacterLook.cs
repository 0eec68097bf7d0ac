using Careloom.Platform;
using Careloom.Platform.Rendering;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.Character;

/// <summary>
/// Finishes a look of the character whose model is built below this object: a tint every renderer below draws
/// with (the translucent placement copy), parts the look leaves out, and materials made ready to fade, so that a
/// fade starts from fully shown rather than from a property that was never set.
/// </summary>
public sealed class CharacterLook : Component
{
    /// <summary>When set, every renderer below this object draws with it instead of the model's materials.</summary>
    public Material? Tint;

    /// <summary>Parts of the model this look does not show.</summary>
    public SceneObject?[] Hidden = [];

    /// <summary>Renderers whose shared materials fade; those without a fade value get 1 (shown).</summary>
    public Renderer?[] Fading = [];

    /// <inheritdoc />
    protected override void Awake()
    {
        foreach (var part in Hidden)
        {
            if (part.Exists())
                part.SetActive(false);
        }
        foreach (var renderer in Fading)
        {
            if (!renderer.Exists())
                continue;
            foreach (var material in renderer.SharedMaterials)
            {
                if (material.Exists() && !material.HasProperty(ShaderUtils.FadeID))
                    material.SetFloat(ShaderUtils.FadeID, 1f);
            }
        }
        if (!Tint.Exists())
            return;
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var slots = new Material?[Math.Max(renderer.MaterialCount, 1)];
            Array.Fill(slots, Tint);
            renderer.SharedMaterials = slots;
            renderer.CastsContactShadow = false;
        }
    }
}
