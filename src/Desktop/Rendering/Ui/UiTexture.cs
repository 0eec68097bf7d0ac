namespace Careloom.Desktop.Rendering.Ui;

/// <summary>The texture of a UI batch: its kind, the object it comes from and, for sprites, the raster scale.</summary>
internal readonly record struct UiTexture(UiTextureKind Kind, object? Source, float Scale)
{
    public static UiTexture White => new(UiTextureKind.None, null, 1f);
}
