namespace Careloom.Platform.UI;

/// <summary>
/// A UI image: a sprite (or a plain rectangle without one) in a colour. A filled image shows the share
/// <see cref="FillAmount"/> of itself, revealed by <see cref="FillMethod"/> from <see cref="FillOrigin"/>.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a plain rectangle.</summary>
    public Sprite? Sprite;

    /// <summary>How the sprite is drawn.</summary>
    public ImageType Type;

    /// <summary>How a filled image reveals itself.</summary>
    public FillMethod FillMethod;

    /// <summary>Where the fill starts; the values per method are listed on <see cref="UI.FillMethod"/>.</summary>
    public int FillOrigin;

    /// <summary>Radial fills turn clockwise when true.</summary>
    public bool FillClockwise = true;

    /// <summary>A sliced image draws its centre slice when true; false leaves it out (a shadow whose middle lies under an opaque card).</summary>
    public bool FillCenter = true;

    [Serialized]
    private float fillAmount = 1f;

    /// <summary>The revealed share 0..1 of a filled image (clamped; NaN becomes 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>
    /// For horizontal and vertical fills, the revealed part of the rectangle in local units; the whole rectangle
    /// for other types and methods.
    /// </summary>
    public Rect FilledRect
    {
        get
        {
            var rect = RectTransform?.Rect ?? default;
            if (Type != ImageType.Filled)
                return rect;
            return FillMethod switch
            {
                FillMethod.Horizontal => FillOrigin == 1
                    ? new Rect(rect.XMax - (rect.Width * fillAmount), rect.Y, rect.Width * fillAmount, rect.Height)
                    : new Rect(rect.X, rect.Y, rect.Width * fillAmount, rect.Height),
                FillMethod.Vertical => FillOrigin == 1
                    ? new Rect(rect.X, rect.YMax - (rect.Height * fillAmount), rect.Width, rect.Height * fillAmount)
                    : new Rect(rect.X, rect.Y, rect.Width, rect.Height * fillAmount),
                _ => rect,
            };
        }
    }

    /// <summary>
    /// For a radial fill, the revealed sector as a start angle and a sweep in degrees, measured counter-clockwise from
    /// the +x axis (a negative sweep turns clockwise).
    /// </summary>
    public (float StartDegrees, float SweepDegrees) RadialSector
    {
        get
        {
            var start = (FillOrigin & 3) switch
            {
                0 => 270f,
                1 => 0f,
                2 => 90f,
                _ => 180f,
            };
            var sweep = 360f * fillAmount;
            return (start, FillClockwise ? -sweep : sweep);
        }
    }
}
