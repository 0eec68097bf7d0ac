using System.Numerics;
using Careloom.Platform.Rendering;

namespace Quenmark.Careloom.UI;

/// <summary>
/// The product's one set of colours and measures, shared by the module's screens and the host shell so that both read
/// as one product. Measures are on the 1920 × 1080 reference canvas.
/// </summary>
public static class VisualStyle
{
    public static readonly Color Ink = Hex(0x1B2A35);
    public static readonly Color Muted = Hex(0x5B6B78);
    public static readonly Color Divider = Hex(0xE3E8EC);

    /// <summary>The light backdrop behind cards where there is no camera picture.</summary>
    public static readonly Color Backdrop = Hex(0xF1F4F6);
    public static readonly Color White = Color.White;

    /// <summary>Behind modal cards: black at half strength, so the camera picture still shows.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.5f);

    /// <summary>Accent of the landing and download screens.</summary>
    public static readonly Color Teal = Hex(0x147D8C);

    /// <summary>Accent of the permission and AR screens.</summary>
    public static readonly Color DeepBlue = Hex(0x2456A6);

    /// <summary>Accent of the demonstration.</summary>
    public static readonly Color Green = Hex(0x2E8B57);

    /// <summary>Accent of the assessment.</summary>
    public static readonly Color Violet = Hex(0x6A4FB3);

    /// <summary>Accent of the results.</summary>
    public static readonly Color Gold = Hex(0xC98A12);

    /// <summary>Accent of the menu.</summary>
    public static readonly Color Slate = Hex(0x37474F);

    public static readonly Color Correct = Hex(0x2E9E5B);
    public static readonly Color CorrectTint = Hex(0xE6F5EC);
    public static readonly Color Wrong = Hex(0xC8453B);
    public static readonly Color WrongTint = Hex(0xFBE9E7);
    public static readonly Color Neutral = Hex(0x8A99A6);
    public static readonly Color NeutralTint = Hex(0xF1F4F6);

    public const float Title = 64f;
    public const float Heading = 44f;
    public const float Body = 34f;
    public const float Caption = 28f;
    public const float ButtonText = 36f;
    public const float LineHeight = 1.3f;

    /// <summary>The safe margin of the canvas, and a card's inner margin.</summary>
    public const float Margin = 64f;

    /// <summary>The smallest comfortable touch target's height.</summary>
    public const float TouchHeight = 96f;

    public const float CornerRadius = 24f;

    /// <summary>
    /// The key light of the nurse's world: warm, from above and in front of her, a little to her right (the viewer's
    /// left) as she faces the learner; bright enough to model her form against the cool ambient of the room.
    /// </summary>
    public static readonly Color KeyLightColor = new(1f, 0.96f, 0.9f, 1f);

    public const float KeyLightIntensity = 1.6f;

    /// <summary>The key light's turn in degrees: pitch (down), then yaw, from the way she faces the learner.</summary>
    public static readonly Vector3 KeyLightAngles = new(42f, 45f, 0f);

    /// <summary>
    /// Width of the cards that speak to the learner while the nurse is in view (the greeting, the placement without
    /// AR): they sit at the top corner where reading starts and leave the rest of the picture's width to her.
    /// </summary>
    public const float SideCardWidth = 864f;

    /// <summary>The column those cards take at the reading start, with the safe margin before them.</summary>
    public const float SideColumn = Margin + SideCardWidth;

    /// <summary>
    /// Where the fixed camera without AR stands at life size, from her feet (she faces it from the origin): at a
    /// seated learner's eye height, looking <see cref="NonARCameraPitch"/> degrees down and turned so that she stands
    /// beside <see cref="SideColumn"/>, she stands whole from 14 % to 75 % of the picture's height (a little more in
    /// wider windows), from beside the cards at the top to above the subtitles at the bottom.
    /// </summary>
    public static readonly Vector3 NonARCameraPosition = new(0f, 1.2f, -2.61f);

    public const float NonARCameraPitch = 11.2f;

    /// <summary>An opaque colour from 0xRRGGBB.</summary>
    public static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
