namespace Careloom.Desktop.Text;

/// <summary>
/// Resolves embedding levels of one paragraph by the Unicode bidirectional algorithm's implicit rules (weak types,
/// neutrals, implicit levels); explicit embeddings and isolates are ignored, which our texts do not use.
/// </summary>
internal static class Bidi
{
    /// <summary>The paragraph level from the first strong character: 1 when it is right to left, else 0.</summary>
    public static byte DetectParagraphLevel(ReadOnlySpan<BidiClass> types)
    {
        foreach (var t in types)
        {
            if (t == BidiClass.L)
                return 0;
            if (t is BidiClass.R or BidiClass.AL)
                return 1;
        }
        return 0;
    }

    /// <summary>
    /// Writes the level of each position of <paramref name="types"/> (one per UTF-16 unit; the types are rewritten
    /// in place as the rules resolve them).
    /// </summary>
    public static void ResolveLevels(Span<BidiClass> types, byte paragraphLevel, Span<byte> levels)
    {
        var n = types.Length;
        var e = paragraphLevel;
        var sos = (e & 1) == 0 ? BidiClass.L : BidiClass.R;

        // W1: marks (and ignorable format characters) take the type of what precedes them.
        var previous = sos;
        for (var i = 0; i < n; i++)
        {
            if (types[i] is BidiClass.NSM or BidiClass.BN)
                types[i] = previous;
            else
                previous = types[i];
        }
        // W2, W3: European digits after Arabic letters are Arabic numbers; Arabic letters are then right to left.
        var lastStrong = sos;
        for (var i = 0; i < n; i++)
        {
            var t = types[i];
            if (t is BidiClass.L or BidiClass.R or BidiClass.AL)
                lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.AL)
                types[i] = BidiClass.AN;
        }
        for (var i = 0; i < n; i++)
        {
            if (types[i] == BidiClass.AL)
                types[i] = BidiClass.R;
        }
        // W4: one separator between two numbers of a kind joins them.
        for (var i = 1; i < n - 1; i++)
        {
            var t = types[i];
            var before = types[i - 1];
            var after = types[i + 1];
            if (t == BidiClass.ES && before == BidiClass.EN && after == BidiClass.EN)
                types[i] = BidiClass.EN;
            else if (t == BidiClass.CS && before == after && before is BidiClass.EN or BidiClass.AN)
                types[i] = before;
        }
        // W5: terminators (%, $, °) next to European numbers join them.
        for (var i = 0; i < n; i++)
        {
            if (types[i] != BidiClass.ET)
                continue;
            var end = i;
            while (end < n && types[end] == BidiClass.ET)
                end++;
            var touches = (i > 0 && types[i - 1] == BidiClass.EN) || (end < n && types[end] == BidiClass.EN);
            if (touches)
            {
                for (var k = i; k < end; k++)
                    types[k] = BidiClass.EN;
            }
            i = end - 1;
        }
        // W6: remaining separators and terminators are neutral.
        for (var i = 0; i < n; i++)
        {
            if (types[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS)
                types[i] = BidiClass.ON;
        }
        // W7: European numbers in left-to-right context are left to right.
        lastStrong = sos;
        for (var i = 0; i < n; i++)
        {
            var t = types[i];
            if (t is BidiClass.L or BidiClass.R)
                lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.L)
                types[i] = BidiClass.L;
        }
        // N1, N2: neutrals between two runs of one direction take it; otherwise the embedding direction.
        for (var i = 0; i < n; i++)
        {
            if (!IsNeutral(types[i]))
                continue;
            var end = i;
            while (end < n && IsNeutral(types[end]))
                end++;
            var before = i == 0 ? sos : StrongDirection(types[i - 1]);
            var after = end == n ? sos : StrongDirection(types[end]);
            var resolved = before == after ? before : ((e & 1) == 0 ? BidiClass.L : BidiClass.R);
            for (var k = i; k < end; k++)
                types[k] = resolved;
            i = end - 1;
        }
        // I1, I2: implicit levels.
        for (var i = 0; i < n; i++)
        {
            var t = types[i];
            if ((e & 1) == 0)
                levels[i] = t switch { BidiClass.R => (byte)(e + 1), BidiClass.AN or BidiClass.EN => (byte)(e + 2), _ => e };
            else
                levels[i] = t is BidiClass.L or BidiClass.EN or BidiClass.AN ? (byte)(e + 1) : e;
        }
    }

    private static bool IsNeutral(BidiClass t) => t is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    private static BidiClass StrongDirection(BidiClass t) => t is BidiClass.L ? BidiClass.L : BidiClass.R;
}
