using Careloom.Desktop.Text;

namespace Careloom.Desktop.Tests.Text;

/// <summary>The shipped fonts, loaded once for the text tests (tests of this assembly run one at a time).</summary>
internal static class TestText
{
    private static TextService? service;

    public static string FontsFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public static TextService Service => service ??= TextService.Load(FontsFolder);

    public static TextLayout Layout(string text, TextSettings? settings = null) => Service.Layout(text, settings ?? new TextSettings());

    /// <summary>The glyph drawn for the character at <paramref name="index"/> of the layout's text.</summary>
    public static (GlyphRun Run, int Glyph) GlyphOf(TextLayout layout, int index)
    {
        foreach (var run in layout.Runs)
        {
            var g = run.Clusters.IndexOf(index);
            if (g >= 0)
                return (run, g);
        }
        throw new Xunit.Sdk.XunitException($"no glyph for character {index} of \"{layout.Text}\"");
    }

    public static float XOf(TextLayout layout, int index)
    {
        var (run, g) = GlyphOf(layout, index);
        return run.Positions[g].X;
    }
}
