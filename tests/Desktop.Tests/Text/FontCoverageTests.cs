/*
 * Compares the characters of the content folder and of the desktop sources with what the shipped
 * fonts cover, and fails with a list of those no font holds. Texts yields one pair of path and
 * text per file it reads, using Collect to dig the string values out of parsed JSON, and the first
 * test walks those pairs rune by rune. The second test reads no files of its own: it asks the
 * Chinese face for a fixed set of characters. Both take the fonts from the shared
 * TestText.Service.
 */
using System.Text;
using System.Text.Json;
using Careloom.Desktop.Text;

namespace Careloom.Desktop.Tests.Text;

/// <summary>No text the program can show may fall outside the shipped fonts (it would show as empty boxes).</summary>
public class FontCoverageTests
{
    /// <summary>
    /// Matched against a lowercased extension, so entries must be lower case and keep the dot;
    /// content files of other kinds are skipped.
    /// </summary>
    private static readonly string[] textExtensions = [".json", ".jsonl", ".csv", ".tsv", ".txt", ".srt", ".vtt", ".xml", ".yaml", ".yml"];

    [Fact]
    public void Every_character_of_the_content_and_the_program_texts_is_in_a_shipped_font()
    {
        var fonts = TestText.Service.Fonts;
        // Checked first, because an absent font file would otherwise show up as a long list of
        // uncovered characters instead of its real cause.
        Assert.Empty(fonts.MissingFiles);
        var missing = new SortedDictionary<int, string>();
        var checkedFiles = 0;
        foreach (var (file, text) in Texts())
        {
            checkedFiles++;
            // Runes rather than chars: a character above U+FFFF is two surrogates in the string,
            // and neither half can be looked up in a font.
            foreach (var rune in text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (TextChars.IsInvisible(cp) || Rune.IsWhiteSpace(rune) || fonts.Covers(cp))
                    continue;
                // TryAdd keeps the first file a character was seen in, so each code point is
                // reported once.
                missing.TryAdd(cp, Path.GetRelativePath(RepoFiles.Root, file));
            }
        }

        // Without this, a walk that found no files would pass with nothing checked.
        Assert.True(checkedFiles > 0, "no text files found");
        var report = string.Join(Environment.NewLine, missing.Take(40).Select(m => $"U+{m.Key:X4} '{char.ConvertFromUtf32(m.Key)}' in {m.Value}"));
        Assert.True(missing.Count == 0,
            $"{missing.Count} characters are in no shipped font; run bash tools/fonts/make-fonts.sh:{Environment.NewLine}{report}");
    }

    [Fact]
    public void The_Chinese_subset_holds_the_common_characters_and_Chinese_punctuation()
    {
        var chinese = TestText.Service.Fonts.Get(FontScript.Chinese, false);
        Assert.NotNull(chinese);
        foreach (var c in "的一是不了人我在有他这为之大来以个中上们到说国和地也子时道出而要于就下得可你年生，。、：；！？（）《》")
            Assert.True(chinese.HasGlyph(c), $"'{c}' missing from the Chinese font");
    }

    /// <summary>Every string of the content files (JSON values, or whole text files) and the non-ASCII text of the program's sources.</summary>
    private static IEnumerable<(string File, string Text)> Texts()
    {
        var content = Path.Combine(RepoFiles.Root, "content");
        if (Directory.Exists(content))
        {
            foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var extension = Path.GetExtension(file).ToLowerInvariant();
                if (!textExtensions.Contains(extension))
                    continue;
                var raw = File.ReadAllText(file);
                if (extension == ".json")
                {
                    // Filled first and yielded after the try, since C# forbids yield return inside
                    // a try block that has a catch.
                    var strings = new List<string>();
                    try
                    {
                        using var document = JsonDocument.Parse(raw, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                        Collect(document.RootElement, strings);
                    }
                    catch (JsonException)
                    {
                        strings.Add(raw); // a broken file is some other test's business; its characters still count
                    }
                    yield return (file, string.Join('\n', strings));
                }
                else
                {
                    yield return (file, raw);
                }
            }
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoFiles.Root, "src", "Desktop"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                continue;
            var nonAscii = new StringBuilder();
            foreach (var c in File.ReadAllText(file))
            {
                // Both halves of a surrogate pair are above 0x7F and stay adjacent, so the
                // filtered text still forms whole runes.
                if (c > 0x7F)
                    nonAscii.Append(c);
            }
            yield return (file, nonAscii.ToString());
        }
    }

    private static void Collect(JsonElement element, List<string> strings)
    {
        // Numbers, booleans and nulls match no case and add nothing; of an object only the values
        // are followed, not the property names.
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                strings.Add(element.GetString() ?? string.Empty);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    Collect(item, strings);
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                    Collect(property.Value, strings);
                break;
        }
    }
}
