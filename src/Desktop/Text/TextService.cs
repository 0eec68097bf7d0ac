using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// Text for the desktop program, with no window needed: shapes with HarfBuzz, draws with Skia into bitmaps that
/// the window uploads as textures. One per program, used from the main thread.
/// </summary>
internal sealed class TextService : IDisposable
{
    private readonly TextLayoutEngine engine;
    private readonly TextRasterizer rasterizer = new();

    public TextService(FontLibrary fonts)
    {
        Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        engine = new TextLayoutEngine(fonts);
    }

    /// <summary>The fonts folder of a program whose packaged assets are in <paramref name="assetsFolder"/>.</summary>
    public static string FontsFolder(string assetsFolder) => Path.Combine(assetsFolder, "fonts");

    /// <summary>A service over the fonts in <paramref name="fontsFolder"/>; missing files are logged and stood in for.</summary>
    public static TextService Load(string fontsFolder) => new(FontLibrary.Load(fontsFolder));

    public FontLibrary Fonts { get; }

    /// <summary>Shapes, breaks and places <paramref name="text"/> (rich-text tags read unless the settings say not).</summary>
    public TextLayout Layout(string? text, in TextSettings settings) => engine.Layout(text, settings);

    /// <summary>Lays out into <paramref name="into"/>, reusing its lines and runs (a text block's path).</summary>
    internal TextLayout Layout(string? text, in TextSettings settings, TextLayout? into) => engine.Layout(text, settings, into);

    /// <summary>Draws a layout into <paramref name="into"/> (or a new picture); null when it draws nothing.</summary>
    internal TextImage? Rasterize(TextLayout layout, TextImage? into) => rasterizer.Render(layout, into);

    /// <summary>Lays out <paramref name="text"/> with the default settings (body size, ink, no box).</summary>
    public TextLayout Layout(string? text) => engine.Layout(text, new TextSettings());

    /// <summary>The size of the laid-out text in reference units (the settings' units): longest line and total height.</summary>
    public SKSize Measure(string? text, in TextSettings settings)
    {
        var layout = Layout(text, settings);
        var scale = settings.PixelScale;
        return new SKSize(layout.ContentWidth / scale, layout.ContentHeight / scale);
    }

    /// <summary>Lays out and rasterises in one go; null when nothing would be drawn.</summary>
    public TextImage? Render(string? text, in TextSettings settings) => rasterizer.Render(Layout(text, settings), null);

    /// <summary>A cache for one label's text.</summary>
    public TextBlock CreateBlock() => new(this);

    public void Dispose()
    {
        engine.Dispose();
        rasterizer.Dispose();
        Fonts.Dispose();
    }
}
