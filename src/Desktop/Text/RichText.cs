using System.Globalization;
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
    private static readonly HashSet<string> ignoredTags = new(StringComparer.Ordinal)
    {
        "i", "u", "s", "font", "align", "alpha", "mark", "nobr", "sup", "sub", "link", "style", "noparse", "lowercase",
        "uppercase", "smallcaps", "cspace", "mspace", "voffset", "indent", "line-height", "line-indent", "margin", "width",
        "space", "pos", "rotate", "material", "gradient", "sprite",
    };

    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> ignoredTagNames = ignoredTags.GetAlternateLookup<ReadOnlySpan<char>>();

    private const int MaxTagLength = 64;

    private readonly List<StyledRun> runs = [];
    private readonly List<float> sizes = [];
    private readonly List<SKColor> colors = [];
    private char[] plain = new char[64];
    private int plainLength;
    private string? plainText;
    private TextStyle current;
    private int runStart;

    /// <summary>The characters shown, tags removed; tabs become spaces and carriage returns are dropped.</summary>
    public string Plain => plainText ??= new string(plain, 0, plainLength);

    /// <summary><see cref="Plain"/> without making a string of it.</summary>
    public ReadOnlySpan<char> PlainSpan => plain.AsSpan(0, plainLength);

    /// <summary>The text read, when it is shown exactly as written (no tag, tab or carriage return); else null.</summary>
    public string? Unchanged { get; private set; }

    /// <summary>Consecutive runs covering <see cref="Plain"/> in order.</summary>
    public IReadOnlyList<StyledRun> Runs => runs;

    /// <summary>The style at a character index of <see cref="Plain"/>.</summary>
    public TextStyle StyleAt(int index)
    {
        for (var i = 0; i < runs.Count; i++)
        {
            if (index < runs[i].End)
                return runs[i].Style;
        }
        return runs.Count > 0 ? runs[^1].Style : default;
    }

    /// <summary>Reads <paramref name="text"/> with <paramref name="baseStyle"/> outside any tag; sizes in tags are multiplied by <paramref name="scale"/>.</summary>
    public static RichText Parse(string? text, TextStyle baseStyle, float scale = 1f, bool readTags = true)
    {
        var rich = new RichText();
        rich.Read(text, baseStyle, scale, readTags);
        return rich;
    }

    /// <summary>Reads a new text into this instance, reusing its buffers: once they have grown, nothing is allocated.</summary>
    public void Read(string? text, TextStyle baseStyle, float scale = 1f, bool readTags = true)
    {
        text ??= string.Empty;
        if (plain.Length < text.Length)
            plain = new char[Math.Max(text.Length, plain.Length * 2)];
        plainLength = 0;
        runs.Clear();
        sizes.Clear();
        colors.Clear();
        var bold = 0;
        current = baseStyle;
        runStart = 0;
        var changed = false;
        Span<char> name = stackalloc char[MaxTagLength];

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<' && readTags && TryReadTag(text, i, name, out var tagEnd, out var nameLength, out var value, out var hasValue, out var closing))
            {
                var handled = true;
                var tag = name[..nameLength];
                switch (tag)
                {
                    case "b":
                        bold = closing ? Math.Max(0, bold - 1) : bold + 1;
                        Restyle(current with { Bold = baseStyle.Bold || bold > 0 });
                        break;
                    case "size" when closing:
                        Restyle(current with { Size = Pop(sizes, baseStyle.Size) });
                        break;
                    case "size" when hasValue && TryParseSize(value, current.Size, scale, out var size):
                        sizes.Add(current.Size);
                        Restyle(current with { Size = size });
                        break;
                    case "color" when closing:
                        Restyle(current with { Color = Pop(colors, baseStyle.Color) });
                        break;
                    case "color" when hasValue && TryParseColor(value, out var color):
                        colors.Add(current.Color);
                        Restyle(current with { Color = color });
                        break;
                    case "br" when !hasValue:
                        plain[plainLength++] = '\n';
                        break;
                    default:
                        handled = ignoredTagNames.Contains(tag);
                        break;
                }
                if (handled)
                {
                    changed = true;
                    i = tagEnd;
                    continue;
                }
            }
            if (c == '\r')
            {
                changed = true;
                i++;
                continue;
            }
            changed |= c == '\t';
            plain[plainLength++] = c == '\t' ? ' ' : c;
            i++;
        }
        if (plainLength > runStart || runs.Count == 0)
            runs.Add(new StyledRun(runStart, plainLength - runStart, current));
        // A text shown as written is its own plain string; only a changed one is copied out, and only when asked for.
        Unchanged = changed ? null : text;
        plainText = Unchanged;
    }

    private void Restyle(TextStyle next)
    {
        if (next == current)
            return;
        if (plainLength > runStart)
            runs.Add(new StyledRun(runStart, plainLength - runStart, current));
        runStart = plainLength;
        current = next;
    }

    private static T Pop<T>(List<T> stack, T empty)
    {
        if (stack.Count == 0)
            return empty;
        var top = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return top;
    }

    // The name goes lower-cased into name, which holds MaxTagLength characters, as long as a tag may be.
    private static bool TryReadTag(string text, int start, Span<char> name, out int end, out int nameLength, out ReadOnlySpan<char> value,
        out bool hasValue, out bool closing)
    {
        end = start;
        nameLength = 0;
        value = default;
        hasValue = false;
        closing = false;
        var close = text.IndexOf('>', start + 1);
        if (close < 0 || close - start > MaxTagLength)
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
            value = body[(equals + 1)..].Trim().Trim('"').Trim('\'');
            hasValue = true;
        }
        nameLength = nameSpan.ToLowerInvariant(name);
        end = close + 1;
        return true;
    }

    private static bool TryParseSize(ReadOnlySpan<char> value, float current, float scale, out float size)
    {
        size = current;
        var span = value.Trim();
        if (span.IsEmpty)
            return false;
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
    public static bool TryParseColor(string? value, out SKColor color) => TryParseColor(value.AsSpan(), out color);

    /// <summary>Reads #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out SKColor color)
    {
        color = default;
        if (value.IsEmpty)
            return false;
        if (value[0] != '#')
        {
            foreach (var (name, named) in namedColors)
            {
                if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
                {
                    color = named;
                    return true;
                }
            }
            return false;
        }
        var hex = value[1..];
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
