namespace Careloom.Desktop.Text;

/// <summary>
/// The cached picture of one label's text. <see cref="Update"/> is cheap to call every frame: it lays out and
/// rasterises again only when the text or the settings (size, colour, box, alignment, scale…) changed, and then
/// bumps <see cref="Version"/> so that whoever uploads the bitmap knows to do it again. It lays out into the same
/// <see cref="TextLayout"/> and draws into the same <see cref="TextImage"/> each time, so a label whose text keeps
/// changing (a percentage, a subtitle) allocates nothing once they have grown to its size.
/// </summary>
internal sealed class TextBlock : IDisposable
{
    private readonly TextService service;
    private string? text;
    private TextSettings settings;
    private bool valid;
    private TextImage? image;

    internal TextBlock(TextService service) => this.service = service;

    /// <summary>The layout of the current text, or null before the first update.</summary>
    public TextLayout? Layout { get; private set; }

    /// <summary>The rasterised text, or null when it draws nothing.</summary>
    public TextImage? Image { get; private set; }

    /// <summary>Counts the redraws.</summary>
    public int Version { get; private set; }

    /// <summary>Brings the picture up to date; true when it was redrawn.</summary>
    public bool Update(string? newText, in TextSettings newSettings)
    {
        newText ??= string.Empty;
        if (valid && string.Equals(text, newText, StringComparison.Ordinal) && settings == newSettings)
            return false;
        text = newText;
        settings = newSettings;
        valid = true;
        Layout = service.Layout(newText, newSettings, Layout);
        var drawn = service.Rasterize(Layout, image);
        image ??= drawn;
        Image = drawn;
        Version++;
        return true;
    }

    /// <summary>Forgets the cached picture, so that the next update redraws (the fonts changed).</summary>
    public void Invalidate() => valid = false;

    public void Dispose()
    {
        image?.Dispose();
        image = null;
        Image = null;
        valid = false;
    }
}
