namespace Careloom.Desktop.Text;

/// <summary>
/// A text shaped, broken into lines and placed in its box; everything in pixels from the box's top left, y down.
/// Made by <see cref="TextService.Layout(string?, in TextSettings)"/>; drawn by <see cref="TextRasterizer"/>.
/// </summary>
internal sealed class TextLayout
{
    internal TextLayout(string text, TextSettings settings, float boxWidth, float boxHeight, float contentWidth, float contentHeight,
        List<TextLine> lines, List<GlyphRun> runs)
    {
        Text = text;
        Settings = settings;
        BoxWidth = boxWidth;
        BoxHeight = boxHeight;
        ContentWidth = contentWidth;
        ContentHeight = contentHeight;
        Lines = lines;
        Runs = runs;
    }

    /// <summary>The characters shown (tags removed).</summary>
    public string Text { get; }

    public TextSettings Settings { get; }

    /// <summary>The box the lines are aligned in: the settings' box, or the content where the settings leave it open.</summary>
    public float BoxWidth { get; }

    public float BoxHeight { get; }

    /// <summary>Width of the longest line (trailing spaces excluded).</summary>
    public float ContentWidth { get; }

    /// <summary>Sum of the line heights.</summary>
    public float ContentHeight { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    public IReadOnlyList<GlyphRun> Runs { get; }

    /// <summary>True when there is nothing to draw.</summary>
    public bool IsEmpty => Runs.Count == 0;
}
