namespace Careloom.Platform.UI;

/// <summary>A world's UI registry: the enabled canvases and event systems, in enable order.</summary>
internal sealed class UiSystem(World world)
{
    private readonly List<Canvas> canvases = [];
    private readonly List<EventSystem> eventSystems = [];

    public World World { get; } = world;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The most recently enabled event system that is still enabled.</summary>
    public EventSystem? CurrentEventSystem => eventSystems.Count > 0 ? eventSystems[^1] : null;

    public void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    public void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>
    /// Fills <paramref name="into"/> with the enabled root canvases in draw order, back to front: ascending sort
    /// order, equal orders in enable order. Drawing walks it forwards; hit testing walks it backwards.
    /// </summary>
    public void RootCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRoot)
                into.Add(canvas);
        }
        StableSort.ByKey(into, static c => c.SortOrder);
    }

    public void Register(EventSystem system)
    {
        eventSystems.Remove(system);
        eventSystems.Add(system);
    }

    public void Unregister(EventSystem system) => eventSystems.Remove(system);

    /// <summary>Fits every root canvas to the current screen size.</summary>
    public void SyncCanvases()
    {
        for (var i = 0; i < canvases.Count; i++)
            canvases[i].SyncToScreen();
    }
}
