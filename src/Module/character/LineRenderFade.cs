using Careloom.Platform;
using Careloom.Platform.Rendering;

namespace Quenmark.Careloom.Utils;

/// <summary>Tints a line by an alpha every frame (the line's own material's "_TintColor").</summary>
public class LineRenderFade : Component
{
    private static readonly int TintColorID = ShaderProperty.ToId("_TintColor");

    public LineRenderer? lineRenderer;

    public float alpha = 1f;

    /// <inheritdoc />
    protected override void Update()
    {
        if (!lineRenderer.Exists())
            return;
        // The renderer's own instance: made on the first read, the same one afterwards.
        var material = lineRenderer.Material;
        if (material.Exists())
            material.SetColor(TintColorID, new Color(1f, 1f, 1f, alpha));
    }
}
