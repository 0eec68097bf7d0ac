using Careloom.Platform.UI;

namespace Careloom.Desktop.Rendering.Ui;

/// <summary>The kinds of UI element the bench times apart (by leaving each out of a run of frames).</summary>
[Flags]
internal enum UiCostKind
{
    None = 0,

    /// <summary>Plain colour quads.</summary>
    Plain = 1,

    /// <summary>The soft shadows under cards (a pre-blurred nine-slice sprite).</summary>
    Shadow = 2,

    /// <summary>Every other sprite: cards, pills, icons, rings.</summary>
    Sprite = 4,

    /// <summary>Text pictures.</summary>
    Text = 8,

    /// <summary>Pictures of the 3D model: render textures and picture files.</summary>
    Picture = 16,
}

internal static class UiCostKinds
{
    /// <summary>Each kind alone, in the order the bench reports them.</summary>
    public static readonly UiCostKind[] All = [UiCostKind.Plain, UiCostKind.Shadow, UiCostKind.Sprite, UiCostKind.Text, UiCostKind.Picture];

    /// <summary>The kind a batch's texture belongs to.</summary>
    public static UiCostKind Of(in UiTexture texture) => texture.Kind switch
    {
        UiTextureKind.Sprite when texture.Source is Sprite { TexturePath: var path } && path.EndsWith("card-shadow.svg", StringComparison.Ordinal) => UiCostKind.Shadow,
        UiTextureKind.Sprite => UiCostKind.Sprite,
        UiTextureKind.Text => UiCostKind.Text,
        UiTextureKind.Texture => UiCostKind.Picture,
        _ => UiCostKind.Plain,
    };
}
