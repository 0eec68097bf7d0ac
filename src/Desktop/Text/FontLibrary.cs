using Careloom.Platform.Logging;
using SkiaSharp;

namespace Careloom.Desktop.Text;

/// <summary>
/// The shipped fonts, regular and bold for each <see cref="FontScript"/>, and the choice of font for a character.
/// A missing file is logged by name and stood in for (bold by emboldened regular, regular by bold, a script by the
/// other fonts), so the program stays usable.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>File names in the fonts folder, by script, regular then bold.</summary>
    public static readonly IReadOnlyList<(FontScript Script, string Regular, string Bold)> Files =
    [
        (FontScript.Latin, "NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        (FontScript.Arabic, "NotoSansArabic-Regular.ttf", "NotoSansArabic-Bold.ttf"),
        (FontScript.Chinese, "NotoSansSC-Regular.otf", "NotoSansSC-Bold.otf"),
    ];

    private static readonly FontScript[] fallbackOrder = [FontScript.Latin, FontScript.Arabic, FontScript.Chinese];

    private readonly FontFace?[] regular = new FontFace?[3];
    private readonly FontFace?[] bold = new FontFace?[3];
    private readonly List<FontFace> faces = [];
    private readonly List<string> missing = [];

    private FontLibrary(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Every distinct loaded face.</summary>
    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>Files that were missing or unreadable.</summary>
    public IReadOnlyList<string> MissingFiles => missing;

    /// <summary>The face whose metrics set line heights: the Latin regular, or whatever loaded.</summary>
    public FontFace? Primary => regular[(int)FontScript.Latin] ?? (faces.Count > 0 ? faces[0] : null);

    /// <summary>Loads the fonts from <paramref name="folder"/> ("assets/fonts" of the program).</summary>
    public static FontLibrary Load(string folder)
    {
        var library = new FontLibrary(folder);
        foreach (var (script, regularName, boldName) in Files)
        {
            var s = (int)script;
            var regularTypeface = library.Open(Path.Combine(folder, regularName));
            var boldTypeface = library.Open(Path.Combine(folder, boldName));
            if (regularTypeface is not null)
                library.regular[s] = library.Add(new FontFace(Path.Combine(folder, regularName), script, false, regularTypeface, false));
            if (boldTypeface is not null)
                library.bold[s] = library.Add(new FontFace(Path.Combine(folder, boldName), script, true, boldTypeface, false));
            else if (regularTypeface is not null)
            {
                var again = SKTypeface.FromFile(Path.Combine(folder, regularName));
                if (again is not null)
                    library.bold[s] = library.Add(new FontFace(Path.Combine(folder, regularName), script, true, again, true));
            }
            library.regular[s] ??= library.bold[s];
        }
        if (library.faces.Count == 0)
        {
            // Nothing shipped could be read: the platform's default face at least shows Latin text.
            var fallback = SKTypeface.Default;
            if (fallback is not null && fallback.GlyphCount > 0)
            {
                var face = library.Add(new FontFace("(system default)", FontScript.Latin, false, fallback, false));
                library.regular[0] = face;
                library.bold[0] = face;
            }
            Log.Error($"text: no font could be loaded from '{folder}'; text may not be shown");
        }
        return library;
    }

    private SKTypeface? Open(string path)
    {
        if (!File.Exists(path))
        {
            missing.Add(path);
            Log.Error($"text: font file missing: {path}");
            return null;
        }
        var typeface = SKTypeface.FromFile(path);
        if (typeface is null || typeface.GlyphCount == 0)
        {
            typeface?.Dispose();
            missing.Add(path);
            Log.Error($"text: font file unreadable: {path}");
            return null;
        }
        return typeface;
    }

    private FontFace Add(FontFace face)
    {
        faces.Add(face);
        return face;
    }

    /// <summary>The face of a script and weight, or null when that script has none.</summary>
    public FontFace? Get(FontScript script, bool isBold) => isBold ? bold[(int)script] : regular[(int)script];

    /// <summary>
    /// The face to draw <paramref name="codepoint"/> with: <paramref name="wanted"/> if it holds the glyph, else the
    /// first face that does, in the order Latin, Arabic, Chinese; <paramref name="wanted"/> (or any face) when none does.
    /// </summary>
    public FontFace? Choose(int codepoint, FontScript wanted, bool isBold)
    {
        var first = Get(wanted, isBold);
        if (first is not null && first.HasGlyph(codepoint))
            return first;
        foreach (var script in fallbackOrder)
        {
            var face = Get(script, isBold);
            if (face is not null && face != first && face.HasGlyph(codepoint))
                return face;
        }
        return first ?? Primary;
    }

    /// <summary>True when some shipped face holds the character.</summary>
    public bool Covers(int codepoint)
    {
        foreach (var face in faces)
        {
            if (face.HasGlyph(codepoint))
                return true;
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var face in faces)
            face.Dispose();
        faces.Clear();
    }
}
