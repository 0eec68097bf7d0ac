namespace Careloom.Platform.UI;

/// <summary>Clips everything below its object (and its own graphic) to its rectangle, for drawing and for hit tests.</summary>
public sealed class RectMask : Component
{
    /// <summary>The rectangle that clips, or null when the object is not a UI object (then nothing is clipped).</summary>
    public RectTransform? RectTransform => Transform as RectTransform;
}
