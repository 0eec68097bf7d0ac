namespace Careloom.Desktop.Text;

/// <summary>
/// A text shaped, broken into lines and placed in its box; everything in pixels from the box's top left, y down.
/// Made by <see cref="TextService.Layout(string?, in TextSettings)"/>; drawn by <see cref="TextRasterizer"/>. A text
/// block lays out into the same instance each time, reusing its lines and runs.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<TextLine> lines = [];
    private readonly List<GlyphRun> runs = [];
    // Every run made so far; the i-th run of a layout is always the i-th of these, so a cycle of texts settles.
    private readonly List<GlyphRun> madeRuns = [];
    private char[] plain = [];
    private int plainLength;
    private string? text;

    /// <summary>The characters shown (tags removed).</summary>
    public string Text => text ??= new string(plain, 0, plainLength);

    public TextSettings Settings { get; private set; }

    /// <summary>The box the lines are aligned in: the settings' box, or the content where the settings leave it open.</summary>
    public float BoxWidth { get; private set; }

    public float BoxHeight { get; private set; }

    /// <summary>Width of the longest line (trailing spaces excluded).</summary>
    public float ContentWidth { get; private set; }

    /// <summary>Sum of the line heights.</summary>
    public float ContentHeight { get; private set; }

    public IReadOnlyList<TextLine> Lines => lines;

    public IReadOnlyList<GlyphRun> Runs => runs;

    /// <summary>True when there is nothing to draw.</summary>
    public bool IsEmpty => runs.Count == 0;

    /// <summary>Empties the layout for a new text: <paramref name="unchanged"/> when it is shown as written, else a copy of <paramref name="shown"/>.</summary>
    internal void Reset(string? unchanged, ReadOnlySpan<char> shown, in TextSettings settings, float boxWidth, float boxHeight, float contentWidth,
        float contentHeight)
    {
        if (unchanged is not null)
        {
            text = unchanged;
        }
        else
        {
            if (plain.Length < shown.Length)
                plain = new char[Math.Max(shown.Length, plain.Length * 2)];
            shown.CopyTo(plain);
            plainLength = shown.Length;
            text = null;
        }
        Settings = settings;
        BoxWidth = boxWidth;
        BoxHeight = boxHeight;
        ContentWidth = contentWidth;
        ContentHeight = contentHeight;
        lines.Clear();
        runs.Clear();
    }

    internal void AddLine(in TextLine line) => lines.Add(line);

    /// <summary>A run appended to the layout, reused from an earlier layout where it had as many.</summary>
    internal GlyphRun AddRun(FontFace face, TextStyle style, int line, bool rightToLeft, int glyphCount)
    {
        if (madeRuns.Count == runs.Count)
            madeRuns.Add(new GlyphRun());
        var run = madeRuns[runs.Count];
        run.Reset(face, style, line, rightToLeft, glyphCount);
        runs.Add(run);
        return run;
    }
}
