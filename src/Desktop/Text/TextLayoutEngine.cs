using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// Lays out a rich text: paragraphs, bidirectional levels, a font per character, HarfBuzz shaping of each run
/// (with the whole paragraph as context, so Arabic joins across style changes), greedy line breaking at break
/// opportunities, visual reordering of each line and alignment in the box. Runs only when a text changes.
/// </summary>
internal sealed class TextLayoutEngine : IDisposable
{
    private readonly FontLibrary fonts;
    private readonly HB.Buffer buffer = new();

    public TextLayoutEngine(FontLibrary fonts) => this.fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    public TextLayout Layout(string? text, in TextSettings settings)
    {
        var scale = settings.PixelScale;
        var baseStyle = new TextStyle(settings.PixelFontSize, settings.Color, settings.Bold);
        var rich = RichText.Parse(text, baseStyle, scale, settings.RichText);
        var plain = rich.Plain;
        var maxWidth = settings.Width > 0f && settings.Wrap ? settings.Width * scale : float.PositiveInfinity;
        var spacing = settings.EffectiveLineSpacing;

        var drafts = new List<LineDraft>();
        var start = 0;
        while (true)
        {
            var end = plain.IndexOf('\n', start);
            var paragraphEnd = end < 0 ? plain.Length : end;
            LayoutParagraph(rich, start, paragraphEnd, settings.RightToLeft, maxWidth, drafts);
            if (end < 0)
                break;
            start = end + 1;
        }

        var primary = fonts.Primary;
        var ascent = primary?.Ascent ?? 1.07f;
        var descent = primary?.Descent ?? 0.29f;
        var contentWidth = 0f;
        var contentHeight = 0f;
        foreach (var d in drafts)
        {
            contentWidth = Math.Max(contentWidth, d.Width);
            contentHeight += d.MaxSize * spacing;
        }
        var boxWidth = settings.Width > 0f ? settings.Width * scale : contentWidth;
        var boxHeight = settings.Height > 0f ? settings.Height * scale : contentHeight;
        var top = settings.VerticalAlignment switch
        {
            VerticalAlignment.Middle => (boxHeight - contentHeight) / 2f,
            VerticalAlignment.Bottom => boxHeight - contentHeight,
            _ => 0f,
        };

        var lines = new List<TextLine>(drafts.Count);
        var runs = new List<GlyphRun>();
        for (var li = 0; li < drafts.Count; li++)
        {
            var d = drafts[li];
            var height = d.MaxSize * spacing;
            var baseline = top + (height - d.MaxSize * (ascent + descent)) / 2f + d.MaxSize * ascent;
            var extraPerSpace = 0f;
            float left;
            var alignment = settings.Alignment;
            if (alignment == HorizontalAlignment.Justified)
            {
                if (!d.EndsParagraph && d.SpaceCount > 0 && float.IsFinite(maxWidth) && boxWidth > d.Width)
                {
                    extraPerSpace = (boxWidth - d.Width) / d.SpaceCount;
                    alignment = HorizontalAlignment.Left;
                }
                else
                {
                    alignment = d.RightToLeft ? HorizontalAlignment.Right : HorizontalAlignment.Left;
                }
            }
            left = alignment switch
            {
                HorizontalAlignment.Center => (boxWidth - d.Width) / 2f,
                HorizontalAlignment.Right => boxWidth - d.Width,
                _ => 0f,
            };
            var width = d.Width + extraPerSpace * d.SpaceCount;
            lines.Add(new TextLine(d.Start, d.Length, left, top, width, height, baseline, d.RightToLeft));
            PlaceRuns(d, li, left, baseline, extraPerSpace, plain, runs);
            top += height;
        }
        return new TextLayout(plain, settings, boxWidth, boxHeight, contentWidth, contentHeight, lines, runs);
    }

    private static void PlaceRuns(LineDraft d, int lineIndex, float left, float baseline, float extraPerSpace, string plain, List<GlyphRun> runs)
    {
        var x = left;
        foreach (var piece in d.Pieces)
        {
            var item = piece.Item;
            var count = piece.GlyphEnd - piece.GlyphStart;
            var glyphs = new ushort[count];
            var positions = new SKPoint[count];
            var clusters = new int[count];
            var k = item.Style.Size / item.Face.UnitsPerEm;
            for (var g = 0; g < count; g++)
            {
                var src = piece.GlyphStart + g;
                glyphs[g] = item.Glyphs[src];
                clusters[g] = item.Clusters[src] + d.ParagraphStart;
                positions[g] = new SKPoint(x + item.OffsetsX[src] * k, baseline - item.OffsetsY[src] * k);
                x += item.Advances[src] * k;
                if (extraPerSpace > 0f && plain[clusters[g]] == ' ')
                    x += extraPerSpace;
            }
            if (count > 0)
                runs.Add(new GlyphRun(item.Face, item.Style, lineIndex, item.RightToLeft, glyphs, positions, clusters));
        }
    }

    private void LayoutParagraph(RichText rich, int start, int end, bool rightToLeft, float maxWidth, List<LineDraft> drafts)
    {
        var plain = rich.Plain;
        var n = end - start;
        if (n == 0)
        {
            drafts.Add(new LineDraft(start, start, 0, 0f, rich.StyleAt(start).Size, rightToLeft, true, 0, []));
            return;
        }
        var text = plain.AsSpan(start, n);

        // Code points, with the second half of a surrogate pair marked as a continuation.
        var codepoints = new int[n];
        var continuation = new bool[n];
        for (var i = 0; i < n; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                codepoints[i] = codepoints[i + 1] = char.ConvertToUtf32(text[i], text[i + 1]);
                continuation[i + 1] = true;
                i++;
            }
            else
            {
                codepoints[i] = text[i];
            }
        }

        var types = new BidiClass[n];
        for (var i = 0; i < n; i++)
            types[i] = TextChars.GetBidiClass(codepoints[i]);
        var paragraphLevel = rightToLeft ? (byte)1 : Bidi.DetectParagraphLevel(types);
        var levels = new byte[n];
        Bidi.ResolveLevels(types, paragraphLevel, levels);

        var styles = new TextStyle[n];
        var styleIds = new int[n];
        for (var r = 0; r < rich.Runs.Count; r++)
        {
            var run = rich.Runs[r];
            var from = Math.Max(run.Start, start);
            var to = Math.Min(run.End, end);
            for (var i = from; i < to; i++)
            {
                styles[i - start] = run.Style;
                styleIds[i - start] = r;
            }
        }

        var faces = ChooseFaces(codepoints, continuation, styles);

        // Items: maximal stretches of one face, one style and one level, shaped separately.
        var items = new List<ShapedItem>();
        var advances = new float[n];
        var clusterStart = new bool[n];
        var itemStart = 0;
        for (var i = 1; i <= n; i++)
        {
            if (i < n && (continuation[i] || (faces[i] == faces[itemStart] && styleIds[i] == styleIds[itemStart] && levels[i] == levels[itemStart])))
                continue;
            var face = faces[itemStart];
            if (face is not null)
                items.Add(Shape(text, itemStart, i, face, styles[itemStart], (levels[itemStart] & 1) == 1, advances, clusterStart));
            itemStart = i;
        }

        BreakLines(styles, start, codepoints, continuation, clusterStart, advances, levels, items, maxWidth, paragraphLevel == 1, drafts);
    }

    private FontFace?[] ChooseFaces(int[] codepoints, bool[] continuation, TextStyle[] styles)
    {
        var n = codepoints.Length;
        var faces = new FontFace?[n];
        var homes = new FontScript?[n];
        for (var i = 0; i < n; i++)
        {
            if (continuation[i])
                continue;
            homes[i] = TextChars.HomeScript(codepoints[i]);
            if (homes[i] is { } home)
                faces[i] = fonts.Choose(codepoints[i], home, styles[i].Bold);
        }
        // Spaces, digits, punctuation and marks take the font of the text around them when it holds them,
        // so that a run of Arabic or Chinese is not cut by its own spaces and punctuation.
        for (var i = 0; i < n; i++)
        {
            if (continuation[i])
            {
                faces[i] = faces[i - 1];
                continue;
            }
            if (faces[i] is not null)
                continue;
            var cp = codepoints[i];
            var bold = styles[i].Bold;
            FontFace? chosen = null;
            if (i > 0 && faces[i - 1] is { } before)
            {
                var candidate = fonts.Get(before.Script, bold);
                if (candidate is not null && (candidate.HasGlyph(cp) || TextChars.IsMark(cp) || TextChars.IsInvisible(cp)))
                    chosen = candidate;
            }
            if (chosen is null)
            {
                for (var j = i + 1; j < n; j++)
                {
                    if (homes[j] is { } next)
                    {
                        var candidate = fonts.Get(next, bold);
                        if (candidate is not null && candidate.HasGlyph(cp))
                            chosen = candidate;
                        break;
                    }
                }
            }
            faces[i] = chosen ?? fonts.Choose(cp, FontScript.Latin, bold);
        }
        return faces;
    }

    private ShapedItem Shape(ReadOnlySpan<char> paragraph, int from, int to, FontFace face, TextStyle style, bool rtl, float[] advances, bool[] clusterStart)
    {
        buffer.ClearContents();
        buffer.ClusterLevel = HB.ClusterLevel.MonotoneCharacters;
        var flags = HB.BufferFlags.Default;
        if (from == 0)
            flags |= HB.BufferFlags.BeginningOfText;
        if (to == paragraph.Length)
            flags |= HB.BufferFlags.EndOfText;
        buffer.Flags = flags;
        buffer.AddUtf16(paragraph, from, to - from);
        buffer.Direction = rtl ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        face.HbFont.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var count = infos.Length;
        var item = new ShapedItem(face, style, rtl, from, to, count);
        var k = style.Size / face.UnitsPerEm;
        for (var g = 0; g < count; g++)
        {
            var cluster = (int)infos[g].Cluster;
            item.Glyphs[g] = (ushort)infos[g].Codepoint;
            item.Clusters[g] = cluster;
            item.Advances[g] = positions[g].XAdvance;
            item.OffsetsX[g] = positions[g].XOffset;
            item.OffsetsY[g] = positions[g].YOffset;
            if (cluster >= from && cluster < to)
            {
                advances[cluster] += positions[g].XAdvance * k;
                clusterStart[cluster] = true;
            }
        }
        return item;
    }

    private static void BreakLines(TextStyle[] styles, int paragraphStart, int[] codepoints, bool[] continuation, bool[] clusterStart, float[] advances,
        byte[] levels, List<ShapedItem> items, float maxWidth, bool rtl, List<LineDraft> drafts)
    {
        var n = codepoints.Length;
        var lineStart = 0;
        while (lineStart < n)
        {
            var lineEnd = n;
            if (float.IsFinite(maxWidth))
            {
                var width = 0f;
                var lastBreak = -1;
                for (var i = lineStart; i < n; i++)
                {
                    if (i > lineStart && !continuation[i] && CanBreakBefore(codepoints, continuation, i))
                        lastBreak = i;
                    width += advances[i];
                    if (TextChars.IsSpace(codepoints[i]) || width <= maxWidth + 0.01f || i == lineStart)
                        continue;
                    if (lastBreak > lineStart)
                    {
                        lineEnd = lastBreak;
                    }
                    else
                    {
                        // One word wider than the box: cut it at the last character boundary that fits.
                        lineEnd = i;
                        while (lineEnd > lineStart + 1 && (continuation[lineEnd] || !clusterStart[lineEnd] || TextChars.IsMark(codepoints[lineEnd])))
                            lineEnd--;
                        while (lineEnd < n && continuation[lineEnd])
                            lineEnd++;
                    }
                    break;
                }
            }
            drafts.Add(MakeLine(styles, paragraphStart, lineStart, lineEnd, codepoints, levels, items, rtl, lineEnd == n));
            lineStart = lineEnd;
        }
    }

    private static bool CanBreakBefore(int[] codepoints, bool[] continuation, int i)
    {
        var before = i - 1;
        while (before > 0 && continuation[before])
            before--;
        var beforeBefore = before - 1;
        while (beforeBefore > 0 && continuation[beforeBefore])
            beforeBefore--;
        return TextChars.CanBreakBetween(codepoints[before], codepoints[i], beforeBefore >= 0 ? codepoints[beforeBefore] : 0);
    }

    private static LineDraft MakeLine(TextStyle[] styles, int paragraphStart, int from, int to, int[] codepoints, byte[] levels, List<ShapedItem> items,
        bool rtl, bool endsParagraph)
    {
        // Trailing spaces hang past the line's end: they take no width and draw nothing.
        var visibleEnd = to;
        while (visibleEnd > from && TextChars.IsSpace(codepoints[visibleEnd - 1]))
            visibleEnd--;

        var maxSize = 0f;
        for (var i = from; i < to; i++)
            maxSize = Math.Max(maxSize, styles[i].Size);

        var pieces = new List<LinePiece>();
        var width = 0f;
        var spaces = 0;
        foreach (var item in items)
        {
            if (item.End <= from || item.Start >= visibleEnd)
                continue;
            var g0 = -1;
            var g1 = -1;
            for (var g = 0; g < item.Glyphs.Length; g++)
            {
                var c = item.Clusters[g];
                if (c < from || c >= visibleEnd)
                    continue;
                if (g0 < 0)
                    g0 = g;
                g1 = g + 1;
            }
            if (g0 < 0)
                continue;
            var k = item.Style.Size / item.Face.UnitsPerEm;
            for (var g = g0; g < g1; g++)
            {
                width += item.Advances[g] * k;
                if (codepoints[item.Clusters[g]] == ' ')
                    spaces++;
            }
            pieces.Add(new LinePiece(item, g0, g1, levels[Math.Max(from, item.Start)]));
        }
        ReorderVisually(pieces);
        return new LineDraft(paragraphStart, paragraphStart + from, to - from, width, maxSize, rtl, endsParagraph, spaces, pieces);
    }

    /// <summary>Reverses every maximal sequence of pieces at or above each level, from the highest down to the lowest odd one.</summary>
    private static void ReorderVisually(List<LinePiece> pieces)
    {
        if (pieces.Count < 2)
            return;
        byte highest = 0;
        byte lowestOdd = byte.MaxValue;
        foreach (var p in pieces)
        {
            highest = Math.Max(highest, p.Level);
            if ((p.Level & 1) == 1)
                lowestOdd = Math.Min(lowestOdd, p.Level);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            var i = 0;
            while (i < pieces.Count)
            {
                if (pieces[i].Level < level)
                {
                    i++;
                    continue;
                }
                var j = i;
                while (j < pieces.Count && pieces[j].Level >= level)
                    j++;
                pieces.Reverse(i, j - i);
                i = j;
            }
        }
    }

    public void Dispose() => buffer.Dispose();

    /// <summary>One shaped stretch: glyphs in visual order, clusters relative to the paragraph, advances and offsets in font units.</summary>
    private sealed class ShapedItem
    {
        public ShapedItem(FontFace face, TextStyle style, bool rightToLeft, int start, int end, int count)
        {
            Face = face;
            Style = style;
            RightToLeft = rightToLeft;
            Start = start;
            End = end;
            Glyphs = new ushort[count];
            Clusters = new int[count];
            Advances = new int[count];
            OffsetsX = new int[count];
            OffsetsY = new int[count];
        }

        public FontFace Face { get; }

        public TextStyle Style { get; }

        public bool RightToLeft { get; }

        public int Start { get; }

        public int End { get; }

        public ushort[] Glyphs { get; }

        public int[] Clusters { get; }

        public int[] Advances { get; }

        public int[] OffsetsX { get; }

        public int[] OffsetsY { get; }

    }

    private readonly record struct LinePiece(ShapedItem Item, int GlyphStart, int GlyphEnd, byte Level);

    private sealed record LineDraft(int ParagraphStart, int Start, int Length, float Width, float MaxSize, bool RightToLeft, bool EndsParagraph, int SpaceCount, List<LinePiece> Pieces);
}
