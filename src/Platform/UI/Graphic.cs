using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.UI;

/// <summary>A visible UI element: a colour, a tint that buttons set for their states, and whether hit tests see it.</summary>
public abstract class Graphic : Component
{
    /// <summary>False lets hit tests pass through this element.</summary>
    public bool RaycastTarget = true;

    [Serialized]
    private Color color = Color.White;

    /// <summary>The element's colour.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color == value)
                return;
            color = value;
            OnLookChanged();
        }
    }

    /// <summary>The state tint a button, toggle or scroll bar applies on top of <see cref="Color"/>; white by default.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The colour to draw: <see cref="Color"/> times <see cref="TintColor"/>.</summary>
    public Color DrawColor => new(color.R * TintColor.R, color.G * TintColor.G, color.B * TintColor.B, color.A * TintColor.A);

    /// <summary>The element's rect transform, or null when its object is not a UI object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>True when a screen point falls on the element (its rectangle, rotation and scale included).</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform is { } rect && rect.ContainsScreenPoint(screenPoint);

    /// <summary>Called when something that changes how the element looks has changed.</summary>
    protected virtual void OnLookChanged() { }
}
