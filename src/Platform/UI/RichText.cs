/*
 * Turns a label's markup into plain text plus style runs that index into that text. Parse scans
 * once, copying characters and handing each bracketed body to TryApply, which either changes the
 * current style or rejects the body as ordinary text. The style lives in Parse's locals, which
 * TryApply changes by reference and the Flush callback reads, so text collected so far must be
 * flushed before the style changes.
 */
using System.Globalization;
using System.Text;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.UI;

/// <summary>
/// Parses a label's markup: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; or &lt;size=N%&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour
/// name, each closed by its end tag. A tag that is not one of these, is malformed or closes nothing stays as text.
/// </summary>
public static class RichText
{
    private enum Tag
    {
        Bold,
        Italic,
        Size,
        Color,
    }

    /// <summary>Splits markup into plain text and style runs (adjacent equal styles merged; runs cover the text).</summary>
    public static string Parse(string? markup, float baseSize, bool baseBold, Color baseColor, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        markup ??= string.Empty;
        var plain = new StringBuilder(markup.Length);
        // Each open tag's kind with the size and colour in force just before it, for its end tag
        // to restore.
        var stack = new List<(Tag Tag, float Size, Color Color)>();
        var size = baseSize;
        // Counters rather than flags, so that after two nested bold tags the first end tag still
        // leaves the text bold.
        var boldDepth = 0;
        var italicDepth = 0;
        var color = baseColor;
        var runStart = 0;

        void Flush()
        {
            var length = plain.Length - runStart;
            if (length <= 0)
                return;
            var run = new TextRun(runStart, length, size, baseBold || boldDepth > 0, italicDepth > 0, color);
            // Start and Length are zeroed so that only the style is compared. An empty bold pair
            // between "a" and "b" leaves two plain runs, (0, 1) and (1, 1), which merge into (0,
            // 2).
            if (runs.Count > 0 && runs[^1] with { Length = 0, Start = 0 } == run with { Length = 0, Start = 0 })
                runs[^1] = runs[^1] with { Length = runs[^1].Length + length };
            else
                runs.Add(run);
            runStart = plain.Length;
        }

        var i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '<')
            {
                var close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    var body = markup.AsSpan(i + 1, close - i - 1);
                    if (TryApply(body, stack, baseSize, ref size, ref boldDepth, ref italicDepth, ref color, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // After a rejected tag only the bracket itself is copied, so scanning resumes right
            // behind it and a real tag before the same closing bracket is still found.
            plain.Append(markup[i]);
            i++;
        }
        // No tag follows the last stretch of text to flush it; tags left open style it to the end.
        Flush();
        return plain.ToString();
    }

    /// <summary>
    /// Returns true when the body was a tag and has been applied. Each check comes before the
    /// flush, so a rejected body leaves style, stack and runs untouched.
    /// </summary>
    private static bool TryApply(
        ReadOnlySpan<char> body,
        List<(Tag Tag, float Size, Color Color)> stack,
        float baseSize,
        ref float size,
        ref int boldDepth,
        ref int italicDepth,
        ref Color color,
        Action flush)
    {
        if (body.Length > 1 && body[0] == '/')
        {
            var name = body[1..];
            Tag tag;
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
                tag = Tag.Bold;
            else if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
                tag = Tag.Italic;
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
                tag = Tag.Size;
            else if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
                tag = Tag.Color;
            else
                return false;
            // Matches the innermost open tag of the same kind, not the top of the stack, so
            // overlapping tags (bold, italic, end bold, end italic) close correctly.
            var index = stack.FindLastIndex(e => e.Tag == tag);
            if (index < 0)
                return false;
            flush();
            var entry = stack[index];
            stack.RemoveAt(index);
            switch (tag)
            {
                case Tag.Bold:
                    boldDepth--;
                    break;
                case Tag.Italic:
                    italicDepth--;
                    break;
                case Tag.Size:
                    size = entry.Size;
                    break;
                case Tag.Color:
                    color = entry.Color;
                    break;
            }
            return true;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            boldDepth++;
            stack.Add((Tag.Bold, size, color));
            return true;
        }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            italicDepth++;
            stack.Add((Tag.Italic, size, color));
            return true;
        }
        var eq = body.IndexOf('=');
        if (eq <= 0)
            return false;
        var key = body[..eq];
        // Spaces go first, then quotes, so a quoted "20" reads as 20.
        var value = body[(eq + 1)..].Trim().Trim('"');
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            var percent = value.EndsWith("%");
            var number = percent ? value[..^1] : value;
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) || !float.IsFinite(parsed) || parsed <= 0f)
                return false;
            flush();
            stack.Add((Tag.Size, size, color));
            // A percentage refers to the base size, not the enclosing one: with base 20, 50% gives
            // 10 even inside a size of 40.
            size = percent ? baseSize * parsed / 100f : parsed;
            return true;
        }
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out var parsed))
                return false;
            flush();
            stack.Add((Tag.Color, size, color));
            color = parsed;
            return true;
        }
        return false;
    }

    /// <summary>A hex colour ("#RRGGBB", "#RRGGBBAA") or one of the names white, black, red, green, blue, yellow, grey, gray, orange.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> text, out Color color)
    {
        if (text.Length > 0 && text[0] == '#')
            return Color.TryParseHex(text.ToString(), out color);
        color = text.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => new Color(1f, 0f, 0f),
            "green" => new Color(0f, 0.5f, 0f),
            "blue" => new Color(0f, 0f, 1f),
            "yellow" => new Color(1f, 1f, 0f),
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "orange" => new Color(1f, 0.65f, 0f),
            _ => default,
        };
        // The default colour marks an unknown name, so a name added above must not map to it. Hex
        // colours return earlier and skip this test.
        return color != default;
    }
}
