using Careloom.Desktop.Text;
using Careloom.Platform;
using Careloom.Platform.UI;
using SkiaSharp;
using PlatformColor = Careloom.Platform.Rendering.Color;

namespace Careloom.Desktop.Rendering.Ui;

/// <summary>
/// The text pictures of the labels on screen, one <see cref="TextBlock"/> per label. A label is laid out and
/// rasterised again only when its <see cref="TextLabel.Version"/>, its rectangle's size or its pixel scale change;
/// the state tint and fade-group alpha are applied when drawing, so hovering a button or fading a panel redraws
/// nothing. Labels not drawn for a while give their pictures back.
/// </summary>
internal sealed class LabelTexts : IDisposable
{
    /// <summary>Frames a label may go undrawn before its picture is released.</summary>
    public const int KeepFrames = 120;

    private readonly TextService text;
    private readonly Dictionary<TextLabel, Entry> entries = [];
    private readonly List<TextLabel> stale = new(64); // sized up front: a sweep allocates nothing

    public LabelTexts(TextService text) => this.text = text ?? throw new ArgumentNullException(nameof(text));

    /// <summary>Called with each block that is released, so that its texture can go too.</summary>
    public Action<TextBlock>? Released { get; set; }

    public int Count => entries.Count;

    /// <summary>The text settings that draw <paramref name="label"/> at <paramref name="pixelScale"/> pixels per unit.</summary>
    public static TextSettings SettingsFor(TextLabel label, float pixelScale)
    {
        var size = label.RectTransform?.Rect.Size ?? default;
        return new TextSettings
        {
            FontSize = label.FontSize,
            Color = ToSk(label.Color),
            Bold = label.Bold,
            Alignment = label.HorizontalAlignment switch
            {
                TextHorizontalAlignment.Center => HorizontalAlignment.Center,
                TextHorizontalAlignment.Right => HorizontalAlignment.Right,
                TextHorizontalAlignment.Justified => HorizontalAlignment.Justified,
                _ => HorizontalAlignment.Left,
            },
            VerticalAlignment = label.VerticalAlignment switch
            {
                TextVerticalAlignment.Middle => VerticalAlignment.Middle,
                TextVerticalAlignment.Bottom => VerticalAlignment.Bottom,
                _ => VerticalAlignment.Top,
            },
            Width = MathF.Max(0f, size.X),
            Height = MathF.Max(0f, size.Y),
            Wrap = label.Wrap,
            RightToLeft = label.RightToLeft,
            LineSpacing = label.LineSpacing,
            Scale = pixelScale,
            RichText = label.RichText,
        };
    }

    /// <summary>The up-to-date picture of a label for this frame; null when it shows nothing.</summary>
    public TextBlock? Prepare(TextLabel label, float pixelScale, long frame)
    {
        if (!entries.TryGetValue(label, out var entry))
        {
            entry = new Entry(text.CreateBlock());
            entries.Add(label, entry);
        }
        entry.LastFrame = frame;
        var size = label.RectTransform?.Rect.Size ?? default;
        if (!entry.Valid || entry.Version != label.Version || entry.Size != size || entry.Scale != pixelScale)
        {
            entry.Block.Update(label.Text, SettingsFor(label, pixelScale));
            entry.Version = label.Version;
            entry.Size = size;
            entry.Scale = pixelScale;
            entry.Valid = true;
        }
        return entry.Block.Image is null ? null : entry.Block;
    }

    /// <summary>Releases the pictures of labels not drawn in the last <see cref="KeepFrames"/> frames or destroyed.</summary>
    public void Sweep(long frame)
    {
        stale.Clear();
        foreach (var (label, entry) in entries)
        {
            if (frame - entry.LastFrame > KeepFrames || !label.Exists())
                stale.Add(label);
        }
        for (var i = 0; i < stale.Count; i++)
        {
            if (entries.Remove(stale[i], out var entry))
                Release(entry);
        }
        stale.Clear();
    }

    /// <summary>Forgets every picture, so that each label draws again (the fonts or the screen density changed).</summary>
    public void InvalidateAll()
    {
        foreach (var entry in entries.Values)
            entry.Valid = false;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Release(entry);
        entries.Clear();
    }

    private void Release(Entry entry)
    {
        Released?.Invoke(entry.Block);
        entry.Block.Dispose();
    }

    internal static SKColor ToSk(PlatformColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private sealed class Entry(TextBlock block)
    {
        public TextBlock Block { get; } = block;

        public bool Valid { get; set; }

        public int Version { get; set; }

        public System.Numerics.Vector2 Size { get; set; }

        public float Scale { get; set; }

        public long LastFrame { get; set; }
    }
}
