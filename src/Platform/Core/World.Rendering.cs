using Careloom.Platform.Rendering;

namespace Careloom.Platform;

public sealed partial class World
{
    private RenderWorld? rendering;

    /// <summary>The enabled renderers and lights, the ambient colour and the shadow distance.</summary>
    public RenderWorld Rendering => rendering ??= new RenderWorld();
}
