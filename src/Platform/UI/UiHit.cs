namespace Careloom.Platform.UI;

/// <summary>One element under a screen point.</summary>
/// <param name="Graphic">The element that was hit.</param>
/// <param name="Canvas">The root canvas it belongs to.</param>
public readonly record struct UiHit(Graphic Graphic, Canvas Canvas)
{
    /// <summary>The hit element's object.</summary>
    public SceneObject SceneObject => Graphic.SceneObject;
}
