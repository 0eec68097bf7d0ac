/*
 * Compares the language table that lies beside the test binaries with the narration script in the
 * repository. ScriptLines reads the ids, texts and language codes from the script, ShippedTable
 * loads the table, and the test matches them line by line and language by language. A line added,
 * moved or reworded on one side only makes it fail.
 */
using System.Text.Json;
using Careloom.Platform.Localization;

namespace Careloom.Module.Tests.Demo;

/// <summary>The subtitle lines of the shipped language table against the narration script the voice-over speaks.</summary>
public class SubtitleTermsTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries to the one that holds the solution file, so
    /// the result does not depend on the working directory.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Careloom.slnx")))
                return Path.Combine([dir.FullName, .. parts]);
        }
        throw new InvalidOperationException("Careloom.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every narration line in script order: its id and its subtitle text by language code.</summary>
    private static List<(string Id, Dictionary<string, string> Text)> ScriptLines(out string[] codes)
    {
        using var script = JsonDocument.Parse(File.ReadAllBytes(RepoFile("content", "narration", "script.json")));
        // Copied into an array at once, because the JSON document is disposed when the method
        // returns.
        codes = [.. script.RootElement.GetProperty("languages").EnumerateArray().Select(l => l.GetProperty("code").GetString()!)];
        var lines = new List<(string, Dictionary<string, string>)>();
        foreach (var segment in script.RootElement.GetProperty("segments").EnumerateArray())
        {
            foreach (var line in segment.GetProperty("lines").EnumerateArray())
            {
                var text = line.GetProperty("text").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
                lines.Add((line.GetProperty("id").GetString()!, text));
            }
        }
        return lines;
    }

    private static LanguageTable ShippedTable()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", LocalizationService.DefaultTableFile);
        Assert.True(LanguageTable.TryLoad(path, out var table, out var error), error);
        return table;
    }

    [Fact]
    public void Every_narration_line_has_its_subtitle_term_in_script_order_with_the_spoken_text_in_every_language()
    {
        var lines = ScriptLines(out var codes);
        var table = ShippedTable();
        // The filter keeps the table's order, which the comparison with the script relies on.
        var subtitleTerms = table.Terms.Where(t => t.StartsWith("subtitle.", StringComparison.Ordinal)).ToList();

        // A fixed count, so a language added to the script or dropped from it has to be changed
        // here too.
        Assert.Equal(7, codes.Length);
        Assert.All(codes, code => Assert.Contains(table.Languages, l => l.Code == code && l.Enabled));
        // The subtitle controller indexes the terms in table order, so their order is the markers' order.
        Assert.Equal(lines.Select(l => "subtitle." + l.Id), subtitleTerms);
        foreach (var (id, text) in lines)
        {
            foreach (var code in codes)
            {
                // Translations are looked up by language index, so the code is first turned into
                // the language's name and that into its index.
                var language = table.IndexOfName(table.Languages.First(l => l.Code == code).Name);
                Assert.True(table.TryGetTranslation("subtitle." + id, language, out var translation), $"subtitle.{id} has no {code} text");
                // Also catches a text that is blank in both places, which the comparison below
                // would accept.
                Assert.False(string.IsNullOrWhiteSpace(translation), $"subtitle.{id} [{code}] is empty");
                Assert.Equal(text[code], translation);
            }
        }
    }
}
