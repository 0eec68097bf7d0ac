/*
 * Turns marked-up text into positioned glyph runs in two passes. The first splits the plain text
 * at newlines; LayoutParagraph then resolves levels and fonts, shapes items and lets BreakLines
 * record line drafts, which refer to pieces, which in turn refer to glyph ranges of the shaped
 * items. The second pass starts once the drafts are complete, since alignment needs the size of
 * the whole content, and writes lines and runs into the layout. Drafts, pieces and items last for
 * one Layout call, whereas the per-unit arrays hold only the current paragraph, so its lines must
 * be made before the next one begins.
 */
using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// Lays out a rich text: paragraphs, bidirectional levels, a font per character, HarfBuzz shaping of each run
/// (with the whole paragraph as context, so Arabic joins across style changes), greedy line breaking at break
/// opportunities, visual reordering of each line and alignment in the box. Runs only when a text changes; its
/// working buffers are kept and grown, so laying out into a reused <see cref="TextLayout"/> allocates nothing
/// once they have reached the size of the texts shown. One thread at a time.
/// </summary>
internal sealed class TextLayoutEngine : IDisposable
{
    private readonly FontLibrary fonts;
    private readonly HB.Buffer buffer = new();
    private readonly RichText rich = new();
    /// <summary>
    /// Lines of the whole text in reading order. Each names its pieces by index and count, so the
    /// pieces of one line must stay together in the list.
    /// </summary>
    private readonly List<LineDraft> drafts = [];
    private readonly List<LinePiece> pieces = [];
    // Shaped items of the whole text (pieces point at them until the runs are placed); the first itemCount are in use.
    private readonly List<ShapedItem> items = [];
    /// <summary>
    /// Entries from this index on are left over from earlier layouts and are overwritten when
    /// NextItem hands them out.
    /// </summary>
    private int itemCount;

    // Per-paragraph working arrays, one entry per UTF-16 unit; grown, never shrunk.
    private int[] codepoints = [];
    private bool[] continuation = [];
    private BidiClass[] types = [];
    private byte[] levels = [];
    private TextStyle[] styles = [];
    /// <summary>
    /// Index of the rich-text run a unit belongs to. Items are cut where it changes, so
    /// neighbouring runs are shaped apart even if their styles are equal.
    /// </summary>
    private int[] styleIds = [];
    private FontFace?[] faces = [];
    private FontScript?[] homes = [];
    /// <summary>
    /// Pixel width of a whole cluster, stored at the cluster's own index; the other units of a
    /// ligature or surrogate pair stay at 0.
    /// </summary>
    private float[] advances = [];
    private bool[] clusterStart = [];

    public TextLayoutEngine(FontLibrary fonts) => this.fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    /// <summary>Lays out <paramref name="text"/> into <paramref name="into"/> (emptied first), or into a new layout.</summary>
    public TextLayout Layout(string? text, in TextSettings settings, TextLayout? into = null)
    {
        var scale = settings.PixelScale;
        var baseStyle = new TextStyle(settings.PixelFontSize, settings.Color, settings.Bold);
        rich.Read(text, baseStyle, scale, settings.RichText);
        var plain = rich.PlainSpan;
        // An infinite width means no wrapping: BreakLines then makes one line per paragraph, and
        // justification is off too.
        var maxWidth = settings.Width > 0f && settings.Wrap ? settings.Width * scale : float.PositiveInfinity;
        var spacing = settings.EffectiveLineSpacing;

        drafts.Clear();
        pieces.Clear();
        itemCount = 0;
        var start = 0;
        // Runs once more than there are newlines, so "a\n" gives the line "a" and an empty line,
        // and an empty text still gives one line with a height.
        while (true)
        {
            var found = plain[start..].IndexOf('\n');
            var end = found < 0 ? -1 : start + found;
            var paragraphEnd = end < 0 ? plain.Length : end;
            LayoutParagraph(start, paragraphEnd, settings.RightToLeft, maxWidth);
            if (end < 0)
                break;
            start = end + 1;
        }

        // Ascent and descent are fractions of the font size. The primary font's values serve for
        // lines in other fonts too, so the baseline does not shift with the script; the constants
        // stand in when there is no primary font.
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
        // Content taller than the box makes top negative for middle and bottom: content of 30 in a
        // box of 20, centred, starts at -5 and overhangs equally on both sides.
        var top = settings.VerticalAlignment switch
        {
            VerticalAlignment.Middle => (boxHeight - contentHeight) / 2f,
            VerticalAlignment.Bottom => boxHeight - contentHeight,
            _ => 0f,
        };

        var layout = into ?? new TextLayout();
        // The reused layout is emptied here, before the first AddLine. The text is handed over
        // either as the unchanged string or as the plain span, which Reset copies.
        layout.Reset(rich.Unchanged, plain, settings, boxWidth, boxHeight, contentWidth, contentHeight);
        for (var li = 0; li < drafts.Count; li++)
        {
            var d = drafts[li];
            var height = d.MaxSize * spacing;
            // Centres ascent plus descent in the line height. With size 20, spacing 1.5, ascent
            // 1.07 and descent 0.29, the height is 30, the glyphs take 27.2, half the rest is 1.4,
            // and the baseline lies 1.4 + 21.4 = 22.8 below top.
            var baseline = top + (height - d.MaxSize * (ascent + descent)) / 2f + d.MaxSize * ascent;
            var extraPerSpace = 0f;
            float left;
            var alignment = settings.Alignment;
            if (alignment == HorizontalAlignment.Justified)
            {
                // A paragraph's last line, a line without inner spaces and an unwrapped text are
                // not stretched; they fall back to the side on which the paragraph starts.
                if (!d.EndsParagraph && d.SpaceCount > 0 && float.IsFinite(maxWidth) && boxWidth > d.Width)
                {
                    // A box of 200 with a line of 180 and 4 spaces adds 5 to each space, so the
                    // line fills the box and can start at its left edge.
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
            layout.AddLine(new TextLine(d.Start, d.Length, left, top, width, height, baseline, d.RightToLeft));
            PlaceRuns(d, li, left, baseline, extraPerSpace, plain, layout);
            top += height;
        }
        return layout;
    }

    /// <summary>
    /// Writes one line's glyphs with a pen that moves only rightwards by the advances. That works
    /// for both directions because the pieces, and the glyphs within them, are already in visual
    /// order.
    /// </summary>
    private void PlaceRuns(in LineDraft d, int lineIndex, float left, float baseline, float extraPerSpace, ReadOnlySpan<char> plain, TextLayout layout)
    {
        var x = left;
        for (var p = d.PieceStart; p < d.PieceStart + d.PieceCount; p++)
        {
            var piece = pieces[p];
            var item = piece.Item;
            var count = piece.GlyphEnd - piece.GlyphStart;
            // Converts font units to pixels: at size 20 with 1000 units per em, an advance of 500
            // becomes 10.
            var k = item.Style.Size / item.Face.UnitsPerEm;
            if (count == 0)
                continue;
            var run = layout.AddRun(item.Face, item.Style, lineIndex, item.RightToLeft, count);
            var glyphs = run.GlyphsToWrite;
            var positions = run.PositionsToWrite;
            var clusters = run.ClustersToWrite;
            for (var g = 0; g < count; g++)
            {
                var src = piece.GlyphStart + g;
                glyphs[g] = item.Glyphs[src];
                // Clusters count from the paragraph's start until here; adding ParagraphStart
                // makes them indexes into the whole plain text, which the space test below relies
                // on.
                clusters[g] = item.Clusters[src] + d.ParagraphStart;
                // Font offsets point up while the layout's y points down, hence the minus.
                positions[g] = new SKPoint(x + item.OffsetsX[src] * k, baseline - item.OffsetsY[src] * k);
                x += item.Advances[src] * k;
                // Must match the space test in MakeLine, glyph for glyph. If the two differed, the
                // stretched line would not end at the box edge.
                if (extraPerSpace > 0f && plain[clusters[g]] == ' ')
                    x += extraPerSpace;
            }
        }
    }

    /// <summary>
    /// Grows the arrays together, so testing the length of one is enough. Old contents are dropped,
    /// so it has to run before a paragraph takes its spans. From 64 entries, a need of 65 gives 128
    /// and a need of 300 gives 300.
    /// </summary>
    private void Reserve(int n)
    {
        if (codepoints.Length >= n)
            return;
        var size = Math.Max(n, Math.Max(64, codepoints.Length * 2));
        codepoints = new int[size];
        continuation = new bool[size];
        types = new BidiClass[size];
        levels = new byte[size];
        styles = new TextStyle[size];
        styleIds = new int[size];
        faces = new FontFace?[size];
        homes = new FontScript?[size];
        advances = new float[size];
        clusterStart = new bool[size];
    }

    private void LayoutParagraph(int start, int end, bool rightToLeft, float maxWidth)
    {
        var plain = rich.PlainSpan;
        var n = end - start;
        // An empty paragraph has no glyphs but still needs a line height, taken from the style in
        // force at its position.
        if (n == 0)
        {
            drafts.Add(new LineDraft(start, start, 0, 0f, rich.StyleAt(start).Size, rightToLeft, true, 0, pieces.Count, 0));
            return;
        }
        var text = plain.Slice(start, n);
        Reserve(n);
        var codepoints = this.codepoints.AsSpan(0, n);
        var continuation = this.continuation.AsSpan(0, n);
        var advances = this.advances.AsSpan(0, n);
        var clusterStart = this.clusterStart.AsSpan(0, n);
        // Shape adds to advances and only sets clusterStart, and the next loop only sets
        // continuation, so values left from the previous paragraph would leak in without these
        // clears.
        continuation.Clear();
        advances.Clear();
        clusterStart.Clear();

        // Code points, with the second half of a surrogate pair marked as a continuation.
        for (var i = 0; i < n; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                // Both halves carry the full code point, so a test at either index sees the same
                // character. An unpaired surrogate keeps its own value.
                codepoints[i] = codepoints[i + 1] = char.ConvertToUtf32(text[i], text[i + 1]);
                continuation[i + 1] = true;
                i++;
            }
            else
            {
                codepoints[i] = text[i];
            }
        }

        var types = this.types.AsSpan(0, n);
        for (var i = 0; i < n; i++)
            types[i] = TextChars.GetBidiClass(codepoints[i]);
        // The setting can only force right-to-left; otherwise the direction is detected from the
        // character classes.
        var paragraphLevel = rightToLeft ? (byte)1 : Bidi.DetectParagraphLevel(types);
        var levels = this.levels.AsSpan(0, n);
        Bidi.ResolveLevels(types, paragraphLevel, levels);

        var styles = this.styles.AsSpan(0, n);
        var styleIds = this.styleIds.AsSpan(0, n);
        styles.Clear();
        styleIds.Clear();
        for (var r = 0; r < rich.Runs.Count; r++)
        {
            var run = rich.Runs[r];
            // Clips the run to the paragraph: a run over 5 to 12 in a paragraph that starts at 8
            // fills local indexes 0 to 3.
            var from = Math.Max(run.Start, start);
            var to = Math.Min(run.End, end);
            for (var i = from; i < to; i++)
            {
                styles[i - start] = run.Style;
                styleIds[i - start] = r;
            }
        }

        var faces = this.faces.AsSpan(0, n);
        ChooseFaces(codepoints, continuation, styles, faces, homes.AsSpan(0, n));

        // Items: maximal stretches of one face, one style and one level, shaped separately.
        var firstItem = itemCount;
        var itemStart = 0;
        // Goes one step past the end so that the last item is closed too; the i < n test comes
        // first to keep the arrays from being read there. A low surrogate never starts an item.
        for (var i = 1; i <= n; i++)
        {
            if (i < n && (continuation[i] || (faces[i] == faces[itemStart] && styleIds[i] == styleIds[itemStart] && levels[i] == levels[itemStart])))
                continue;
            var face = faces[itemStart];
            // Units without a face are not shaped. Their advances stay 0, so they take no room and
            // draw nothing.
            if (face is not null)
                Shape(text, itemStart, i, face, styles[itemStart], (levels[itemStart] & 1) == 1, advances, clusterStart);
            itemStart = i;
        }

        BreakLines(start, firstItem, maxWidth, paragraphLevel == 1, n);
    }

    /// <summary>
    /// Works in two passes: letters with a script of their own choose first, then the rest borrow
    /// from their neighbours. The second pass reads homes and faces to the right, so the passes
    /// cannot be merged.
    /// </summary>
    private void ChooseFaces(ReadOnlySpan<int> codepoints, ReadOnlySpan<bool> continuation, ReadOnlySpan<TextStyle> styles, Span<FontFace?> faces,
        Span<FontScript?> homes)
    {
        var n = codepoints.Length;
        faces.Clear();
        homes.Clear();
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
                // Index i - 1 exists because a continuation is never the first unit. Sharing the
                // face keeps both halves in one item.
                faces[i] = faces[i - 1];
                continue;
            }
            if (faces[i] is not null)
                continue;
            var cp = codepoints[i];
            var bold = styles[i].Bold;
            FontFace? chosen = null;
            // The face on the left may itself have been borrowed a step earlier, so one font
            // carries through a chain of punctuation and spaces. Only its script is kept; the
            // weight comes from this character's own style.
            if (i > 0 && faces[i - 1] is { } before)
            {
                var candidate = fonts.Get(before.Script, bold);
                // Marks and invisible characters are accepted even without a glyph, because
                // another face would put them in a separate item, away from their base letter.
                if (candidate is not null && (candidate.HasGlyph(cp) || TextChars.IsMark(cp) || TextChars.IsInvisible(cp)))
                    chosen = candidate;
            }
            if (chosen is null)
            {
                // Looks ahead only as far as the first character with a home script. An opening
                // bracket before an Arabic word thus takes the Arabic font if that font holds it.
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
    }

    private void Shape(ReadOnlySpan<char> paragraph, int from, int to, FontFace face, TextStyle style, bool rtl, Span<float> advances, Span<bool> clusterStart)
    {
        buffer.ClearContents();
        // Marks keep clusters of their own at this level while cluster values stay in order, which
        // lets MakeLine cut an item into contiguous glyph ranges.
        buffer.ClusterLevel = HB.ClusterLevel.MonotoneCharacters;
        var flags = HB.BufferFlags.Default;
        // The text flags are set only at the paragraph's true ends, so an item in the middle is
        // not shaped as if the text began or ended there.
        if (from == 0)
            flags |= HB.BufferFlags.BeginningOfText;
        if (to == paragraph.Length)
            flags |= HB.BufferFlags.EndOfText;
        buffer.Flags = flags;
        // Passing the whole paragraph with a range gives HarfBuzz the surrounding letters as
        // context, and makes cluster values indexes into the paragraph rather than the item.
        buffer.AddUtf16(paragraph, from, to - from);
        // Must be set before the guess, which fills in only properties still unset and would
        // otherwise derive the direction from the script.
        buffer.Direction = rtl ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        face.HbFont.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var count = infos.Length;
        var item = NextItem();
        item.Reset(face, style, rtl, from, to, count);
        var k = style.Size / face.UnitsPerEm;
        for (var g = 0; g < count; g++)
        {
            var cluster = (int)infos[g].Cluster;
            // After shaping, HarfBuzz's Codepoint field holds a glyph index, no longer a
            // character.
            item.Glyphs[g] = (ushort)infos[g].Codepoint;
            item.Clusters[g] = cluster;
            item.Advances[g] = positions[g].XAdvance;
            item.OffsetsX[g] = positions[g].XOffset;
            item.OffsetsY[g] = positions[g].YOffset;
            if (cluster >= from && cluster < to)
            {
                // Sums the glyphs of one cluster, so a letter drawn from two glyphs counts in
                // full, while a ligature's whole width lies on its first character.
                advances[cluster] += positions[g].XAdvance * k;
                clusterStart[cluster] = true;
            }
        }
    }

    private ShapedItem NextItem()
    {
        if (itemCount == items.Count)
            items.Add(new ShapedItem());
        return items[itemCount++];
    }

    /// <summary>
    /// Fills lines greedily from the shaped advances. Line ends are exclusive and become the next
    /// line's start, so no unit is skipped or repeated.
    /// </summary>
    private void BreakLines(int paragraphStart, int firstItem, float maxWidth, bool rtl, int n)
    {
        var codepoints = this.codepoints.AsSpan(0, n);
        var continuation = this.continuation.AsSpan(0, n);
        var clusterStart = this.clusterStart.AsSpan(0, n);
        var advances = this.advances.AsSpan(0, n);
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
                    // Recorded before the width test, so a break just before the overflowing
                    // character counts. With units 20 wide and a limit of 100, "aaa bbb" overflows
                    // at index 5, and lastBreak 4 gives the line "aaa ".
                    if (i > lineStart && !continuation[i] && CanBreakBefore(codepoints, continuation, i))
                        lastBreak = i;
                    width += advances[i];
                    // A space may pass the limit because trailing spaces hang, and the small
                    // tolerance absorbs rounding in the sum. The first unit is accepted whatever
                    // its width; otherwise the line could be empty and the loop would not advance.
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
                        // Steps back out of ligatures, marks and surrogate pairs but keeps at
                        // least one unit. If that leaves the cut inside a pair, the next loop
                        // moves it forward past the second half.
                        while (lineEnd > lineStart + 1 && (continuation[lineEnd] || !clusterStart[lineEnd] || TextChars.IsMark(codepoints[lineEnd])))
                            lineEnd--;
                        while (lineEnd < n && continuation[lineEnd])
                            lineEnd++;
                    }
                    break;
                }
            }
            drafts.Add(MakeLine(paragraphStart, lineStart, lineEnd, firstItem, rtl, lineEnd == n, n));
            lineStart = lineEnd;
        }
    }

    /// <summary>
    /// Needs i &gt; 0. Steps back over second halves of surrogate pairs to find the two whole
    /// characters before i, and passes 0 when there is only one.
    /// </summary>
    private static bool CanBreakBefore(ReadOnlySpan<int> codepoints, ReadOnlySpan<bool> continuation, int i)
    {
        var before = i - 1;
        while (before > 0 && continuation[before])
            before--;
        var beforeBefore = before - 1;
        while (beforeBefore > 0 && continuation[beforeBefore])
            beforeBefore--;
        return TextChars.CanBreakBetween(codepoints[before], codepoints[i], beforeBefore >= 0 ? codepoints[beforeBefore] : 0);
    }

    /// <summary>
    /// Measures the units from up to to, both relative to the paragraph, and collects their glyphs
    /// as pieces. The paragraph's shaping is reused and not repeated per line, so an item that
    /// spans a break is shared by two lines.
    /// </summary>
    private LineDraft MakeLine(int paragraphStart, int from, int to, int firstItem, bool rtl, bool endsParagraph, int n)
    {
        var codepoints = this.codepoints.AsSpan(0, n);
        var styles = this.styles.AsSpan(0, n);
        var levels = this.levels.AsSpan(0, n);
        // Trailing spaces hang past the line's end: they take no width and draw nothing.
        var visibleEnd = to;
        while (visibleEnd > from && TextChars.IsSpace(codepoints[visibleEnd - 1]))
            visibleEnd--;

        var maxSize = 0f;
        // Includes the trailing spaces, so a line made only of spaces still has a height.
        for (var i = from; i < to; i++)
            maxSize = Math.Max(maxSize, styles[i].Size);

        var pieceStart = pieces.Count;
        var width = 0f;
        var spaces = 0;
        for (var it = firstItem; it < itemCount; it++)
        {
            var item = items[it];
            if (item.End <= from || item.Start >= visibleEnd)
                continue;
            var g0 = -1;
            var g1 = -1;
            for (var g = 0; g < item.Count; g++)
            {
                var c = item.Clusters[g];
                // Clusters run in one direction within an item, so the glyphs of a line are
                // contiguous. Right-to-left clusters 5 4 3 2 on a line that starts at 4 give g0 =
                // 0 and g1 = 2.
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
                // Trailing spaces are already excluded, so justification stretches only the spaces
                // between visible characters.
                if (codepoints[item.Clusters[g]] == ' ')
                    spaces++;
            }
            // An item has a single level, so any unit of it will do; the maximum picks one that
            // lies on this line.
            pieces.Add(new LinePiece(item, g0, g1, levels[Math.Max(from, item.Start)]));
        }
        var pieceCount = pieces.Count - pieceStart;
        // Pieces were added in logical order. HarfBuzz has already put the glyphs inside each item
        // in visual order, so only the pieces themselves are moved.
        ReorderVisually(pieces, pieceStart, pieceCount);
        return new LineDraft(paragraphStart, paragraphStart + from, to - from, width, maxSize, rtl, endsParagraph, spaces, pieceStart, pieceCount);
    }

    /// <summary>
    /// Reverses every maximal sequence of the pieces in [start, start + count) at or above each level, from the
    /// highest down to the lowest odd one.
    /// </summary>
    private static void ReorderVisually(List<LinePiece> pieces, int start, int count)
    {
        if (count < 2)
            return;
        var end = start + count;
        byte highest = 0;
        // Stays at 255 when no piece is right-to-left, so the loop below does not run and the
        // order is kept.
        byte lowestOdd = byte.MaxValue;
        for (var p = start; p < end; p++)
        {
            var level = pieces[p].Level;
            highest = Math.Max(highest, level);
            if ((level & 1) == 1)
                lowestOdd = Math.Min(lowestOdd, level);
        }
        // For pieces A B C D at levels 0 1 2 1, level 2 reverses C alone and level 1 turns B C D
        // into D C B, giving A D C B.
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            var i = start;
            while (i < end)
            {
                if (pieces[i].Level < level)
                {
                    i++;
                    continue;
                }
                var j = i;
                while (j < end && pieces[j].Level >= level)
                    j++;
                pieces.Reverse(i, j - i);
                i = j;
            }
        }
    }

    /// <summary>
    /// Releases only the HarfBuzz buffer; the font library was passed in and is left alone.
    /// </summary>
    public void Dispose() => buffer.Dispose();

    /// <summary>One shaped stretch: glyphs in visual order, clusters relative to the paragraph, advances and offsets in font units.</summary>
    private sealed class ShapedItem
    {
        public FontFace Face { get; private set; } = null!;

        public TextStyle Style { get; private set; }

        public bool RightToLeft { get; private set; }

        public int Start { get; private set; }

        public int End { get; private set; }

        /// <summary>
        /// Glyphs in use. The arrays may be longer, and entries from this index on are stale.
        /// </summary>
        public int Count { get; private set; }

        public ushort[] Glyphs { get; private set; } = [];

        public int[] Clusters { get; private set; } = [];

        public int[] Advances { get; private set; } = [];

        public int[] OffsetsX { get; private set; } = [];

        public int[] OffsetsY { get; private set; } = [];

        /// <summary>
        /// Takes over the instance for a new stretch without clearing the arrays, so the caller
        /// must fill the first count entries of each. The arrays grow together, so the length of
        /// Glyphs speaks for them all.
        /// </summary>
        public void Reset(FontFace face, TextStyle style, bool rightToLeft, int start, int end, int count)
        {
            Face = face;
            Style = style;
            RightToLeft = rightToLeft;
            Start = start;
            End = end;
            Count = count;
            if (Glyphs.Length >= count)
                return;
            var size = Math.Max(count, Math.Max(16, Glyphs.Length * 2));
            Glyphs = new ushort[size];
            Clusters = new int[size];
            Advances = new int[size];
            OffsetsX = new int[size];
            OffsetsY = new int[size];
        }
    }

    /// <summary>
    /// GlyphEnd is exclusive. Item is a pooled object, so a piece is valid only until the next
    /// layout reuses it.
    /// </summary>
    private readonly record struct LinePiece(ShapedItem Item, int GlyphStart, int GlyphEnd, byte Level);

    /// <summary>
    /// Start indexes the whole plain text. Length includes the trailing spaces, whereas Width and
    /// SpaceCount leave them out.
    /// </summary>
    private readonly record struct LineDraft(int ParagraphStart, int Start, int Length, float Width, float MaxSize, bool RightToLeft, bool EndsParagraph,
        int SpaceCount, int PieceStart, int PieceCount);
}
