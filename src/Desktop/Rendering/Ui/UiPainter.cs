using Careloom.Desktop.Text;
using Careloom.Platform.UI;
using Raylib_cs;
using PlatformTexture = Careloom.Platform.Rendering.Texture;

namespace Careloom.Desktop.Rendering.Ui;

/// <summary>Draws some batches of a UI paint itself (a camera straight into the pixels of its picture).</summary>
internal interface IUiBatchDrawer
{
    /// <summary>True when it drew batch <paramref name="index"/> (the paint's drawing so far is flushed, its state is then set again).</summary>
    bool TryDraw(int index);
}

/// <summary>Draws a <see cref="UiDrawList"/> with raylib's batch: premultiplied blending, one scissor per clipped batch.</summary>
internal static class UiPainter
{
    private const int ChunkVertices = 600;

    private static void Corner(in UiVertex v)
    {
        Rlgl.Color4f(v.Color.X, v.Color.Y, v.Color.Z, v.Color.W);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public static void Paint(UiDrawList list, GpuTextures textures, UiCostKind leaveOut = UiCostKind.None, IUiBatchDrawer? drawer = null)
    {
        var vertices = list.Vertices;
        var batches = list.Batches;
        if (batches.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var scissorOn = false;
        UiScissor current = default;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (leaveOut != UiCostKind.None && (UiCostKinds.Of(batch.Texture) & leaveOut) != 0)
                continue;
            if (drawer is not null && batch.Texture.Kind == UiTextureKind.Texture)
            {
                Rlgl.DrawRenderBatchActive();
                if (drawer.TryDraw(b))
                {
                    // It leaves the scissor off and the 3D state on.
                    scissorOn = false;
                    Rlgl.DisableScissorTest();
                    Rlgl.DisableDepthTest();
                    Rlgl.DisableBackfaceCulling();
                    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                    continue;
                }
            }
            if (batch.Clipped != scissorOn || (batch.Clipped && batch.Scissor != current))
            {
                if (scissorOn)
                    Raylib.EndScissorMode();
                if (batch.Clipped)
                    Raylib.BeginScissorMode(batch.Scissor.X, batch.Scissor.Y, batch.Scissor.Width, batch.Scissor.Height);
                scissorOn = batch.Clipped;
                current = batch.Scissor;
            }
            var texture = batch.Texture;
            var id = texture.Kind switch
            {
                UiTextureKind.Sprite => textures.SpriteId((Sprite)texture.Source!, texture.Scale),
                UiTextureKind.Text => textures.TextId((TextBlock)texture.Source!),
                UiTextureKind.Texture => textures.TextureId((PlatformTexture)texture.Source!),
                _ => GpuTextures.WhiteId,
            };
            // raylib keeps a draw's texture only in its quad mode, so each triangle goes as a quad whose last
            // corner repeats; chunks are checked against the batch's room so a long batch never overflows it.
            for (var chunk = batch.Start; chunk < batch.Start + batch.Count; chunk += ChunkVertices)
            {
                var end = Math.Min(chunk + ChunkVertices, batch.Start + batch.Count);
                Rlgl.CheckRenderBatchLimit((end - chunk) / 3 * 4);
                Rlgl.SetTexture(id);
                Rlgl.Begin(DrawMode.Quads);
                for (var i = chunk; i + 2 < end; i += 3)
                {
                    Corner(vertices[i]);
                    Corner(vertices[i + 1]);
                    Corner(vertices[i + 2]);
                    Corner(vertices[i + 2]);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        if (scissorOn)
            Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }
}
