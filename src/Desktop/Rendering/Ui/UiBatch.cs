namespace Careloom.Desktop.Rendering.Ui;

/// <summary>Consecutive triangles of the UI with one texture and one clip; vertices in <see cref="UiDrawList.Vertices"/>.</summary>
internal readonly record struct UiBatch(UiTexture Texture, int Start, int Count, bool Clipped, UiScissor Scissor);
