using System.Numerics;

namespace Careloom.Desktop.Rendering.Ui;

/// <summary>
/// The UI of a frame as triangles in draw order, grouped into batches that share a texture and a clip. Built on
/// the frame thread without a graphics device (so it can be tested), drawn by <see cref="UiPainter"/>. The lists
/// are cleared and refilled each frame without allocating once they have grown.
/// </summary>
internal sealed class UiDrawList
{
    private readonly List<UiVertex> vertices = new(4096);
    private readonly List<UiBatch> batches = new(256);
    private bool clipped;
    private UiScissor scissor;

    public List<UiVertex> Vertices => vertices;

    public IReadOnlyList<UiBatch> Batches => batches;

    public void Clear()
    {
        vertices.Clear();
        batches.Clear();
        clipped = false;
        scissor = default;
    }

    /// <summary>Clips what is added next (or stops clipping with null).</summary>
    public void SetClip(UiScissor? clip)
    {
        clipped = clip.HasValue;
        scissor = clip ?? default;
    }

    /// <summary>Adds a triangle.</summary>
    public void Triangle(in UiTexture texture, in UiVertex a, in UiVertex b, in UiVertex c)
    {
        Begin(texture, 3);
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
    }

    /// <summary>Adds a quad given clockwise on screen from its top left.</summary>
    public void Quad(in UiTexture texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        Vector2 uvTopLeft, Vector2 uvBottomRight, Vector4 color)
    {
        Quad(texture, topLeft, topRight, bottomRight, bottomLeft, uvTopLeft, new Vector2(uvBottomRight.X, uvTopLeft.Y),
            uvBottomRight, new Vector2(uvTopLeft.X, uvBottomRight.Y), color);
    }

    /// <summary>Adds a quad with a texture coordinate for each corner.</summary>
    public void Quad(in UiTexture texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        Vector2 uvTopLeft, Vector2 uvTopRight, Vector2 uvBottomRight, Vector2 uvBottomLeft, Vector4 color)
    {
        Begin(texture, 6);
        vertices.Add(new UiVertex(topLeft, uvTopLeft, color));
        vertices.Add(new UiVertex(bottomLeft, uvBottomLeft, color));
        vertices.Add(new UiVertex(bottomRight, uvBottomRight, color));
        vertices.Add(new UiVertex(topLeft, uvTopLeft, color));
        vertices.Add(new UiVertex(bottomRight, uvBottomRight, color));
        vertices.Add(new UiVertex(topRight, uvTopRight, color));
    }

    private void Begin(in UiTexture texture, int count)
    {
        if (batches.Count > 0)
        {
            var last = batches[^1];
            if (last.Texture == texture && last.Clipped == clipped && (!clipped || last.Scissor == scissor))
            {
                batches[^1] = last with { Count = last.Count + count };
                return;
            }
        }
        batches.Add(new UiBatch(texture, vertices.Count, count, clipped, scissor));
    }
}
