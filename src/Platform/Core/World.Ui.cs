using Careloom.Platform.UI;

namespace Careloom.Platform;

public sealed partial class World
{
    private UiSystem? ui;

    /// <summary>The UI model's registry: canvases and event systems of this world.</summary>
    internal UiSystem Ui => ui ??= new UiSystem(this);

    /// <summary>The enabled canvases in enable order (a renderer draws root canvases by ascending sort order, ties in this order).</summary>
    public IReadOnlyList<Canvas> Canvases => Ui.Canvases;

    /// <summary>Creates a UI object (one with a <see cref="RectTransform"/>) in a scene, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateUiObject(string name, SceneObject? parent = null, Scene? scene = null) =>
        CreateObject(name, parent, scene, RectTransform.Create);
}
