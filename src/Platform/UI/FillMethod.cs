namespace Careloom.Platform.UI;

/// <summary>How a filled image reveals itself as its fill amount grows.</summary>
public enum FillMethod
{
    /// <summary>From one side to the other; origin 0 left, 1 right.</summary>
    Horizontal,

    /// <summary>From one edge to the other; origin 0 bottom, 1 top.</summary>
    Vertical,

    /// <summary>A full turn about the centre; origin 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}
