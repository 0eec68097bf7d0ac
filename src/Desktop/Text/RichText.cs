using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// A text with its tags read: the characters to show and the runs of style over them. Tags: &lt;b&gt;,
/// &lt;size=40&gt; (reference units, or 150%, +10, -10, 1.5em), &lt;color=#RRGGBB&gt; (also #RGB, #RRGGBBAA and a few
/// names) and &lt;br&gt;, each closed by its end tag. A tag it does not know stays in the text as written.
/// </summary>
internal sealed class RichText
{
    private static readonly (string Name, SKColor Color)[] namedColors =
    [
        ("black", SKColors.Black), ("white", SKColors.White), ("red", new SKColor(0xC8, 0x45, 0x3B)),
        ("green", new SKColor(0x2E, 0x9E, 0x5B)), ("blue", new SKColor(0x24, 0x56, 0xA6)),
        ("teal", new SKColor(0x14, 0x7D, 0x8C)), ("yellow", new SKColor(0xF2, 0xC9, 0x4C)),
        ("orange", new SKColor(0xC9, 0x8A, 0x12)), ("purple", new SKColor(0x6A, 0x4F, 0xB3)),
        ("grey", new SKColor(0x5B, 0x6B, 0x78)), ("gray", new SKColor(0x5B, 0x6B, 0x78)),
    ];

    // Tags other labels understand that we draw without (no italic or underline faces here): dropped, not printed.
    private static readonly HashSet<string> ignoredTags =
    [
        "i", "u", "s", "font", "align", "alpha", "mark", "nobr", "sup", "sub", "link", "style", "noparse", "lowercase",
        "uppercase", "smallcaps", "cspace", "mspace", "voffset", "indent", "line-height", "line-indent", "margin", "width",
        "space", "pos", "rotate", "material", "gradient", "sprite",
    ];

    private RichText(string plain, List<StyledRun> runs)
    {
        Plain = plain;
        Runs = runs;
    }

    /// <summary>The characters shown, tags removed; tabs become spaces and carriage returns are dropped.</summary>
    public string Plain { get; }

    /// <summary>Consecutive runs covering <see cref="Plain"/> in order.</summary>
    public IReadOnlyList<StyledRun> Runs { get; }

    /// <summary>The style at a character index of <see cref="Plain"/>.</summary>
    public TextStyle StyleAt(int index)
    {
        for (var i = 0; i < Runs.Count; i++)
        {
            if (index < Runs[i].End)
                return Runs[i].Style;
        }
        return Runs.Count > 0 ? Runs[^1].Style : default;
    }

    /// <summary>Reads <paramref name="text"/> with <paramref name="baseStyle"/> outside any tag; sizes in tags are multiplied by <paramref name="scale"/>.</summary>
    public static RichText Parse(string? text, TextStyle baseStyle, float scale = 1f, bool readTags = true)
    {
        text ??= string.Empty;
        var plain = new StringBuilder(text.Length);
        var runs = new List<StyledRun>();
        var sizes = new Stack<float>();
        var colors = new Stack<SKColor>();
        var bold = 0;
        var current = baseStyle;
        var runStart = 0;

        void Restyle(TextStyle next)
        {
            if (next == current)
                return;
            if (plain.Length > runStart)
                runs.Add(new StyledRun(runStart, plain.Length - runStart, current));
            runStart = plain.Length;
            current = next;
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<' && readTags && TryReadTag(text, i, out var tagEnd, out var name, out var value, out var closing))
            {
                var handled = true;
                switch (name)
                {
                    case "b":
                        bold = closing ? Math.Max(0, bold - 1) : bold + 1;
                        Restyle(current with { Bold = baseStyle.Bold || bold > 0 });
                        break;
                    case "size" when closing:
                        Restyle(current with { Size = sizes.Count > 0 ? sizes.Pop() : baseStyle.Size });
                        break;
                    case "size" when TryParseSize(value, current.Size, scale, out var size):
                        sizes.Push(current.Size);
                        Restyle(current with { Size = size });
                        break;
                    case "color" when closing:
                        Restyle(current with { Color = colors.Count > 0 ? colors.Pop() : baseStyle.Color });
                        break;
                    case "color" when TryParseColor(value, out var color):
                        colors.Push(current.Color);
                        Restyle(current with { Color = color });
                        break;
                    case "br" when value is null:
                        plain.Append('\n');
                        break;
                    default:
                        handled = ignoredTags.Contains(name);
                        break;
                }
                if (handled)
                {
                    i = tagEnd;
                    continue;
                }
            }
            if (c == '\r')
            {
                i++;
                continue;
            }
            plain.Append(c == '\t' ? ' ' : c);
            i++;
        }
        if (plain.Length > runStart || runs.Count == 0)
            runs.Add(new StyledRun(runStart, plain.Length - runStart, current));
        return new RichText(plain.ToString(), runs);
    }

    private static bool TryReadTag(string text, int start, out int end, out string name, out string? value, out bool closing)
    {
        end = start;
        name = string.Empty;
        value = null;
        closing = false;
        var close = text.IndexOf('>', start + 1);
        if (close < 0 || close - start > 64)
            return false;
        // Strict like other rich-text labels: "<b>" is a tag, "< b >" is text.
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        if (body.Length == 0 || !char.IsAsciiLetter(body[0]))
            return false;
        var equals = body.IndexOf('=');
        var nameSpan = equals >= 0 ? body[..equals] : body;
        foreach (var ch in nameSpan)
        {
            if (!char.IsAsciiLetter(ch) && ch != '-')
                return false;
        }
        if (equals >= 0)
        {
            if (closing)
                return false;
            value = body[(equals + 1)..].Trim().Trim('"').Trim('\'').ToString();
        }
        name = nameSpan.ToString().ToLowerInvariant();
        end = close + 1;
        return true;
    }

    private static bool TryParseSize(string? value, float current, float scale, out float size)
    {
        size = current;
        if (string.IsNullOrEmpty(value))
            return false;
        var span = value.AsSpan().Trim();
        float number;
        if (span.EndsWith("%"))
        {
            if (!TryFloat(span[..^1], out number))
                return false;
            size = current * number / 100f;
        }
        else if (span.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryFloat(span[..^2], out number))
                return false;
            size = current * number;
        }
        else
        {
            if (span.EndsWith("px", StringComparison.OrdinalIgnoreCase))
                span = span[..^2];
            if (!TryFloat(span, out number))
                return false;
            size = span[0] is '+' or '-' ? current + number * scale : number * scale;
        }
        return size > 0f && float.IsFinite(size);
    }

    private static bool TryFloat(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>Reads #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name.</summary>
    public static bool TryParseColor(string? value, out SKColor color)
    {
        color = default;
        if (string.IsNullOrEmpty(value))
            return false;
        if (value[0] != '#')
        {
            foreach (var (name, named) in namedColors)
            {
                if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase))
                {
                    color = named;
                    return true;
                }
            }
            return false;
        }
        var hex = value.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (var i = 0; i < hex.Length; i++)
                wide[2 * i] = wide[2 * i + 1] = hex[i];
            return TryHex(wide, out color);
        }
        return hex.Length is 6 or 8 && TryHex(hex, out color);
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out SKColor color)
    {
        color = default;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        color = hex.Length == 6
            ? new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
