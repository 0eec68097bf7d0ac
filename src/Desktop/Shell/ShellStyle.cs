/*
 * Holds the shell's own colours and the sprites ShellUi draws cards, buttons and icons with. The
 * first use of Shapes creates the fixed shapes, and icons are added to the same object as they are
 * asked for. A sprite here is only a path, a size and a border.
 */
using System.Numerics;
using Careloom.Platform.Assets;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.UI;

namespace Careloom.Desktop.Shell;

/// <summary>The host shell's look: the product's colours, type sizes and shapes, and the sprites that draw them.</summary>
internal static class ShellStyle
{
    public static readonly Color TealPressed = Hex(0x0F6673);
    public static readonly Color TealTint = Hex(0xE3F2F4);


    private static Sprites? sprites;

    /// <summary>The shared sprites (assets made in code, the same for every shell world of the process).</summary>
    public static Sprites Shapes => sprites ??= new Sprites();

    public static Color Hex(uint rgb) => VisualStyle.Hex(rgb);

    public static Sprite Icon(string name) => Shapes.Icon(name);

    internal sealed class Sprites
    {
        /// <summary>
        /// Keys are case-sensitive, so "Play" and "play" would be two entries with two paths.
        /// </summary>
        private readonly Dictionary<string, Sprite> icons = new(StringComparer.Ordinal);

        public Sprite Card { get; } = Make("card", "sprites/card.svg", 64f, 24f);

        public Sprite CardShadow { get; } = Make("card-shadow", "sprites/card-shadow.svg", 128f, 56f);

        /// <summary>
        /// A border of 16 on each side of 48 leaves a middle of 16 to stretch, while the rounded
        /// ends keep their shape.
        /// </summary>
        public Sprite Pill { get; } = Make("pill", "sprites/pill.svg", 48f, 16f);

        public Sprite PillOutline { get; } = Make("pill-outline", "sprites/pill-outline.svg", 48f, 16f);

        /// <summary>
        /// With a zero border ShellUi.Image draws it as a simple image, even when asked for
        /// slicing.
        /// </summary>
        public Sprite Circle { get; } = Make("circle", "sprites/circle.svg", 64f, 0f);

        public Sprite Icon(string name)
        {
            if (!icons.TryGetValue(name, out var icon))
            {
                // The name is also the file name: "check" gives sprites/check.svg.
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
