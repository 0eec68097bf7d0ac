using Careloom.Platform.Rendering;

namespace Careloom.Platform.UI;

/// <summary>
/// A label's text broken into lines inside a width and placed by the alignments: the measurable model the renderer
/// draws from. Lines break at spaces and between wide (CJK) characters; a word longer than the width is cut.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> lines = [];

    /// <summary>The lines, top to bottom.</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The widest line's natural width.</summary>
    public float Width { get; private set; }

    /// <summary>The sum of the line heights.</summary>
    public float Height { get; private set; }

    /// <summary>True when the lines are taller than the rectangle.</summary>
    public bool Overflows { get; private set; }

    internal static bool IsWide(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFF60';

    /// <summary>
    /// Lays out <paramref name="text"/> with its <paramref name="runs"/> inside <paramref name="area"/> (local units).
    /// Without <paramref name="wrap"/>, only line breaks in the text start new lines.
    /// </summary>
    public void Compute(
        string text,
        IReadOnlyList<TextRun> runs,
        Rect area,
        bool wrap,
        float lineSpacing,
        TextHorizontalAlignment horizontal,
        TextVerticalAlignment vertical,
        bool rightToLeft,
        ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(measurer);
        lines.Clear();
        Width = 0f;
        Height = 0f;
        var limit = wrap && area.Width > 0f ? area.Width : float.PositiveInfinity;
        var spacing = lineSpacing > 0f ? lineSpacing : 1f;
        var defaultSize = runs.Count > 0 ? runs[0].Size : 0f;

        var lineStart = 0;
        var lineWidth = 0f;
        var lineSize = 0f;
        var breakAt = -1; // index after which the line may break
        var widthAtBreak = 0f;
        var sizeAtBreak = 0f;
        var run = 0;
        var i = 0;
        while (i <= text.Length)
        {
            if (i == text.Length || text[i] == '\n')
            {
                AddLine(text, lineStart, i, lineWidth, MathF.Max(lineSize, defaultSize) * spacing, endsParagraph: true);
                if (i == text.Length)
                    break;
                i++;
                lineStart = i;
                lineWidth = 0f;
                lineSize = 0f;
                breakAt = -1;
                continue;
            }
            while (run < runs.Count - 1 && i >= runs[run].Start + runs[run].Length)
                run++;
            var style = runs.Count > 0 ? runs[run] : new TextRun(0, 0, defaultSize, false, false, Color.White);
            var c = text[i];
            var advance = measurer.MeasureWidth(text.AsSpan(i, 1), style.Size, style.Bold);
            if (c != ' ' && lineWidth + advance > limit && i > lineStart)
            {
                int end;
                int next;
                if (breakAt >= lineStart)
                {
                    end = breakAt;
                    next = breakAt;
                    lineWidth = widthAtBreak;
                    lineSize = sizeAtBreak;
                }
                else
                {
                    end = i;
                    next = i;
                }
                AddLine(text, lineStart, end, lineWidth, MathF.Max(lineSize, defaultSize) * spacing, endsParagraph: false);
                while (next < text.Length && text[next] == ' ')
                    next++;
                lineStart = next;
                lineWidth = 0f;
                lineSize = 0f;
                breakAt = -1;
                i = next;
                run = 0;
                continue;
            }
            lineWidth += advance;
            lineSize = MathF.Max(lineSize, style.Size);
            if (c == ' ')
            {
                breakAt = i;
                widthAtBreak = lineWidth - advance;
                sizeAtBreak = lineSize;
            }
            else if (IsWide(c))
            {
                breakAt = i + 1;
                widthAtBreak = lineWidth;
                sizeAtBreak = lineSize;
            }
            i++;
        }
        Place(text, area, horizontal, vertical, rightToLeft, limit);
    }

    private void AddLine(string text, int start, int end, float width, float height, bool endsParagraph)
    {
        // Trailing spaces do not count towards the line; their width is taken off.
        var shown = end;
        while (shown > start && text[shown - 1] == ' ')
            shown--;
        // Width is recomputed in Place for trimmed lines; keep the natural width here.
        lines.Add(new TextLine(start, shown - start, width, height, 0f, 0f, endsParagraph ? -1f : 0f));
        Height += height;
    }

    private void Place(string text, Rect area, TextHorizontalAlignment horizontal, TextVerticalAlignment vertical, bool rightToLeft, float limit)
    {
        var top = vertical switch
        {
            TextVerticalAlignment.Top => area.YMax,
            TextVerticalAlignment.Bottom => area.YMin + Height,
            _ => area.Center.Y + (Height * 0.5f),
        };
        Overflows = Height > area.Height + 0.001f;
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            var endsParagraph = line.ExtraSpace < 0f;
            Width = MathF.Max(Width, line.Width);
            var x = horizontal switch
            {
                TextHorizontalAlignment.Center => area.Center.X - (line.Width * 0.5f),
                TextHorizontalAlignment.Right => area.XMax - line.Width,
                TextHorizontalAlignment.Justified when endsParagraph || float.IsInfinity(limit) => rightToLeft ? area.XMax - line.Width : area.XMin,
                _ => area.XMin,
            };
            var extra = 0f;
            if (horizontal == TextHorizontalAlignment.Justified && !endsParagraph && !float.IsInfinity(limit))
            {
                var spaces = 0;
                for (var k = line.Start; k < line.Start + line.Length; k++)
                {
                    if (text[k] == ' ')
                        spaces++;
                }
                if (spaces > 0)
                    extra = MathF.Max(0f, (area.Width - line.Width) / spaces);
                x = area.XMin;
            }
            lines[n] = line with { X = x, Top = top, ExtraSpace = extra };
            top -= line.Height;
        }
    }
}
