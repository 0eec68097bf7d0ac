using System.Numerics;
using Careloom.Platform.Assets;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;

namespace Careloom.Desktop.Shell;

/// <summary>The host shell's look: the product's colours, type sizes and shapes, and the sprites that draw them.</summary>
internal static class ShellStyle
{
    public static readonly Color Ink = Hex(0x1B2A35);
    public static readonly Color Muted = Hex(0x5B6B78);
    public static readonly Color Divider = Hex(0xE3E8EC);
    public static readonly Color Backdrop = Hex(0xF1F4F6);
    public static readonly Color White = Color.White;
    public static readonly Color Teal = Hex(0x147D8C);
    public static readonly Color TealPressed = Hex(0x0F6673);
    public static readonly Color TealTint = Hex(0xE3F2F4);
    public static readonly Color DeepBlue = Hex(0x2456A6);
    public static readonly Color Correct = Hex(0x2E9E5B);
    public static readonly Color CorrectTint = Hex(0xE6F5EC);
    public static readonly Color Wrong = Hex(0xC8453B);
    public static readonly Color WrongTint = Hex(0xFBE9E7);
    public static readonly Color Gold = Hex(0xC98A12);
    public static readonly Color Slate = Hex(0x37474F);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.5f);

    public const float Title = 64f;
    public const float Heading = 44f;
    public const float Body = 34f;
    public const float Caption = 28f;
    public const float ButtonText = 36f;
    public const float Margin = 64f;
    public const float TouchHeight = 96f;

    private static Sprites? sprites;

    /// <summary>The shared sprites (assets made in code, the same for every shell world of the process).</summary>
    public static Sprites Shapes => sprites ??= new Sprites();

    public static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    public static Sprite Icon(string name) => Shapes.Icon(name);

    internal sealed class Sprites
    {
        private readonly Dictionary<string, Sprite> icons = new(StringComparer.Ordinal);

        public Sprite Card { get; } = Make("card", "sprites/card.svg", 64f, 24f);

        public Sprite CardShadow { get; } = Make("card-shadow", "sprites/card-shadow.svg", 128f, 56f);

        public Sprite Pill { get; } = Make("pill", "sprites/pill.svg", 48f, 16f);

        public Sprite PillOutline { get; } = Make("pill-outline", "sprites/pill-outline.svg", 48f, 16f);

        public Sprite Circle { get; } = Make("circle", "sprites/circle.svg", 64f, 0f);

        public Sprite Icon(string name)
        {
            if (!icons.TryGetValue(name, out var icon))
            {
                icon = Make(name, $"sprites/{name}.svg", 48f, 0f);
                icons.Add(name, icon);
            }
            return icon;
        }

        private static Sprite Make(string name, string path, float size, float border)
        {
            var sprite = DataAsset.Create<Sprite>(name);
            sprite.TexturePath = path;
            sprite.Width = size;
            sprite.Height = size;
            sprite.Border = new Vector4(border);
            return sprite;
        }
    }
}
