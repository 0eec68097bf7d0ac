using Careloom.Platform.Rendering;

namespace Careloom.Platform.UI;

/// <summary>
/// A rich-text label: markup text (bold, italic, size and colour tags, see <see cref="RichText"/>), a font size and
/// colour, alignment, a right-to-left flag and wrapping. It keeps the parsed plain text and style runs, and lays
/// itself out with a measurer; <see cref="Version"/> changes whenever anything that affects its look changes, so a
/// renderer can cache its drawing.
/// </summary>
public sealed class TextLabel : Graphic, Careloom.Platform.Localization.ILocalizedTextTarget
{
    [Serialized]
    private TextHorizontalAlignment horizontalAlignment;

    [Serialized]
    private TextVerticalAlignment verticalAlignment;

    [Serialized]
    private float lineSpacing = 1.3f;

    [Serialized]
    private string text = string.Empty;

    [Serialized]
    private float fontSize = 34f;

    [Serialized]
    private bool bold;

    [Serialized]
    private bool rightToLeft;

    [Serialized]
    private bool wrap = true;

    [Serialized]
    private bool richText = true;

    private readonly List<TextRun> runs = [];
    private readonly TextLayout layout = new();
    private string plainText = string.Empty;
    private bool parsed;

    /// <summary>Horizontal placement of the lines.</summary>
    public TextHorizontalAlignment HorizontalAlignment
    {
        get => horizontalAlignment;
        set
        {
            if (horizontalAlignment == value)
                return;
            horizontalAlignment = value;
            Version++;
        }
    }

    /// <summary>Vertical placement of the block of lines.</summary>
    public TextVerticalAlignment VerticalAlignment
    {
        get => verticalAlignment;
        set
        {
            if (verticalAlignment == value)
                return;
            verticalAlignment = value;
            Version++;
        }
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            if (lineSpacing.Equals(value))
                return;
            lineSpacing = value;
            Version++;
        }
    }

    /// <summary>The text as authored, markup included (null becomes empty).</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (text == value)
                return;
            text = value;
            Invalidate();
        }
    }

    /// <summary>The base font size in canvas units (values below 1 become 1).</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            value = float.IsFinite(value) ? MathF.Max(1f, value) : fontSize;
            if (fontSize == value)
                return;
            fontSize = value;
            Invalidate();
        }
    }

    /// <summary>True draws the whole label bold.</summary>
    public bool Bold
    {
        get => bold;
        set
        {
            if (bold == value)
                return;
            bold = value;
            Invalidate();
        }
    }

    /// <summary>True shapes and orders the text right to left (Arabic).</summary>
    public bool RightToLeft
    {
        get => rightToLeft;
        set
        {
            if (rightToLeft == value)
                return;
            rightToLeft = value;
            Version++;
        }
    }

    /// <summary>True breaks lines to the rectangle's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set
        {
            if (wrap == value)
                return;
            wrap = value;
            Version++;
        }
    }

    /// <summary>True reads tags as markup; false shows them as text.</summary>
    public bool RichText
    {
        get => richText;
        set
        {
            if (richText == value)
                return;
            richText = value;
            Invalidate();
        }
    }

    /// <summary>Changes whenever text, size, colour, style, alignment, line spacing or flags change.</summary>
    public int Version { get; private set; }

    /// <summary>The text without markup.</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            return plainText;
        }
    }

    /// <summary>The style runs over <see cref="PlainText"/>, in order.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return runs;
        }
    }

    /// <summary>
    /// Lays the text out in the label's rectangle with a measurer (the approximate one when null). The returned layout
    /// belongs to the label and is recomputed by the next call.
    /// </summary>
    public TextLayout ComputeLayout(ITextMeasurer? measurer = null)
    {
        EnsureParsed();
        var area = RectTransform?.Rect ?? new Rect(0f, 0f, 0f, 0f);
        layout.Compute(plainText, runs, area, wrap, LineSpacing, HorizontalAlignment, VerticalAlignment, rightToLeft, measurer ?? ApproximateTextMeasurer.Instance);
        return layout;
    }

    /// <summary>The size the text needs on one line per paragraph (no wrapping), with a measurer.</summary>
    public (float Width, float Height) GetPreferredSize(ITextMeasurer? measurer = null)
    {
        EnsureParsed();
        var unbounded = new TextLayout();
        unbounded.Compute(plainText, runs, new Rect(0f, 0f, 0f, 0f), false, LineSpacing, TextHorizontalAlignment.Left, TextVerticalAlignment.Top, false, measurer ?? ApproximateTextMeasurer.Instance);
        return (unbounded.Width, unbounded.Height);
    }

    /// <inheritdoc />
    protected override void OnLookChanged() => Invalidate();

    private void Invalidate()
    {
        parsed = false;
        Version++;
    }

    private void EnsureParsed()
    {
        if (parsed)
            return;
        parsed = true;
        if (richText)
        {
            plainText = UI.RichText.Parse(text, fontSize, bold, Color, runs);
            return;
        }
        plainText = text;
        runs.Clear();
        if (text.Length > 0)
            runs.Add(new TextRun(0, text.Length, fontSize, bold, false, Color));
    }
}
